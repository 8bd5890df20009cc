using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// The game's one UI kit, in the house style: rounded panels with a soft shadow, one font size per
/// role, buttons that brighten on hover, darken when pressed and dim when disabled. Colours come from
/// <see cref="Palette"/>, sizes from the constants here. Each call makes one named object (children
/// named as documented, so tests and scenes can find them by path) that fills its parent; place it
/// with <see cref="Place{T}"/>, <see cref="PlaceInRow{T}"/>, <see cref="PlaceInGrid{T}"/> or its
/// <see cref="RectTransform"/>. Windows, dialogs and alerts are <see cref="UiWindow"/>s.
/// </summary>
public static class UiFactory
{
    // One font size per role.
    public const float TitleSize = 88f;
    public const float HeadingSize = 40f;
    public const float ButtonTextSize = 34f;
    public const float BodySize = 24f;
    public const float SmallSize = 18f;
    /// <summary>Room a slider's value label takes to the right of its track.</summary>
    public const float SliderValueRoom = 110f;

    public const float Corner = 18f;
    public const float WindowCorner = 22f;

    /// <summary>A main action (menu buttons).</summary>
    public static readonly Vector2 ButtonSize = new(340, 80);
    /// <summary>A window's or dialog's buttons, and HUD buttons.</summary>
    public static readonly Vector2 DialogButtonSize = new(200, 64);
    /// <summary>A round close button (ads, store).</summary>
    public static readonly Vector2 CloseButtonSize = new(64, 64);

    // Canvas layers, bottom to top (the scene fader draws above them all).
    public const int SceneOrder = 0;
    public const int WindowOrder = 100;
    public const int AdOrder = 500;
    public const int DialogOrder = 1000;

    /// <summary>A full-window UI layer.</summary>
    public static GameObject Canvas(string name = "Canvas", int sortingOrder = SceneOrder)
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

    /// <summary>A text filling its parent; it never takes the pointer.</summary>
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

    /// <summary>
    /// A board painted like the park's signs: cream, framed in <paramref name="border"/>, its words
    /// in bold <paramref name="ink"/> (label "<paramref name="name"/>" inside the board "<paramref name="name"/>Board").
    /// </summary>
    public static Text SignBoard(Transform parent, string name, string value, float fontSize, Color ink, Color border)
    {
        var board = Panel(parent, name + "Board", Palette.Cream, 12f, shadow: true);
        board.OutlineColor = border;
        board.OutlineWidth = 8f;
        board.RaycastTarget = false;
        var label = Label(board.Transform, name, value, fontSize, ink, bold: true);
        label.RectTransform.Stretch(new Vector2(16, 6), new Vector2(-16, -6));
        return label;
    }

    /// <summary>Body text that wraps at its box's width (a dialog's message, a description).</summary>
    public static Text Paragraph(Transform parent, string name, string value, TextAlign alignment = TextAlign.UpperCenter)
    {
        var text = Label(parent, name, value, BodySize, Palette.Text, alignment);
        text.WordWrap = true;
        return text;
    }

    /// <summary>A rounded, shadowed push button with a centred caption (child "Label").</summary>
    public static Button Button(Transform parent, string name, string caption, Color color, Action? onClick = null)
    {
        var button = Face(parent, name, color);
        if (onClick != null) button.OnClick.AddListener(onClick);
        Label(button.Transform, "Label", caption, ButtonTextSize, Palette.Text, TextAlign.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>
    /// A card-like button for a list of choices (a level, a player, a store item): a big caption
    /// ("Label"), a small line under it ("Detail": a price, "Locked", a best score) and an optional
    /// picture above them ("Picture"). Disable it (<c>Interactable = false</c>) for a locked choice.
    /// </summary>
    public static Button Tile(Transform parent, string name, string caption, string detail, Color color,
        Action? onClick = null, Texture2D? picture = null)
    {
        var button = Face(parent, name, color);
        if (onClick != null) button.OnClick.AddListener(onClick);
        var t = button.Transform;
        if (picture != null)
        {
            var image = Panel(t, "Picture", Color.White, Corner * 0.6f, texture: picture);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            image.RectTransform.Stretch(new Vector2(12, 12), new Vector2(-12, -84));
        }
        var label = Label(t, "Label", caption, ButtonTextSize, Palette.Text, TextAlign.MiddleCenter, bold: true);
        var line = Label(t, "Detail", detail, SmallSize, Palette.Text, TextAlign.MiddleCenter);
        if (picture != null)
        {
            label.RectTransform.Band(1f, -34, 44);
            line.RectTransform.Band(1f, -10, 26);
        }
        else
        {
            label.RectTransform.Stretch(new Vector2(8, 8), new Vector2(-8, -30));
            line.RectTransform.Band(1f, -10, 26);
        }
        return button;
    }

    /// <summary>A round close button ("X") with a radial fill ("CloseFill") that a countdown can grow from 0 to 1.</summary>
    public static Button CloseButton(Transform parent, string name, Action? onClick = null)
    {
        var button = Face(parent, name, Palette.ButtonExit, cornerRadius: CloseButtonSize.X / 2);
        if (onClick != null) button.OnClick.AddListener(onClick);
        var fill = Panel(button.Transform, "CloseFill", Palette.Text.WithAlpha(0.35f), CloseButtonSize.X / 2);
        fill.FillMethod = ImageFillMethod.Radial360;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        Label(button.Transform, "Label", "X", BodySize, Palette.Text, TextAlign.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>
    /// A horizontal slider filling its parent's height: the track (this object), "Fill" and a round
    /// "Handle". The value starts at <paramref name="value"/> without notifying.
    /// </summary>
    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var track = Panel(parent, name, Palette.Track, 12f);
        var fill = Panel(track.Transform, "Fill", Palette.Accent, 12f);
        fill.RaycastTarget = false;
        // The knob catches the pointer over all of it, also where it stands past the track's ends.
        var handle = Panel(track.Transform, "Handle", Color.White, 17f, shadow: true);
        handle.RectTransform.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(34, 34), new Vector2(0.5f));

        var slider = track.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = track;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.SetValueWithoutNotify(value);
        // The value in words beside the track, clear of the knob at its end: keep SliderValueRoom free to the track's right.
        var shown = Label(track.Transform, "Value", "", SmallSize, Palette.Text, TextAlign.MiddleLeft, bold: true);
        shown.RaycastTarget = false;
        shown.RectTransform.At(new Vector2(1f, 0.5f), new Vector2(SliderValueRoom - 40f, 0), new Vector2(80, 36), new Vector2(0.5f));
        track.GameObject.AddComponent(new SliderValueText { Slider = slider, Label = shown });
        return slider;
    }

    /// <summary>
    /// A check box ("Box" holding "Checkmark") with a caption ("Label") to its right; the whole row
    /// takes the click. <paramref name="onChanged"/> hears the new state.
    /// </summary>
    public static Toggle Toggle(Transform parent, string name, string caption, bool isOn, Action<bool>? onChanged = null)
    {
        const float box = 40f;
        var row = Panel(parent, name, Color.Clear);
        var background = Panel(row.Transform, "Box", Palette.Track, 10f);
        background.RectTransform.At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(box), new Vector2(0f, 0.5f));
        var check = Panel(background.Transform, "Checkmark", Palette.Accent, 6f);
        check.RaycastTarget = false;
        check.RectTransform.Stretch(8f);
        Label(row.Transform, "Label", caption, BodySize, Palette.Text, TextAlign.MiddleLeft)
            .RectTransform.Stretch(new Vector2(box + 14f, 0f), Vector2.Zero);

        var toggle = row.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }

    /// <summary>A rounded bar: the track (this object's parent, named <paramref name="name"/>) and the returned "Fill", filled left to right by its FillAmount.</summary>
    public static Image ProgressBar(Transform parent, string name, float fill = 0f)
    {
        var track = Panel(parent, name, Palette.Track, 14f);
        track.RaycastTarget = false;
        var bar = Panel(track.Transform, "Fill", Palette.Accent, 14f);
        bar.FillMethod = ImageFillMethod.Horizontal;
        bar.FillAmount = fill;
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>A HUD read-out (score, timer, coins): a rounded dark pill named <paramref name="name"/> placed as given, and the returned "Label" inside it.</summary>
    public static Text Badge(Transform parent, string name, string value, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var pill = Panel(parent, name, Palette.Hud, size.Y / 2).Place(anchor, offset, size);
        pill.RaycastTarget = false;
        return Label(pill.Transform, "Label", value, BodySize, Palette.Text, TextAlign.MiddleCenter, bold: true);
    }

    /// <summary>A picture filling its parent, kept in proportion (ad images, icons, portraits).</summary>
    public static Image Picture(Transform parent, string name, Texture2D? texture, bool preserveAspect = true)
    {
        var image = Panel(parent, name, Color.White, texture: texture);
        image.PreserveAspect = preserveAspect;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A full-window shade that dims what is behind it and takes its clicks (the back of a modal window).</summary>
    public static Image Shade(Transform parent, string name = "Shade") => Panel(parent, name, Palette.Shade);

    /// <summary>
    /// A window: a modal shade named <paramref name="name"/> (its root: show and hide that) holding a
    /// rounded "Window" of <paramref name="size"/> with a "Title". Add content under
    /// <see cref="UiWindow.Frame"/> and buttons with <see cref="UiWindow.AddButton"/>. It starts shown.
    /// </summary>
    public static UiWindow Window(Transform parent, string name, string title, Vector2 size) => new(parent, name, title, size);

    /// <summary>
    /// An alert on its own canvas above the scene and the ads: a title, a wrapped message and one
    /// button per choice, laid out in order. Any button closes the alert (destroys it) and then runs
    /// its action. The first choice is the main one (green), the others quiet.
    /// </summary>
    public static UiWindow Alert(string title, string message, params AlertChoice[] choices)
    {
        var canvas = Canvas("Alert", DialogOrder);
        var window = Window(canvas.Transform, "Dialog", title, new Vector2(640, 360));
        window.Message(message);
        if (choices.Length == 0) choices = [new AlertChoice("Ok")];
        for (int i = 0; i < choices.Length; i++)
        {
            var choice = choices[i];
            window.AddButton(choice.Caption, choice.Caption, choice.Color ?? (i == 0 ? Palette.ButtonPlay : Palette.ButtonNeutral), () =>
            {
                // Gone from view before the action runs, so an alert the action opens stands alone.
                canvas.SetActive(false);
                canvas.Destroy();
                choice.OnChosen?.Invoke();
            });
        }
        return window;
    }

    /// <summary>Places a fixed-size box centred on a point of its parent (anchor in 0..1, offset in reference pixels).</summary>
    public static T Place<T>(this T graphic, Vector2 anchor, Vector2 offset, Vector2 size) where T : Component
    {
        var rect = graphic.GetComponent<RectTransform>() ?? graphic.AddComponent<RectTransform>();
        rect.At(anchor, offset, size, new Vector2(0.5f));
        return graphic;
    }

    /// <summary>Places item <paramref name="index"/> of <paramref name="count"/> in a row of equal boxes centred on <paramref name="offset"/> from <paramref name="anchor"/>.</summary>
    public static T PlaceInRow<T>(this T graphic, int index, int count, Vector2 size, float gap, Vector2 anchor, Vector2 offset) where T : Component
    {
        var x = (index - (count - 1) / 2f) * (size.X + gap);
        return graphic.Place(anchor, offset + new Vector2(x, 0), size);
    }

    /// <summary>Places item <paramref name="index"/> of <paramref name="count"/> in a grid of <paramref name="columns"/> columns, centred on <paramref name="offset"/> from <paramref name="anchor"/>, filled row by row.</summary>
    public static T PlaceInGrid<T>(this T graphic, int index, int count, int columns, Vector2 size, Vector2 gap, Vector2 anchor, Vector2 offset) where T : Component
    {
        columns = Math.Max(1, columns);
        var rows = (count + columns - 1) / columns;
        int row = index / columns, column = index % columns;
        var inRow = row == rows - 1 ? count - row * columns : columns;
        var x = (column - (inRow - 1) / 2f) * (size.X + gap.X);
        var y = (row - (rows - 1) / 2f) * (size.Y + gap.Y);
        return graphic.Place(anchor, offset + new Vector2(x, y), size);
    }

    static Button Face(Transform parent, string name, Color color, float cornerRadius = Corner)
    {
        var face = Panel(parent, name, color, cornerRadius, shadow: true);
        face.OutlineColor = new Color(1f, 1f, 1f, 0.55f);
        face.OutlineWidth = 3f;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        // The way back out of a panel: Esc and the gamepad's B press it.
        button.IsCancel = name is "Close" or "CloseBtn" or "Back" or "Resume" or "Discard" or "Stay";
        return button;
    }
}

/// <summary>One button of an alert: its caption, what it does after the alert closes, and an optional colour.</summary>
public readonly record struct AlertChoice(string Caption, Action? OnChosen = null, Color? Color = null);
