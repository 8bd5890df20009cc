using System.Numerics;

namespace Funfair.Engine.Tests.UI;

/// <summary>
/// Plain controls for the engine's own UI tests: each is the bare widget with the children it needs
/// (a slider's fill and handle, a toggle's box and checkmark, a button's label), centred in its parent.
/// </summary>
static class TestUi
{
    public const float TextSize = 24f;
    public static readonly Color PanelColor = new(0.11f, 0.13f, 0.23f, 0.94f);
    public static readonly Color ButtonColor = new(0.94f, 0.34f, 0.36f);
    public static readonly Color AccentColor = new(1f, 0.76f, 0.22f);
    public static readonly Color TrackColor = new(0.24f, 0.27f, 0.40f);
    public static readonly Color TextColor = new(0.98f, 0.97f, 0.94f);

    /// <summary>A root canvas covering the window.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty UI object, centred in its parent, 100×100.</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public static Image CreateImage(Transform parent, string name, Color color, float cornerRadius = 0f) =>
        NewImage(parent, name, color, cornerRadius);

    /// <summary>A rounded panel with a soft shadow, centred, of the given size.</summary>
    public static Image CreatePanel(Transform parent, string name, Vector2 size, Color? color = null)
    {
        var image = NewImage(parent, name, color ?? PanelColor, 22f);
        image.Shadow = true;
        image.RectTransform.SizeDelta = size;
        return image;
    }

    public static Text CreateText(Transform parent, string name, string value, float fontSize = TextSize,
        TextAlign alignment = TextAlign.MiddleCenter, Color? color = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color ?? TextColor;
        return text;
    }

    /// <summary>A rounded button with a centred bold label (child "Label"), centred, of the given size.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size, Color? color = null)
    {
        var image = NewImage(parent, name, color ?? ButtonColor, 16f);
        image.Shadow = true;
        image.RectTransform.SizeDelta = size;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = CreateText(image.Transform, "Label", label, 30f);
        text.Bold = true;
        text.Shadow = true;
        text.RectTransform.Stretch(8f);
        return button;
    }

    /// <summary>A horizontal slider: track, fill ("Fill") and a round handle ("Handle").</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 size, float min = 0f, float max = 1f, float value = 0f)
    {
        var track = NewImage(parent, name, TrackColor, size.Y * 0.5f);
        track.RectTransform.SizeDelta = size;
        var fill = NewImage(track.Transform, "Fill", AccentColor, size.Y * 0.5f);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var handleSize = size.Y * 1.9f;
        var handle = NewImage(track.Transform, "Handle", Color.White, handleSize * 0.5f);
        handle.Shadow = true;
        handle.RectTransform.At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(handleSize), new Vector2(0.5f));

        var slider = track.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A check box ("Box" with "Checkmark") and a label ("Label") to its right; the whole row is clickable.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn, float width = 320f)
    {
        const float box = 40f;
        var row = NewImage(parent, name, Color.Clear);
        row.RectTransform.SizeDelta = new Vector2(width, box);
        var background = NewImage(row.Transform, "Box", TrackColor, 10f);
        background.RectTransform.At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(box));
        var check = NewImage(background.Transform, "Checkmark", AccentColor, 6f);
        check.RaycastTarget = false;
        check.RectTransform.Stretch(8f);
        var text = CreateText(row.Transform, "Label", label, TextSize, TextAlign.MiddleLeft);
        text.RectTransform.Stretch(new Vector2(box + 14f, 0f), Vector2.Zero);

        var toggle = row.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Checkmark = check;
        return toggle;
    }

    static Image NewImage(Transform parent, string name, Color color, float cornerRadius = 0f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }
}
