using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;
using Attrs = NorvaneInteractive.Wendra.Wendra_PlayerSelection.PlayerAttributes;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// The player selection: the chosen character turns on a little stage in the middle, its name and
/// attribute bars on the left, the way to unlock it on the right ("Canvas/Unlock/Info", the coin
/// purchase "Canvas/Unlock/Buy") under the Store button ("Canvas/Store"), the browse arrows either side
/// ("Canvas/Previous", "Canvas/Next"), and Back and Play at the bottom corners ("Canvas/Back", "Canvas/Play").
/// </summary>
public static class PlayerSelectionScene
{
    // The arrows sit between the stats card (right edge 390) and the unlock panel (left edge 890), touching neither.
    const float ArrowOffset = 205f;

    public static readonly string[] AttributeNames = ["Speed", "Jump", "Aim"];

    /// <summary>Speed, jump and aim of each character, in the order of the game's characters.</summary>
    public static readonly int[][] Attributes = [[60, 55, 50], [75, 80, 45], [65, 60, 90]];

    /// <summary>The game's characters as the selection lists them.</summary>
    public static Attrs[] Players() => ParkGameData.Characters.Select((c, i) => new Attrs
    {
        PlayerName = c.Name,
        PlayerInfo = c.Blurb,
        Attributes = i < Attributes.Length ? Attributes[i] : [50, 50, 50],
        PurchaseType = c.Unlock switch
        {
            CharacterUnlock.AtLevel => ItemPurchaseTypes.LevelBased,
            CharacterUnlock.ForCoins => ItemPurchaseTypes.VirtualItem,
            _ => ItemPurchaseTypes.None,
        },
        LevelRequired = c.UnlockLevel,
        VirtualItemPrice = c.Price,
    }).ToArray();

    public static void Build()
    {
        AudioRig.Create();
        StorePanel.Ensure();
        var go = new GameObject("PlayerSelection");
        go.SetActive(false);
        var selection = go.AddComponent<Wendra_PlayerSelection>();
        selection.PreviousScene = Scenes.LevelSelection;
        selection.NextScene = Scenes.GamePlay;
        selection.EnableLoadingScreen = SceneManager.IsRegistered(nameof(Scenes.LoadingScreen));
        selection.PlacementName = Shared.PlacementNames.PlayerSelection;
        selection.Players = Players();

        Stage(selection.Players);

        var canvas = UiFactory.Canvas();
        var c = canvas.Transform;
        UiFactory.Panel(c, "Awning", Color.White, texture: ProceduralTextures.Stripes(Palette.CarnivalRed, Palette.Cream, 12, 128))
            .RectTransform.Band(0f, 0, 96);
        UiFactory.Panel(c, "AwningEdge", Palette.Sunflower).RectTransform.Band(0f, 96, 10);
        UiFactory.SignBoard(c, "Heading", "Choose your player", 46f, Palette.Ink, Palette.CarnivalRed)
            .Transform.Parent!.GameObject.GetComponent<Image>()!.Place(new(0.5f, 0f), new(0, 150), new(560, 76));
        var ui = selection.SelectionUI;
        ui.CoinsAmount = MenuParts.CoinBadge(c);

        var card = UiFactory.Panel(c, "Card", Palette.Hud, UiFactory.WindowCorner).Place(new(0f, 0f), new(215, 375), new(350, 300));
        card.RaycastTarget = false;
        ui.PlayerName = UiFactory.Label(card.Transform, "Name", "", UiFactory.HeadingSize, Palette.Text, bold: true);
        ui.PlayerName.RectTransform.Band(0f, 20, 56);
        var bars = new Image[AttributeNames.Length];
        for (int i = 0; i < bars.Length; i++)
        {
            var row = UiFactory.Group(card.Transform, AttributeNames[i]);
            row.Band(0f, 90 + 68 * i, 60, 24);
            UiFactory.Label(row.Transform, "Caption", AttributeNames[i], UiFactory.BodySize, Palette.TextMuted, TextAlign.UpperLeft)
                .RectTransform.Band(0f, 0, 30);
            var track = UiFactory.Group(row.Transform, "Track");
            track.Band(1f, 0, 24);
            bars[i] = UiFactory.ProgressBar(track.Transform, "Bar");
        }
        ui.AtrributeFillBars = bars;

        var unlock = UiFactory.Group(c, "Unlock");
        unlock.Stretch();
        var info = UiFactory.Panel(unlock.Transform, "Info", Palette.Hud, UiFactory.WindowCorner).Place(new(1f, 0f), new(-215, 350), new(350, 140));
        info.RaycastTarget = false;
        ui.PlayerInfoObject = info.GameObject;
        ui.PlayerInfoText = UiFactory.Paragraph(info.Transform, "Text", "", TextAlign.MiddleCenter);
        ui.PlayerInfoText.RectTransform.Stretch(18f);
        var buy = UiFactory.Button(unlock.Transform, "Buy", "", Palette.ButtonStore,
            () => selection.PurchasePlayer(ItemPurchaseTypes.VirtualItem)).Place(new(1f, 0f), new(-215, 470), new(300, 72));
        buy.Transform.Find("Label")!.GameObject.SetActive(false);
        UiFactory.Label(buy.Transform, "Caption", "Unlock", UiFactory.BodySize, Palette.Text, TextAlign.MiddleLeft, bold: true)
            .RectTransform.Stretch(new Vector2(24, 0), Vector2.Zero);
        ui.PurchaseAmount_Virtual = UiFactory.Label(buy.Transform, "Price", "", UiFactory.ButtonTextSize, Palette.Text, TextAlign.MiddleRight, bold: true);
        ui.PurchaseAmount_Virtual.RectTransform.Stretch(Vector2.Zero, new Vector2(-24, 0));
        ui.PurchaseButton_Virtual = buy;

        ui.PreviousPlayer = UiFactory.Button(c, "Previous", "<", Palette.ButtonSettings, selection.SelectPrevious).Place(new(0.5f, 0f), new(-ArrowOffset, 420), new(80, 80));
        ui.NextPlayer = UiFactory.Button(c, "Next", ">", Palette.ButtonSettings, selection.SelectNext).Place(new(0.5f, 0f), new(ArrowOffset, 420), new(80, 80));

        UiFactory.Button(c, "Back", "Back", Palette.ButtonNeutral, selection.BackButton).Place(new(0f, 1f), new(150, -150), UiFactory.DialogButtonSize);
        UiFactory.Button(c, "Store", "Store", Palette.ButtonStore, () => Wendra_StoreManager.Instance?.OpenStore(false))
            .Place(new(1f, 0f), new(-215, 232), new(300, 64));
        ui.PlayLevel = UiFactory.Button(c, "Play", "Play", Palette.ButtonPlay, selection.NextButton).Place(new(1f, 1f), new(-150, -150), UiFactory.DialogButtonSize);

        go.SetActive(true);
    }

    /// <summary>The lit stage with the three characters on a turntable, and the camera on them.</summary>
    static void Stage(Attrs[] players)
    {
        RenderWorld.AmbientColor = new Color(0.55f, 0.5f, 0.65f);
        var sun = new GameObject("Light").AddComponent<DirectionalLight>();
        sun.Color = Palette.Sunlight;
        sun.Intensity = 1.1f;
        // High enough that the figure's shadow falls on the turntable it stands on, never on the floor beside it.
        sun.Transform.Rotation = MathX.FromEuler(-72f, 25f, 0f);

        var eye = new GameObject("Camera");
        // Far enough that the whole figure, hat and stage fit between the heading and the buttons.
        eye.Transform.Position = new Vector3(0, 1.2f, 6.2f);
        eye.Transform.Rotation = MathX.FromEuler(0f, 0f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = Palette.Night;

        PropParts.Part(new GameObject("Floor").Transform, "Plane", MeshKind.Plane, new(0, -0.01f, 0), new(40f, 1f, 40f), new Color(0.28f, 0.16f, 0.36f));
        var turntable = new GameObject("Turntable");
        turntable.AddComponent<Spin>().DegreesPerSecond = 35f;
        PropParts.Part(turntable.Transform, "Stage", MeshKind.Cylinder, new(0, 0.06f, 0), new(1.6f, 0.12f, 1.6f), Palette.Sunflower,
            ProceduralTextures.Stripes(Palette.Sunflower, Palette.CarnivalRed, 8));
        // A soft shadow at the figure's feet, on the stage.
        PropParts.Part(turntable.Transform, "FeetShadow", MeshKind.Cylinder, new(0, 0.122f, 0), new(0.62f, 0.004f, 0.5f), new Color(0.1f, 0.04f, 0.1f, 0.35f)).Unlit = true;
        for (int i = 0; i < players.Length; i++)
        {
            var model = CharacterModels.Build(i + 1, turntable.Transform);
            model.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
            model.SetActive(i == 0);
            players[i].PlayerObject = model;
        }
    }
}
