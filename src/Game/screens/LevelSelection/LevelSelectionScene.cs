using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// The level selection: one tile per level of the game ("Canvas/Levels/1" … "Canvas/Levels/5" once the
/// controller has numbered them), the chosen one framed, a line about it ("Canvas/Info/Text"), Back to
/// the menu and Next to the player selection. Locked tiles are dimmed and say so.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>The levels the game-play scene has, in order.</summary>
    public static readonly (string Name, string Info)[] Levels =
        ParkGameData.Levels.Select(l => (l.Title, l.Seconds > 0 ? $"{l.Blurb} {l.Seconds} seconds." : l.Blurb)).ToArray();

    public static void Build()
    {
        AudioRig.Create();
        var go = new GameObject("LevelSelection");
        go.SetActive(false);
        var selection = go.AddComponent<Wendra_LevelSelection>();
        selection.PreviousScene = Scenes.MainMenu;
        selection.NextScene = Scenes.PlayerSelection;
        selection.EnableLoadingScreen = false; // a menu follows, nothing to load
        selection.HighlightOffset = 8f;
        selection.EnableDynamicLabels = true;
        selection.EnableLevelInfo = true;
        selection.LevelInfo = Levels.Select(l => l.Info).ToArray();
        selection.LevelsWithContent = Levels.Length;
        selection.PlacementName = Shared.PlacementNames.LevelSelection;

        var canvas = UiFactory.Canvas();
        var c = canvas.Transform;
        MenuParts.Backdrop(c, "Choose a level");
        MenuParts.CoinBadge(c);

        var size = new Vector2(210, 200);
        // A solid ground under each tile: a locked tile is dimmed to half its alpha, and would otherwise let
        // the busy backdrop show through it. Kept out of "Levels", whose children are the tiles alone.
        var wells = UiFactory.Group(c, "Wells");
        wells.Stretch();
        for (int i = 0; i < Levels.Length; i++)
        {
            var well = UiFactory.Panel(wells.Transform, "Well", Palette.Ink, UiFactory.Corner)
                .PlaceInRow(i, Levels.Length, size, 24, new(0.5f, 0f), new(0, 320));
            well.RaycastTarget = false;
        }
        var panel = UiFactory.Group(c, "Levels");
        panel.Stretch();
        for (int i = 0; i < Levels.Length; i++)
        {
            // A picture of the booth, the number below it and a padlock over a locked one.
            var tile = UiFactory.Tile(panel.Transform, "Level", "", Levels[i].Name, i == 0 ? Palette.Mint : Palette.ButtonSettings,
                    picture: ProceduralTextures.BoothPicture(i + 1))
                .PlaceInRow(i, Levels.Length, size, 24, new(0.5f, 0f), new(0, 320));
            // Drawn shapes on a clear ground: no panel shadow behind them.
            tile.Transform.Find("Picture")!.GameObject.GetComponent<Image>()!.Shadow = false;
            var padlock = UiFactory.Picture(tile.Transform, "Padlock", ProceduralTextures.Padlock);
            // No panel shadow: it is a box, and behind a drawn padlock it showed as a dark square.
            padlock.RectTransform.At(new(0.5f, 0.5f), new(0, -24), new(84, 84), new(0.5f));
            var caption = tile.GameObject.AddComponent<LockedCaption>();
            caption.Open = Levels[i].Name;
            caption.Padlock = padlock.GameObject;
        }
        selection.LevelsPanel = panel.GameObject;

        // Outline only: an opaque colour (the outline takes the box's alpha) with nothing filled.
        var frame = UiFactory.Panel(c, "Highlight", Palette.Accent, UiFactory.Corner + 6f);
        frame.FillMethod = ImageFillMethod.Horizontal;
        frame.FillAmount = 0f;
        frame.OutlineColor = Palette.Accent;
        frame.OutlineWidth = 6f;
        frame.RaycastTarget = false;
        selection.HighlightState = frame.GameObject;

        var info = UiFactory.Panel(c, "Info", Palette.Hud, UiFactory.Corner).Place(new(0.5f, 0f), new(0, 478), new(900, 76));
        info.RaycastTarget = false;
        selection.InfoPanel = info.GameObject;
        selection.InfoText = UiFactory.Paragraph(info.Transform, "Text", "", TextAlign.MiddleCenter);

        UiFactory.Button(c, "Back", "Back", Palette.ButtonNeutral, selection.BackButton).Place(new(0f, 1f), new(150, -150), UiFactory.DialogButtonSize);
        UiFactory.Button(c, "Next", "Next", Palette.ButtonPlay, selection.NextButton).Place(new(1f, 1f), new(-150, -150), UiFactory.DialogButtonSize);

        go.SetActive(true);
    }
}

/// <summary>A level tile's small line: the level's name while it can be chosen, "Locked" while it cannot.</summary>
public sealed class LockedCaption : Component
{
    public const string LockedText = "Locked";
    public string Open = "";
    public GameObject? Padlock;
    Button? button;
    Text? detail;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        detail = Transform.Find("Detail")?.GameObject.GetComponent<Text>();
    }

    protected override void Update()
    {
        if (button == null || detail == null) return;
        detail.Value = button.Interactable ? Open : LockedText;
        if (Padlock != null && Padlock.ActiveSelf == button.Interactable) Padlock.SetActive(!button.Interactable);
    }
}
