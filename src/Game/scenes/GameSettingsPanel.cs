using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// Lays out the volume panel under a canvas: a modal window with the music and effects sliders (0 to
/// 1, the mixer's linear gain) and the Discard and Save buttons, bound to <see cref="Wendra_GameSettings"/>.
/// The panel starts hidden; show it with <c>SetActive(true)</c>.
/// Paths: "SettingsPanel/Window/Music/Slider", "SettingsPanel/Window/Effects/Slider", "SettingsPanel/Window/Save",
/// "SettingsPanel/Window/Discard".
/// </summary>
public static class GameSettingsPanel
{
    public const string PanelName = "SettingsPanel";
    public const string WindowName = "Window";

    public static Wendra_GameSettings Build(Transform canvas)
    {
        var window = UiFactory.Window(canvas, PanelName, "Settings", new Vector2(560, 420));
        window.Hide();
        var music = SliderRow(window.Frame.Transform, "Music", "Music", 110);
        var effects = SliderRow(window.Frame.Transform, "Effects", "Sound effects", 200);

        var settings = window.Root.AddComponent<Wendra_GameSettings>();
        settings.MusicSlider = music;
        settings.SFXSlider = effects;
        music.OnValueChanged.AddListener(_ => settings.SetMusicVolume());
        effects.OnValueChanged.AddListener(_ => settings.SetSFXVolume());
        window.AddButton("Discard", "Discard", Palette.ButtonExit, settings.DiscardSettings);
        window.AddButton("Save", "Save", Palette.ButtonPlay, settings.SaveSettings);
        return settings;
    }

    static Slider SliderRow(Transform window, string name, string caption, float y)
    {
        var row = UiFactory.Group(window, name).Band(0, y, 70, 40);
        UiFactory.Label(row.Transform, "Caption", caption, UiFactory.BodySize, Palette.Text, TextAlign.UpperLeft)
            .RectTransform.Band(0, 0, 34);
        var slider = UiFactory.Slider(row.Transform, "Slider");
        slider.RectTransform.Band(1, 0, 24);
        return slider;
    }
}
