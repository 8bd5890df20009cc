using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>Shows a slider's value beside it: a share of 0..1 as a percentage, other ranges as the number. Written only when it changes.</summary>
public sealed class SliderValueText : Component
{
    public Slider? Slider;
    public Text? Label;
    float shown = float.NaN;

    protected override void Update()
    {
        if (Slider == null || Label == null || Slider.Value == shown) return;
        shown = Slider.Value;
        Label.Value = Format(Slider);
    }

    public static string Format(Slider slider) =>
        slider.MinValue == 0f && slider.MaxValue == 1f && !slider.WholeNumbers
            ? $"{MathF.Round(slider.Value * 100f):0}%"
            : slider.WholeNumbers ? $"{slider.Value:0}" : $"{slider.Value:0.00}";
}
