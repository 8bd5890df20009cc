using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Scenes;

/// <summary>
/// The main menu: a striped awning over a confetti field, the title, and a rounded panel with
/// Play and Exit ("Canvas/Menu/Play", "Canvas/Menu/Exit").
/// </summary>
public static class MainMenuScene
{
    public static void Build()
    {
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
            .Place(new(0.5f, 0f), new(0, 480), new(440, 250));
        UiFactory.Button(menu.Transform, "Play", "Play", Palette.ButtonPlay, controller.Play).Place(new(0.5f, 0f), new(0, 72), new(340, 84));
        UiFactory.Button(menu.Transform, "Exit", "Exit", Palette.ButtonExit, controller.Exit).Place(new(0.5f, 1f), new(0, -72), new(340, 84));

        UiFactory.Label(c, "Version", "v" + Application.Version, 18f, new Color(1f, 1f, 1f, 0.6f), TextAlign.LowerRight)
            .RectTransform.Stretch(new Vector2(0, 0), new Vector2(-16, -10));
    }
}

/// <summary>What the main menu's buttons do.</summary>
public sealed class MainMenuController : Component
{
    // Coming back from the park, the pointer must be free to reach the buttons.
    protected override void Start() => Input.CursorLocked = false;

    public void Play() => SceneManager.LoadScene(GameScenes.GamePlay);

    public void Exit() => Application.Quit();
}
