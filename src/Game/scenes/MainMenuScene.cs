/*
 * Builds the menu's object tree in code and connects its buttons to a MainMenuController, which
 * holds the scene's behaviour. Build creates the controller first, then the canvas and buttons,
 * and lastly the settings panel, which it hands to the controller. After that control comes from
 * the engine through Awake and Start, and from clicks. Play and Exit share one flag, so the first
 * of them to run shuts out the other.
 */
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// The main menu: a striped awning over a confetti field, the title, and a rounded panel with
/// Play, Settings and Exit ("Canvas/Menu/Play", "Canvas/Menu/Settings", "Canvas/Menu/Exit"); Settings opens
/// the volume panel ("Canvas/SettingsPanel").
/// </summary>
public static class MainMenuScene
{
    public static void Build()
    {
        AudioRig.Create();
        // Made before the canvas because the buttons below take this instance's methods as their
        // click handlers.
        var controller = new GameObject("MainMenu").AddComponent<MainMenuController>();

        var canvas = UiFactory.Canvas();
        var c = canvas.Transform;
        UiFactory.Panel(c, "Background", Color.White,
            texture: ProceduralTextures.Confetti(new Color(0.42f, 0.12f, 0.45f), [Palette.Sunflower, Palette.Mint, Palette.Sky, Palette.Bubblegum, Palette.Tangerine]));
        UiFactory.Panel(c, "Awning", Color.White, texture: ProceduralTextures.Stripes(Palette.CarnivalRed, Palette.Cream, 12, 128))
            .RectTransform.Band(0f, 0, 96);
        UiFactory.Panel(c, "AwningEdge", Palette.Sunflower).RectTransform.Band(0f, 96, 10);

        UiFactory.Label(c, "Title", "Funfair Park", UiFactory.TitleSize, Palette.Sunflower, bold: true)
            .Place(new(0.5f, 0f), new(0, 215), new(1000, 120)).Shadow = true;
        UiFactory.Label(c, "Tagline", "Step right up!", 30f, Palette.Cream)
            .Place(new(0.5f, 0f), new(0, 290), new(800, 44));

        var menu = UiFactory.Panel(c, "Menu", new Color(0.14f, 0.08f, 0.22f, 0.78f), 28f, shadow: true)
            .Place(new(0.5f, 0f), new(0, 500), new(440, 330));
        // The three anchors are the panel's top, middle and bottom, so the offsets give 66, 165
        // and 264 down its height of 330, an even step of 99.
        UiFactory.Button(menu.Transform, "Play", "Play", Palette.ButtonPlay, controller.Play).Place(new(0.5f, 0f), new(0, 66), new(340, 80));
        UiFactory.Button(menu.Transform, "Settings", "Settings", Palette.ButtonSettings, controller.OpenSettings).Place(new(0.5f, 0.5f), new(0, 0), new(340, 80));
        UiFactory.Button(menu.Transform, "Exit", "Exit", Palette.ButtonExit, controller.Exit).Place(new(0.5f, 1f), new(0, -66), new(340, 80));
        // Assigned after the Settings button is wired, which works because OpenSettings reads the
        // field at click time. The panel comes back hidden.
        controller.Settings = GameSettingsPanel.Build(c);

        UiFactory.Label(c, "Version", "v" + Application.Version, 18f, new Color(1f, 1f, 1f, 0.6f), TextAlign.LowerRight)
            .RectTransform.Stretch(new Vector2(0, 0), new Vector2(-16, -10));
    }
}

/// <summary>What the main menu's buttons do.</summary>
public sealed class MainMenuController : Component
{
    public Wendra_GameSettings? Settings;
    /// <summary>
    /// Set once by Play or Exit and not cleared again, so a double click on Play calls
    /// SceneFlow.Leave a single time.
    /// </summary>
    bool leaving;

    protected override void Awake() => SceneFlow.Initialize(InitializeController);

    /// <summary>
    /// Unsubscribes itself from OnGameInitialized when it runs, so the event does not keep a
    /// reference to this controller after the scene has gone.
    /// </summary>
    void InitializeController() => GameManager.Instance.OnGameInitialized.Remove(InitializeController);

    protected override void Start()
    {
        // Coming back from the park, the pointer must be free to reach the buttons.
        Input.CursorLocked = false;
        SceneFlow.PlayMusic(SoundType.MenusMusic);
    }

    public void Play()
    {
        if (leaving) return;
        leaving = true;
        SceneFlow.Leave(Scenes.GamePlay);
    }

    public void OpenSettings()
    {
        SceneFlow.Play(SoundType.ButtonPressed);
        // With no panel assigned the click still plays its sound and opens nothing.
        Settings?.GameObject.SetActive(true);
    }

    public void Exit()
    {
        if (leaving) return;
        leaving = true;
        SceneFlow.Play(SoundType.ButtonPressed);
        Application.Quit();
    }
}
