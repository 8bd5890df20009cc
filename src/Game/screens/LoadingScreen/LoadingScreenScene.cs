using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// The loading scene: a carnival backdrop, the name of what is coming, a progress bar ("Canvas/Bar")
/// and a turning icon ("Canvas/Icon"); which of the two shows is the controller's setting.
/// </summary>
public static class LoadingScreenScene
{
    /// <summary>A short wait before the load starts: long enough to read, short enough not to bore.</summary>
    public const float DelaySeconds = 0.6f;

    public static void Build()
    {
        var canvas = UiFactory.Canvas("Canvas").Transform;
        UiFactory.Panel(canvas, "Backdrop", Color.White, texture: ProceduralTextures.Gradient(Palette.Night, Palette.Grape));
        var manager = GameManager.Instance;
        var next = manager.NextSceneToLoad;
        var toPlay = next == Scenes.GamePlay;
        var survival = toPlay && manager.CurrentGameMode == GameMode.SurvivalMode;
        var title = survival ? "Survival" : toPlay ? TitleOfLevel(manager.CurrentLevel) : "Funfair Park";
        // Only a round has something to say about itself; the way back to the menus does not.
        var tip = survival ? $"{MiniGames.Survival.Title} on a {ParkGameData.SurvivalSeconds / 60}-minute clock: pop as many as you can."
            : toPlay ? TipOf(manager.CurrentLevel) : next == Scenes.MainMenu ? "Back to the main menu." : "";
        // In a landscape window the cross-promotion card stands at the right, middle: the text and the bar
        // keep to the left of it.
        var right = Screen.Width >= Screen.Height && WendraSettings.IsCrossPromoEnabled() ? NativeAdRoom : 0f;
        var shift = (ColumnLeft - right) / 2f;
        var titleText = UiFactory.Label(canvas, "Title", title, UiFactory.TitleSize * 0.75f, Palette.Sunflower, bold: true);
        Column(titleText.RectTransform.Band(0, 200, 110), right);
        var tipText = UiFactory.Label(canvas, "Tip", tip, UiFactory.BodySize, Palette.TextMuted);
        tipText.WordWrap = true;
        Column(tipText.RectTransform.Band(0, 320, 64), right);

        var bar = UiFactory.Group(canvas, "Bar").At(new(0.5f, 1f), new(shift, -170), new(600, 36), new(0.5f));
        var fill = UiFactory.ProgressBar(bar.Transform, "Track");
        UiFactory.Label(bar.Transform, "Caption", "Loading...", UiFactory.BodySize, Palette.Text).RectTransform.At(new(0.5f, 0f), new(0, -30), new(400, 32), new(0.5f));

        var icon = UiFactory.Group(canvas, "Icon").At(new(0.5f, 1f), new(shift, -170), new(96, 96), new(0.5f));
        var wheel = UiFactory.Picture(icon.Transform, "Wheel", ProceduralTextures.Rings([Palette.Sunflower, Palette.CarnivalRed, Palette.Sunflower, Palette.Sky]));
        wheel.GameObject.AddComponent<UiSpin>();

        new GameObject("LoadingScreen").AddComponent(new Wendra_LoadingScreen
        {
            DelayTime = DelaySeconds,
            LoadingType = LoadingTypes.Bar,
            LoadingBar = bar.GameObject,
            LoadingBarFill = fill,
            LoadingIcon = icon.GameObject,
        });
    }

    /// <summary>The width the native cross-promotion card takes at the window's right edge, with its margins.</summary>
    public const float NativeAdRoom = 500f;

    // A full-width band narrowed to the part of the window left of the native card.
    const float ColumnLeft = 40f;

    static void Column(RectTransform band, float right)
    {
        band.SizeDelta = new Vector2(-(ColumnLeft + right), band.SizeDelta.Y);
        band.AnchoredPosition = new Vector2((ColumnLeft - right) / 2f, band.AnchoredPosition.Y);
    }

    static string TitleOfLevel(int level) =>
        level >= 1 && level <= ParkGameData.Levels.Length ? ParkGameData.Levels[level - 1].Title : "Funfair Park";

    static string TipOf(int level) =>
        level >= 1 && level <= ParkGameData.Levels.Length ? ParkGameData.Levels[level - 1].Blurb : "";
}

/// <summary>Turns a UI element round and round, on real time (a loading icon keeps turning whatever the game's clock).</summary>
public sealed class UiSpin : Component
{
    public float DegreesPerSecond = 220f;

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathX.Rad(DegreesPerSecond * Time.UnscaledDeltaTime));
}
