using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;

namespace Funfair.Bench;

/// <summary>The menu-like UI layered over the benchmark scenes, built with the game's kit: a HUD badge, a window of buttons, a slider and a toggle.</summary>
static class BenchUi
{
    public static void Build()
    {
        var canvas = UiFactory.Canvas("BenchCanvas", 10).Transform;
        UiFactory.Badge(canvas, "Score", "Score <color=#FFD23F>1200</color>", new Vector2(0, 0), new Vector2(160, 40), new Vector2(280, 48));
        var window = UiFactory.Window(canvas, "Menu", "Bench", new Vector2(360, 520));
        for (int i = 0; i < 4; i++)
            UiFactory.Button(window.Frame.Transform, $"Button{i}", $"Option {i + 1}", Palette.ButtonSettings)
                .Place(new Vector2(0.5f, 0), new Vector2(0, 130 + i * 76), new Vector2(280, 64));
        UiFactory.Slider(window.Frame.Transform, "Volume", value: 0.7f).RectTransform.Band(1, -60, 24, 40);
        UiFactory.Toggle(canvas, "Crosshair", "Crosshair", true).Place(new Vector2(0, 1), new Vector2(180, -40), new Vector2(320, 40));
    }
}
