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
        var next = GameManager.Instance.NextSceneToLoad;
        var title = next == Scenes.GamePlay ? TitleOfLevel(GameManager.Instance.CurrentLevel) : "Funfair Park";
        UiFactory.Label(canvas, "Title", title, UiFactory.TitleSize, Palette.Sunflower, bold: true).RectTransform.Band(0, 200, 110);
        UiFactory.Label(canvas, "Tip", TipOf(GameManager.Instance.CurrentLevel), UiFactory.BodySize, Palette.TextMuted).RectTransform.Band(0, 320, 40);

        var bar = UiFactory.Group(canvas, "Bar").At(new(0.5f, 1f), new(0, -170), new(720, 36), new(0.5f));
        var fill = UiFactory.ProgressBar(bar.Transform, "Track");
        UiFactory.Label(bar.Transform, "Caption", "Loading...", UiFactory.BodySize, Palette.Text).RectTransform.At(new(0.5f, 0f), new(0, -30), new(400, 32), new(0.5f));

        var icon = UiFactory.Group(canvas, "Icon").At(new(0.5f, 1f), new(0, -170), new(96, 96), new(0.5f));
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
