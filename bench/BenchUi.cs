using System.Numerics;
using Funfair.Engine;

namespace Funfair.Bench;

/// <summary>The menu-like UI layered over the benchmark scenes: a HUD line, a panel of buttons, a slider and a toggle.</summary>
static class BenchUi
{
    public static void Build()
    {
        var canvas = UiBuilder.CreateCanvas("BenchCanvas", 10);
        var score = UiBuilder.CreateText(canvas.Transform, "Score", "Score <color=#FFD23F>1200</color>");
        score.GetComponent<RectTransform>()!.At(new Vector2(0, 0), new Vector2(160, 40), new Vector2(280, 48));
        var panel = UiBuilder.CreatePanel(canvas.Transform, "Menu", new Vector2(360, 420));
        for (int i = 0; i < 4; i++)
        {
            var button = UiBuilder.CreateButton(panel.Transform, $"Button{i}", $"Option {i + 1}", new Vector2(280, 64));
            button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -140 + i * 76);
        }
        var slider = UiBuilder.CreateSlider(panel.Transform, "Volume", new Vector2(280, 32), value: 0.7f);
        slider.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 170);
        UiBuilder.CreateToggle(canvas.Transform, "Crosshair", "Crosshair", true);
    }
}
