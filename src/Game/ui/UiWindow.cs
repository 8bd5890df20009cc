using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// A modal window built by <see cref="UiFactory.Window"/>: <see cref="Root"/> is a full-window shade
/// (while it shows, nothing behind it takes a click) holding the rounded <see cref="Frame"/>
/// ("Window") with its <see cref="Title"/> at the top and its buttons along the bottom. Content goes
/// under <see cref="Frame"/>, between <see cref="BodyTop"/> and <see cref="BodyBottom"/>.
/// Paths: "{name}/Window/Title", "{name}/Window/Message", "{name}/Window/{button name}".
/// </summary>
public sealed class UiWindow
{
    /// <summary>Distance from the window's top edge to its body, below the title.</summary>
    public const float BodyTop = 96f;
    /// <summary>Distance from the window's bottom edge to its body, above the buttons.</summary>
    public const float BodyBottom = 116f;
    const float ButtonMargin = 32f, ButtonGap = 40f;

    readonly List<Button> buttons = [];

    internal UiWindow(Transform parent, string name, string title, Vector2 size)
    {
        var shade = UiFactory.Shade(parent, name);
        Root = shade.GameObject;
        Frame = UiFactory.Panel(Root.Transform, "Window", Palette.Window, UiFactory.WindowCorner, shadow: true)
            .Place(new Vector2(0.5f), Vector2.Zero, size);
        // Framed as the park's boards and the main menu are.
        Frame.OutlineColor = Palette.Sunflower;
        Frame.OutlineWidth = 5f;
        Title = UiFactory.Label(Frame.Transform, "Title", title, UiFactory.HeadingSize, Palette.Text, TextAlign.MiddleCenter, bold: true);
        Title.RectTransform.Band(0, 24, 56, 24);
    }

    /// <summary>The shade and everything on it; <c>SetActive</c> on it shows or hides the window.</summary>
    public GameObject Root { get; }

    /// <summary>The window box; parent of the title, the content and the buttons.</summary>
    public Image Frame { get; }

    public Text Title { get; }

    /// <summary>The buttons added so far, left to right.</summary>
    public IReadOnlyList<Button> Buttons => buttons;

    public bool IsShown => Root.ActiveSelf;

    public void Show() => Root.SetActive(true);

    public void Hide() => Root.SetActive(false);

    /// <summary>A wrapped message ("Message") filling the body.</summary>
    public Text Message(string text)
    {
        var message = UiFactory.Paragraph(Frame.Transform, "Message", text, TextAlign.MiddleCenter);
        message.RectTransform.Stretch(new Vector2(36, BodyTop), new Vector2(-36, -BodyBottom + 16));
        return message;
    }

    /// <summary>Adds a button to the bottom row; the row stays centred, buttons in the order added.</summary>
    public Button AddButton(string name, string caption, Color color, Action? onClick = null)
    {
        var button = UiFactory.Button(Frame.Transform, name, caption, color, onClick);
        buttons.Add(button);
        var size = UiFactory.DialogButtonSize;
        for (int i = 0; i < buttons.Count; i++)
        {
            var x = (i - (buttons.Count - 1) / 2f) * (size.X + ButtonGap);
            buttons[i].RectTransform.At(new Vector2(0.5f, 1f), new Vector2(x, -ButtonMargin), size, new Vector2(0.5f, 1f));
        }
        return button;
    }
}
