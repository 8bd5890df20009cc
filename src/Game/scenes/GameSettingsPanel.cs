using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// Lays out the volume panel under a canvas: a title, the music and effects sliders (0 to 1, the
/// mixer's linear gain) and the Save and Discard buttons, bound to <see cref="Wendra_GameSettings"/>.
/// The panel starts hidden; show it with <c>SetActive(true)</c>.
/// Paths: "SettingsPanel/Window/Music/Slider", "SettingsPanel/Window/Effects/Slider", "SettingsPanel/Window/Save",
/// "SettingsPanel/Window/Discard".
/// </summary>
public static class GameSettingsPanel
{
    public const string PanelName = "SettingsPanel";

    static readonly Color panelColor = new(0.16f, 0.1f, 0.26f);
    static readonly Color trackColor = new(1f, 1f, 1f, 0.18f);
    static readonly Color fillColor = new(1f, 0.72f, 0.2f);
    static readonly Color saveColor = new(0.3f, 0.72f, 0.36f);
    static readonly Color discardColor = new(0.82f, 0.3f, 0.32f);

    public const string WindowName = "Window";

    static readonly Color shadeColor = new(0.03f, 0.02f, 0.08f, 0.6f);

    public static Wendra_GameSettings Build(Transform canvas)
    {
        // A full-window shade behind the panel: while it is open the menu below takes no clicks.
        var root = new GameObject(PanelName, canvas);
        root.SetActive(false);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = shadeColor;

        var panel = new GameObject(WindowName, root.Transform);
        panel.AddComponent<RectTransform>().At(new Vector2(0.5f), Vector2.Zero, new Vector2(560, 420));
        var background = panel.AddComponent<Image>();
        background.Color = panelColor;
        background.CornerRadius = 22;
        background.Shadow = true;

        Label(panel.Transform, "Title", "Settings", 40, new Vector2(0, 24), TextAlign.UpperCenter, bold: true);
        var music = SliderRow(panel.Transform, "Music", "Music", 110);
        var effects = SliderRow(panel.Transform, "Effects", "Sound effects", 200);

        var settings = root.AddComponent<Wendra_GameSettings>();
        settings.MusicSlider = music;
        settings.SFXSlider = effects;
        music.OnValueChanged.AddListener(_ => settings.SetMusicVolume());
        effects.OnValueChanged.AddListener(_ => settings.SetSFXVolume());
        ButtonAt(panel.Transform, "Discard", "Discard", new Vector2(-120, -36), discardColor).OnClick.AddListener(settings.DiscardSettings);
        ButtonAt(panel.Transform, "Save", "Save", new Vector2(120, -36), saveColor).OnClick.AddListener(settings.SaveSettings);
        return settings;
    }

    static Slider SliderRow(Transform panel, string name, string caption, float y)
    {
        var row = new GameObject(name, panel);
        row.AddComponent<RectTransform>().Band(0, y, 70, 40);
        Label(row.Transform, "Caption", caption, 26, Vector2.Zero, TextAlign.UpperLeft);

        var sliderObject = new GameObject("Slider", row.Transform);
        sliderObject.AddComponent<RectTransform>().Band(1, 0, 24);
        var track = sliderObject.AddComponent<Image>();
        track.Color = trackColor;
        track.CornerRadius = 12;

        var fill = new GameObject("Fill", sliderObject.Transform);
        var fillRect = fill.AddComponent<RectTransform>().Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = fillColor;
        fillImage.CornerRadius = 12;
        fillImage.RaycastTarget = false;

        var handle = new GameObject("Handle", sliderObject.Transform);
        var handleRect = handle.AddComponent<RectTransform>();
        handleRect.AnchorMin = new Vector2(0, 0.5f);
        handleRect.AnchorMax = new Vector2(0, 0.5f);
        handleRect.SizeDelta = new Vector2(34, 34);
        var knob = handle.AddComponent<Image>();
        knob.Color = Color.White;
        knob.CornerRadius = 17;
        knob.Shadow = true;
        knob.RaycastTarget = false;

        var slider = sliderObject.AddComponent<Slider>();
        slider.TargetGraphic = track;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        return slider;
    }

    static Button ButtonAt(Transform panel, string name, string caption, Vector2 offset, Color color)
    {
        var go = new GameObject(name, panel);
        go.AddComponent<RectTransform>().At(new Vector2(0.5f, 1), offset, new Vector2(200, 64), new Vector2(0.5f, 1));
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 16;
        image.Shadow = true;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(go.Transform, "Label", caption, 28, Vector2.Zero, TextAlign.MiddleCenter, bold: true, stretch: true);
        return button;
    }

    static Text Label(Transform parent, string name, string value, float size, Vector2 position, TextAlign align, bool bold = false, bool stretch = false)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        if (stretch) rect.Stretch();
        else rect.Band(0, position.Y, size * 1.4f);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Bold = bold;
        text.Color = Color.White;
        return text;
    }
}
