/*
 * Builds small widgets for tests, each on a new GameObject with the given name. CreateCanvas makes
 * a root object, while the other methods attach to the parent they are given. CreatePanel and
 * CreateButton start from CreateImage and then set the size.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Game.Tests;

/// <summary>Bare widgets for test fixtures: a box, a label, a button, each a named object.</summary>
public static class TestUi
{
    public static Canvas CreateCanvas(string name = "Canvas") => new GameObject(name).AddComponent<Canvas>();

    public static RectTransform CreateRect(Transform parent, string name) => new GameObject(name, parent).AddComponent<RectTransform>();

    public static Image CreateImage(Transform parent, string name, Color color)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Image CreatePanel(Transform parent, string name, Vector2 size)
    {
        var image = CreateImage(parent, name, new Color(0.1f, 0.1f, 0.2f));
        image.RectTransform.SizeDelta = size;
        return image;
    }

    public static Text CreateText(Transform parent, string name, string value)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Value = value;
        return text;
    }

    /// <summary>
    /// The Button sits on the same object as its face image, which is also its target graphic. The
    /// text is a child named Label, so a lookup by path finds it under the button's name.
    /// </summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size)
    {
        var face = CreateImage(parent, name, new Color(0.9f, 0.3f, 0.3f));
        face.RectTransform.SizeDelta = size;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        CreateText(face.Transform, "Label", label).RectTransform.Stretch();
        return button;
    }
}
