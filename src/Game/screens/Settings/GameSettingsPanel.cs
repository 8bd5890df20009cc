using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// Lays out the settings panel under a canvas: a modal window with, on the left, the music and effects
/// sliders (0 to 1, the mixer's linear gain, bound to <see cref="Wendra_GameSettings"/>) and the
/// invert-look and full-screen switches; on the right the mouse sensitivity and one key button per
/// action (bound to <see cref="ControlSettings"/>); Discard and Save along the bottom serve both.
/// The panel starts hidden; show it with <c>SetActive(true)</c>.
/// Paths: "SettingsPanel/Window/Music/Slider", "SettingsPanel/Window/Effects/Slider", "SettingsPanel/Window/Invert",
/// "SettingsPanel/Window/FullScreen", "SettingsPanel/Window/Sensitivity/Slider", "SettingsPanel/Window/Keys/{action}/Key",
/// "SettingsPanel/Window/Save", "SettingsPanel/Window/Discard".
/// </summary>
public static class GameSettingsPanel
{
    public const string PanelName = "SettingsPanel";
    public const string WindowName = "Window";

    public static Wendra_GameSettings Build(Transform canvas)
    {
        var window = UiFactory.Window(canvas, PanelName, "Settings", new Vector2(1040, 620));
        window.Hide();
        var frame = window.Frame.Transform;
        var music = SliderRow(frame, "Music", "Music", 40, 110);
        var effects = SliderRow(frame, "Effects", "Sound effects", 40, 200);

        var settings = window.Root.AddComponent<Wendra_GameSettings>();
        settings.MusicSlider = music;
        settings.SFXSlider = effects;
        music.OnValueChanged.AddListener(_ => settings.SetMusicVolume());
        effects.OnValueChanged.AddListener(_ => settings.SetSFXVolume());

        var controls = window.Root.AddComponent<ControlSettings>();
        controls.InvertLook = UiFactory.Toggle(frame, "Invert", "Invert mouse look", PlayerControls.InvertLook);
        controls.InvertLook.RectTransform.At(new Vector2(0, 0), new Vector2(40, 300), new Vector2(440, 44), Vector2.Zero);
        controls.FullScreen = UiFactory.Toggle(frame, "FullScreen", "Full screen", PlayerControls.FullScreen);
        controls.FullScreen.RectTransform.At(new Vector2(0, 0), new Vector2(40, 362), new Vector2(440, 44), Vector2.Zero);
        var sensitivity = SliderRow(frame, "Sensitivity", "Mouse sensitivity", 560, 110);
        sensitivity.MinValue = PlayerControls.MinSensitivity;
        sensitivity.MaxValue = PlayerControls.MaxSensitivity;
        controls.Sensitivity = sensitivity;

        var keys = UiFactory.Group(frame, "Keys");
        keys.At(new Vector2(0, 0), new Vector2(560, 196), new Vector2(440, 7 * 42), Vector2.Zero);
        controls.KeyButtons = new Button?[PlayerControls.Actions.Length];
        for (int i = 0; i < PlayerControls.Actions.Length; i++)
        {
            var action = PlayerControls.Actions[i];
            var row = UiFactory.Group(keys.Transform, action.ToString()).Band(0, i * 42, 38);
            UiFactory.Label(row.Transform, "Caption", PlayerControls.Caption(action), UiFactory.BodySize, Palette.Text, TextAlign.MiddleLeft);
            var index = i;
            var key = UiFactory.Button(row.Transform, "Key", "", Palette.WindowInset, () => controls.Listen(index));
            key.RectTransform.At(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(200, 36), new Vector2(1, 0.5f));
            key.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.FontSize = UiFactory.BodySize;
            controls.KeyButtons[i] = key;
        }

        // The controls take their values before the volumes close the panel.
        window.AddButton("Discard", "Discard", Palette.ButtonExit, () => { controls.Discard(); settings.DiscardSettings(); });
        window.AddButton("Save", "Save", Palette.ButtonPlay, () => { controls.Save(); settings.SaveSettings(); });
        return settings;
    }

    static Slider SliderRow(Transform window, string name, string caption, float x, float y)
    {
        var row = UiFactory.Group(window, name).At(new Vector2(0, 0), new Vector2(x, y), new Vector2(440, 70), Vector2.Zero);
        UiFactory.Label(row.Transform, "Caption", caption, UiFactory.BodySize, Palette.Text, TextAlign.UpperLeft)
            .RectTransform.Band(0, 0, 34);
        var slider = UiFactory.Slider(row.Transform, "Slider");
        // The track leaves the row's right end to its value label.
        var rect = slider.RectTransform.Band(1, 0, 24);
        rect.SizeDelta = new Vector2(-UiFactory.SliderValueRoom, rect.SizeDelta.Y);
        rect.AnchoredPosition = new Vector2(-UiFactory.SliderValueRoom / 2f, rect.AnchoredPosition.Y);
        return slider;
    }
}
