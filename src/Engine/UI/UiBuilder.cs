/*
 * Fixes the look of the UI and assembles whole controls from game objects, so scenes need not wire
 * components by hand. UiStyle holds the sizes and colours that the UiBuilder methods use as
 * defaults. Each method creates an object under the given parent, adds a RectTransform and then
 * its graphic or canvas, and returns the component a caller is likely to adjust next. Composite
 * controls stack images and texts as children and put the Selectable on the outermost object,
 * which lets UiRouter find it by walking up from whichever child was hit. No state is kept between
 * calls.
 */
using System.Numerics;

namespace Funfair.Engine;

/// <summary>The house look: one font size per role, the palette, corner radii.</summary>
public static class UiStyle
{
    /// <summary>
    /// Font sizes are in reference pixels, as Text.FontSize expects, so they scale with the canvas.
    /// </summary>
    public const float TitleSize = 60f;
    public const float HeadingSize = 40f;
    public const float ButtonSize = 30f;
    public const float BodySize = 24f;

    public const float PanelRadius = 22f;
    public const float ButtonRadius = 16f;

    public static readonly Color PanelColor = new(0.11f, 0.13f, 0.23f, 0.94f);
    public static readonly Color ButtonColor = new(0.94f, 0.34f, 0.36f);
    public static readonly Color SecondaryButtonColor = new(0.27f, 0.52f, 0.93f);
    public static readonly Color AccentColor = new(1f, 0.76f, 0.22f);
    public static readonly Color TrackColor = new(0.24f, 0.27f, 0.40f);
    public static readonly Color TextColor = new(0.98f, 0.97f, 0.94f);
    public static readonly Color MutedTextColor = new(0.72f, 0.75f, 0.85f);
}

/// <summary>
/// Builds the standard controls in the house style; scene builders then place them with
/// <see cref="RectTransform.At"/>, <see cref="RectTransform.Stretch(float)"/> and friends.
/// </summary>
public static class UiBuilder
{
    /// <summary>A root canvas covering the window.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        // Setting the order after the canvas was added is fine, since UiRouter re-sorts on every
        // rebuild. Lower orders draw first, and canvases with equal orders draw in the order they
        // were enabled.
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
        var image = NewImage(parent, name, color ?? UiStyle.PanelColor, UiStyle.PanelRadius);
        image.Shadow = true;
        image.RectTransform.SizeDelta = size;
        return image;
    }

    /// <summary>
    /// The value may hold colour tags, which Text parses when it is set; untagged stretches take
    /// the given colour, or UiStyle.TextColor when it is null. The text does not catch the pointer,
    /// so a press on it reaches whatever lies behind.
    /// </summary>
    public static Text CreateText(Transform parent, string name, string value, float fontSize = UiStyle.BodySize,
        TextAlign alignment = TextAlign.MiddleCenter, Color? color = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color ?? UiStyle.TextColor;
        return text;
    }

    /// <summary>A rounded button with a centred bold label (child "Label"), centred, of the given size.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size, Color? color = null)
    {
        var image = NewImage(parent, name, color ?? UiStyle.ButtonColor, UiStyle.ButtonRadius);
        image.Shadow = true;
        image.RectTransform.SizeDelta = size;
        // The button shares the image's object, so a hit on the image resolves to it directly.
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = CreateText(image.Transform, "Label", label, UiStyle.ButtonSize);
        text.Bold = true;
        text.Shadow = true;
        text.RectTransform.Stretch(8f);
        return button;
    }

    /// <summary>A horizontal slider: track, fill ("Fill") and a round handle ("Handle").</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 size, float min = 0f, float max = 1f, float value = 0f)
    {
        // A radius of half the height rounds the track's ends fully: a height of 20 gives 10.
        var track = NewImage(parent, name, UiStyle.TrackColor, size.Y * 0.5f);
        track.RectTransform.SizeDelta = size;
        var fill = NewImage(track.Transform, "Fill", UiStyle.AccentColor, size.Y * 0.5f);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        // The handle is wider than the track is high: a height of 20 gives a circle 38 across,
        // standing out 9 above and below.
        var handleSize = size.Y * 1.9f;
        var handle = NewImage(track.Transform, "Handle", Color.White, handleSize * 0.5f);
        handle.Shadow = true;
        handle.RectTransform.At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(handleSize), new Vector2(0.5f));

        var slider = track.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // Range and rects are set before the value, so anything worked out from them uses the
        // caller's numbers.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A check box ("Box" with "Checkmark") and a label ("Label") to its right; the whole row is clickable.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn, float width = 320f)
    {
        const float box = 40f;
        // The row is invisible yet still catches the pointer, because hit testing looks at
        // RaycastTarget and the rectangle, not at colour. This makes the label and the gap
        // clickable.
        var row = NewImage(parent, name, Color.Clear);
        row.RectTransform.SizeDelta = new Vector2(width, box);
        var background = NewImage(row.Transform, "Box", UiStyle.TrackColor, 10f);
        background.RectTransform.At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(box));
        var check = NewImage(background.Transform, "Checkmark", UiStyle.AccentColor, 6f);
        check.RaycastTarget = false;
        check.RectTransform.Stretch(8f);
        var text = CreateText(row.Transform, "Label", label, UiStyle.BodySize, TextAlign.MiddleLeft);
        // The label starts 54 from the row's left edge: the 40 box plus a gap of 14.
        text.RectTransform.Stretch(new Vector2(box + 14f, 0f), Vector2.Zero);

        var toggle = row.GameObject.AddComponent<Toggle>();
        // The box is the target graphic, since the row itself has no visible colour.
        toggle.TargetGraphic = background;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Checkmark = check;
        return toggle;
    }

    /// <summary>
    /// The RectTransform is added first because layout and drawing read it through the image.
    /// </summary>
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
