using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// The main menu over the carnival backdrop: the title, the main panel ("Canvas/Menu/Play", "Survival",
/// "Store", "Settings", "Exit"), the extras on the left ("Canvas/Extras/Share", "Rate", "MoreGames", "Reset"),
/// the coin badge, and the social row at the top right ("Canvas/Social/Toggle" slides out
/// "Canvas/Social/Buttons/Facebook", "Instagram", "Youtube", "MoreGames"). Settings opens the settings
/// panel ("Canvas/SettingsPanel"), Exit asks first ("Canvas/ExitPanel"). Play leads to the level
/// selection; Survival straight to the park's survival round (balloon pop on a longer clock). The
/// bottom of the window is left to the ad banner.
/// </summary>
public static class MainMenuScene
{
    public const string ShareMessage = "Come walk the park with me and win at the booths!";

    public static void Build()
    {
        AudioRig.Create();
        StorePanel.Ensure();

        var go = new GameObject("MainMenu");
        go.SetActive(false); // the scene's values are set before the menu wakes
        var menu = go.AddComponent<Wendra_MainMenu>();
        menu.NextScene = Scenes.LevelSelection;
        menu.EnableLoadingScreen = false;
        menu.SurvivalModeScene = Scenes.GamePlay;
        menu.ShareMessage = ShareMessage;
        menu.PlacementName = Shared.PlacementNames.MainMenu;

        var canvas = UiFactory.Canvas();
        var c = canvas.Transform;
        MenuParts.Backdrop(c);
        // The name hangs under the awning on a board like the park's gate sign.
        UiFactory.SignBoard(c, "Title", "Funfair Park", 76f, Palette.CarnivalRed, Palette.Sunflower)
            .Transform.Parent!.GameObject.GetComponent<Image>()!.Place(new(0.5f, 0f), new(0, 158), new(600, 96));
        UiFactory.Label(c, "Tagline", "Step right up!", 28f, Palette.Cream)
            .Place(new(0.5f, 0f), new(0, 226), new(800, 34)).Shadow = true;
        MenuParts.CoinBadge(c);

        var panel = UiFactory.Panel(c, "Menu", new Color(0.14f, 0.08f, 0.22f, 0.86f), 28f, shadow: true)
            .Place(new(0.5f, 0f), new(0, 420), new(420, 344));
        // Framed as the park's boards are.
        panel.OutlineColor = Palette.Sunflower;
        panel.OutlineWidth = 5f;
        var size = new Vector2(340, 56);
        (string Name, string Caption, Color Color, Action Click)[] main =
        [
            ("Play", "Play", Palette.ButtonPlay, menu.PlayLevelsMode),
            ("Survival", "Survival", Palette.Bubblegum, menu.PlaySurvivalMode),
            ("Store", "Store", Palette.ButtonStore, OpenStore),
            ("Settings", "Settings", Palette.ButtonSettings, menu.OpenSettingsScreen),
            ("Exit", "Exit", Palette.ButtonExit, menu.OpenExitScreen),
        ];
        for (int i = 0; i < main.Length; i++)
        {
            var button = UiFactory.Button(panel.Transform, main[i].Name, main[i].Caption, main[i].Color, main[i].Click).Place(new(0.5f, 0f), new(0, 44 + 64 * i), size);
            // The first key press lands on Play, not on "Follow us", which comes first in reading order.
            if (i == 0) button.IsDefault = true;
        }

        var extras = UiFactory.Group(c, "Extras");
        extras.Stretch();
        var small = new Vector2(230, 56);
        (string Name, string Caption, Action Click)[] side =
        [
            ("Share", "Share", menu.ShareGame),
            ("Rate", "Rate us", menu.RateGame),
            ("MoreGames", "More games", menu.OpenMoreGames),
            ("Reset", "Reset progress", () => AskReset(menu)),
        ];
        for (int i = 0; i < side.Length; i++)
        {
            var b = UiFactory.Button(extras.Transform, side[i].Name, side[i].Caption, i == 3 ? Palette.ButtonExit : Palette.ButtonNeutral, side[i].Click)
                .Place(new(0f, 0f), new(150, 290 + 70 * i), small);
            b.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.FontSize = UiFactory.BodySize;
        }

        SocialRow(c, menu);

        // Top left under the awning: a banner takes the window's top or bottom edge, never this spot.
        UiFactory.Label(c, "Version", "v" + Application.Version, UiFactory.SmallSize, Palette.Text.WithAlpha(0.6f), TextAlign.MiddleLeft)
            .Place(new(0f, 0f), new(116, 124), new(200, 24));

        var settings = GameSettingsPanel.Build(c);
        menu.SettingsScreen = settings.GameObject;

        var exit = UiFactory.Window(c, "ExitPanel", "Leave the park?", new Vector2(560, 300));
        exit.Message("Your coins and best scores are saved.");
        exit.AddButton("Exit", "Exit", Palette.ButtonExit, menu.ExitGame);
        exit.AddButton("Stay", "Stay", Palette.ButtonNeutral, menu.CloseExitScreen);
        menu.ExitScreen = exit.Root;

        go.SetActive(true);
    }

    static void OpenStore() => Wendra_StoreManager.Instance?.OpenStore(false);

    /// <summary>A reset throws away all progress: the player confirms it first.</summary>
    static void AskReset(Wendra_MainMenu menu)
    {
        SceneFlow.Play(SoundType.ButtonPressed);
        NativeDialogs.ShowDialog("Reset progress?",
            "Your level, coins, best scores, characters and store items go back to the start, and so do the music and sound volumes.",
            ["Cancel", "Reset"], pressed =>
        {
            if (pressed != "Reset" || menu.IsDestroyed) return;
            menu.ResetGame();
            // The volumes went back to their defaults with the rest: let the sound follow at once.
            if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.LoadDefaultVolumes();
            NativeToast.Show("Progress reset", "The park is as new. Have fun!");
        }, destructive: 1);
    }

    /// <summary>The toggle at the top right, under the coins, and the column of four links it slides out below it.</summary>
    static void SocialRow(Transform canvas, Wendra_MainMenu menu)
    {
        var social = UiFactory.Group(canvas, "Social");
        social.Stretch();
        var container = UiFactory.Panel(social.Transform, "Buttons", Palette.Hud, 24f)
            .Place(new(1f, 0f), new(-130, 420), new(220, 330));
        container.FillMethod = ImageFillMethod.Vertical;
        container.FillFromEnd = true; // grows down from the toggle
        container.FillAmount = 0f;
        container.RaycastTarget = false;
        (string Name, string Caption, Color Color, Action Click)[] links =
        [
            ("Facebook", "Facebook", Palette.Sky, menu.Facebook),
            ("Instagram", "Instagram", Palette.Bubblegum, menu.Instagram),
            ("Youtube", "Youtube", Palette.CarnivalRed, menu.Youtube),
            ("MoreGames", "More Games", Palette.Mint, menu.OpenMoreGames),
        ];
        for (int i = 0; i < links.Length; i++)
        {
            var b = UiFactory.Button(container.Transform, links[i].Name, links[i].Caption, links[i].Color, links[i].Click)
                .Place(new(0.5f, 0f), new(0, 46 + 78 * (links.Length - 1 - i)), new(190, 62));
            b.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.FontSize = UiFactory.BodySize;
            b.GameObject.SetActive(false);
        }
        var toggle = UiFactory.Button(social.Transform, "Toggle", "Follow us", Palette.ButtonSettings)
            .Place(new(1f, 0f), new(-130, 218), new(220, 60));
        toggle.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.FontSize = UiFactory.BodySize;
        toggle.GameObject.AddComponent<Animator>();
        var row = toggle.GameObject.AddComponent<SocialButton>();
        row.Buttons = container.Transform;
        toggle.OnClick.AddListener(row.ShowButtons);
    }
}
