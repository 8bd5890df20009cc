using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// The menus' building blocks in the house style: rounded panels with a soft shadow, one font size
/// per role, buttons that brighten on hover and darken when pressed. Each call makes one named object;
/// the caller places it through its <see cref="RectTransform"/>.
/// </summary>
public static class UiFactory
{
    public const float TitleSize = 88f;
    public const float ButtonTextSize = 34f;
    public const float BodySize = 24f;
    public const float Corner = 18f;

    /// <summary>A full-window UI layer.</summary>
    public static GameObject Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A box that fills its parent (place it differently through its RectTransform).</summary>
    public static Image Panel(Transform parent, string name, Color color, float cornerRadius = 0f, bool shadow = false, Texture2D? texture = null)
    {
        var go = new GameObject(name, parent);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.Shadow = shadow;
        image.Texture = texture;
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>An invisible group that only lays out its children.</summary>
    public static RectTransform Group(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public static Text Label(Transform parent, string name, string value, float fontSize, Color color,
        TextAlign alignment = TextAlign.MiddleCenter, bool bold = false)
    {
        var go = new GameObject(name, parent);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.RectTransform.Stretch();
        return text;
    }

    /// <summary>A rounded, shadowed push button with a centred caption (child "Label").</summary>
    public static Button Button(Transform parent, string name, string caption, Color color, Action onClick)
    {
        var go = new GameObject(name, parent);
        var face = go.AddComponent<Image>();
        face.Color = color;
        face.CornerRadius = Corner;
        face.Shadow = true;
        face.OutlineColor = new Color(1f, 1f, 1f, 0.55f);
        face.OutlineWidth = 3f;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        Label(go.Transform, "Label", caption, ButtonTextSize, Color.White, TextAlign.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>Places a fixed-size box centred on a point of its parent (anchor in 0..1, offset in reference pixels).</summary>
    public static T Place<T>(this T graphic, Vector2 anchor, Vector2 offset, Vector2 size) where T : Component
    {
        var rect = graphic.GetComponent<RectTransform>() ?? graphic.AddComponent<RectTransform>();
        rect.At(anchor, offset, size, new Vector2(0.5f));
        return graphic;
    }
}
