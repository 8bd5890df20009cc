/*
 * Builds the images, labels and buttons that the plain alert and the toasts are made of, and holds
 * their shared colours. Each helper creates a child object under the given parent and returns its
 * component. ButtonColor is read once, while the alert is being drawn, so later focus moves change
 * the outline but not the face colour.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.NativeServices;

/// <summary>The few plain widgets the kit draws itself with, before the game gives it its own look.</summary>
internal static class PlainUi
{
    internal static readonly Color Window = new(0.16f, 0.10f, 0.26f);
    internal static readonly Color Accent = new(1f, 0.72f, 0.20f);
    internal static readonly Color Main = new(0.18f, 0.72f, 0.40f);
    internal static readonly Color Quiet = new(0.40f, 0.34f, 0.56f);
    internal static readonly Color Danger = new(0.88f, 0.27f, 0.30f);

    /// <summary>Red for a destructive button, the main colour for the one the keyboard starts on, quiet for the rest.</summary>
    internal static Color ButtonColor(NativeAlert alert, int index) =>
        index == alert.Destructive ? Danger : index == alert.Focused ? Main : Quiet;

    /// <summary>
    /// Starts out stretched over its parent, which is all the alert's shade needs; other callers
    /// set their own placement afterwards.
    /// </summary>
    internal static Image Box(Transform parent, string name, Color color, float corner = 0f)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        image.RectTransform.Stretch();
        return image;
    }

    internal static Text Label(Transform parent, string name, string value, float size, TextAlign align, Color color)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = color;
        text.RectTransform.Stretch();
        return text;
    }

    /// <summary>
    /// The face is both the button's TargetGraphic, which FocusRing outlines, and the parent of the
    /// caption, which stretches with it. The caller still has to position the button.
    /// </summary>
    internal static Button Button(Transform parent, string name, string caption, Color color, Vector2 size)
    {
        var face = Box(parent, name, color, 16f);
        face.Shadow = true;
        face.RectTransform.SizeDelta = size;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var label = Label(face.Transform, "Label", caption, 28f, TextAlign.MiddleCenter, Color.White);
        label.Bold = true;
        return button;
    }
}
