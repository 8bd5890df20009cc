/*
 * Checks the game's sound from three sides: the controller that plays music and effects, the
 * settings panel that changes the volumes, and the clips themselves. The behaviour tests each
 * build a KitWorld, which supplies the host and the save file, then create the audio rig and step
 * frames so that it can set itself up. Results are read from the mixer parameters, the audio
 * sources, the engine's play log or rendered samples. The clip tests need no world and work
 * directly on the sample arrays.
 */
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Frontend;

public class AudioTests
{
    /// <summary>
    /// The two steps let the new controller finish its start-up, including applying the stored
    /// volumes, before a test looks at it.
    /// </summary>
    static Wendra_SFXController StartController(KitWorld world)
    {
        var controller = AudioRig.Create();
        world.Host.Step(2);
        return controller;
    }

    /// <summary>
    /// Matches the play log by clip name, so two clips sharing a name would be counted together.
    /// </summary>
    static int TimesPlayed(AudioClip clip) => AudioEngine.Played.Count(p => p.ClipName == clip.Name);

    /// <summary>
    /// Root mean square, a measure of loudness: samples 0.5 and -0.5 give 0.5 although their sum is
    /// 0. An empty array returns 0 instead of dividing by zero.
    /// </summary>
    static float Rms(float[] samples) => samples.Length == 0 ? 0 : MathF.Sqrt(samples.Sum(s => s * s) / samples.Length);

    [Fact]
    public void Set_up_applies_the_stored_volumes_once_the_save_is_loaded()
    {
        using var world = new KitWorld(logs: false);
        SaveData.Instance = new SaveData();
        Wendra_SaveSystem.LoadProgress();
        SaveData.Instance!.MusicVolume = 0.3f;
        SaveData.Instance.SFXVolume = 0.6f;
        Wendra_SaveSystem.SaveProgress();
        // Dropping the record from memory means that the volumes asserted below can only have come
        // from the saved file.
        SaveData.Instance = null;

        var controller = StartController(world);
        Assert.True(controller.SoundMixer!.GetFloat("MusicVolume", out var music));
        Assert.True(controller.SoundMixer.GetFloat("SFXVolume", out var effects));
        Assert.Equal((0.3f, 0.6f), (music, effects));
        // Nothing may remain waiting for initialization once the volumes have been applied.
        Assert.Empty(GameManager.Instance.OnGameInitialized);
    }

    [Theory]
    [InlineData("50", "0.3", 1f, 0.3f)]
    [InlineData("-2", "1e9", 0f, 1f)]
    [InlineData("0.25", "0", 0.25f, 0f)]
    public void Hand_edited_volumes_reach_the_mixer_held_to_0_to_1_and_the_file_stays_as_written(string musicText, string effectsText, float music, float effects)
    {
        using var world = new KitWorld(logs: false);
        SaveData.Instance = new SaveData();
        Wendra_SaveSystem.LoadProgress();
        // The volumes are outside the hash: an edit loads without a reset.
        var edited = File.ReadAllText(world.SavePath)
            .Replace("\"MusicVolume\": 1,", $"\"MusicVolume\": {musicText},")
            .Replace("\"SFXVolume\": 1,", $"\"SFXVolume\": {effectsText},");
        // The replacements need the exact text of a default volume. Were it to change, the file
        // would stay at 1 and 1, and each case would fail because it expects at least one other
        // value.
        File.WriteAllText(world.SavePath, edited);
        SaveData.Instance = null;

        var controller = StartController(world);
        controller.SoundMixer!.GetFloat("MusicVolume", out var appliedMusic);
        controller.SoundMixer.GetFloat("SFXVolume", out var appliedEffects);
        Assert.Equal((music, effects), (appliedMusic, appliedEffects));
        // The limiting happens on the way to the mixer: 50 is heard as 1 and -2 as 0, but the file
        // keeps what was typed.
        Assert.Equal(edited, File.ReadAllText(world.SavePath));
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void Menu_music_starts_once_across_menu_scenes_and_restarts_after_a_stop()
    {
        using var world = new KitWorld(logs: false);
        // Both scenes create a rig and ask for the same music, as real menu scenes would, so the
        // test shows whether a second request restarts it.
        SceneManager.Register("MainMenu", () => AudioRig.Create().PlayMusicLoop(SoundType.MenusMusic));
        SceneManager.Register("LevelSelection", () => AudioRig.Create().PlayMusicLoop(SoundType.MenusMusic));
        world.Host.LoadScene("MainMenu", 3);
        var controller = Wendra_SFXController.Instance!;
        world.Host.LoadScene("LevelSelection", 3);
        world.Host.LoadScene("MainMenu", 3);

        Assert.Same(controller, Wendra_SFXController.Instance);
        // Each load calls Create again, yet one controller must remain, the same instance as after
        // the first load.
        Assert.Single(GameObject.FindObjectsByType<Wendra_SFXController>());
        // Three scene loads asked for the music, but it was started once.
        Assert.Equal(1, TimesPlayed(KitAudioClips.MenusMusic));
        Assert.True(controller.Initialized);
        Assert.True(controller.BGAudioSource!.IsPlaying);

        controller.StopMusicLoop();
        Assert.False(controller.Initialized);
        // Set low by hand, so that the last assertion proves PlayMusicLoop restores the menu
        // volume instead of finding it unchanged.
        controller.BGAudioSource.Volume = 0.1f;
        controller.PlayMusicLoop(SoundType.MenusMusic);
        Assert.Equal(2, TimesPlayed(KitAudioClips.MenusMusic));
        Assert.Equal(controller.MenusMusicVolume, controller.BGAudioSource.Volume);
    }

    [Fact]
    public void A_new_effect_cuts_off_the_one_still_sounding()
    {
        using var world = new KitWorld(logs: false);
        var controller = StartController(world);
        controller.PlaySingleSFX(SoundType.LevelComplete);
        // Lets the win sting sound for a few frames, so that the next effect has something to cut
        // off.
        world.Host.Step(6);
        controller.PlaySingleSFX(SoundType.ButtonPressed);
        Assert.Same(KitAudioClips.ButtonPress, controller.SFXAudioSource!.Clip);
        Assert.Equal(0f, controller.SFXAudioSource.Time, 3);
        // Only the music source could add a voice; the win sting is gone.
        Assert.Equal(1, AudioEngine.PlayingVoiceCount);

        // A music type is not an effect: the call must leave the effect source's clip as it was.
        controller.PlaySingleSFX(SoundType.MenusMusic);
        Assert.Same(KitAudioClips.ButtonPress, controller.SFXAudioSource.Clip);
    }

    [Fact]
    public void Cross_fade_runs_two_phases_on_real_time_even_with_time_stopped()
    {
        using var world = new KitWorld(logs: false);
        var controller = StartController(world);
        controller.PlayMusicLoop(SoundType.MenusMusic);
        // With the time scale at 0, a fade driven by scaled time would make no progress.
        Time.TimeScale = 0;
        controller.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        Assert.False(controller.Initialized);

        var volumes = new List<float>();
        // Minus one means that the switch has not been seen; if it never comes, the range check
        // after the loop fails on it.
        var switchedAt = -1;
        for (int frame = 0; frame < 90; frame++)
        {
            world.Host.Step();
            volumes.Add(controller.BGAudioSource!.Volume);
            if (switchedAt < 0 && controller.BGAudioSource.Clip == KitAudioClips.GamePlayMusic) switchedAt = frame;
        }
        // 0.5 s per phase at 60 frames a second.
        Assert.InRange(switchedAt, 27, 33);
        // The new tune must begin near silence and rise from there, not enter at full volume.
        Assert.InRange(volumes[switchedAt + 1], 0f, 0.1f);
        Assert.Equal(controller.GamePlayVolume, volumes[^1], 3);
        // Finds the first frame at full volume, within a small rounding tolerance. A switch at
        // frame 30 puts it between 57 and 63, well inside the 90 frames recorded; if the volume is
        // never reached, FindIndex gives -1 and the range fails.
        Assert.InRange(volumes.FindIndex(switchedAt + 1, v => v >= controller.GamePlayVolume - 1e-4f), switchedAt + 27, switchedAt + 33);
        Assert.True(controller.BGAudioSource!.IsPlaying);
    }

    [Fact]
    public void Music_volume_parameter_is_what_is_heard()
    {
        using var world = new KitWorld(logs: false);
        var controller = StartController(world);
        controller.PlayMusicLoop(SoundType.MenusMusic);
        // Measures the rendered output, not the parameter, so a volume that was stored but had no
        // effect on the sound would show.
        var loud = Rms(AudioEngine.Render(1f));
        controller.SetMusicVolume(0);
        var silent = Rms(AudioEngine.Render(1f));
        controller.SetMusicVolume(0.5f);
        var half = Rms(AudioEngine.Render(1f));
        Assert.True(loud > 0.02f, $"menu music rms {loud}");
        Assert.Equal(0f, silent);
        // The range is wide because each call renders a further second of the tune, and those
        // seconds need not be equally loud.
        Assert.InRange(half, 0.2f * loud, 0.8f * loud);
    }

    [Fact]
    public void Volume_panel_previews_live_and_saves_or_discards()
    {
        using var world = new KitWorld(logs: false);
        var controller = StartController(world);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = GameSettingsPanel.Build(canvas.Transform);
        panel.GameObject.SetActive(true);
        world.Host.Step();
        Assert.Equal(1f, panel.MusicSlider!.Value);
        // Snapshot of the file, compared after Discard to show that the preview wrote nothing to
        // disk.
        var before = File.ReadAllText(world.SavePath);

        panel.MusicSlider.Value = 0.25f;
        panel.SFXSlider!.Value = 0.5f;
        controller.SoundMixer!.GetFloat("MusicVolume", out var preview);
        // The mixer follows the slider before anything is saved, so the player hears the change at
        // once.
        Assert.Equal(0.25f, preview);
        Assert.True(world.Host.Click("Canvas/SettingsPanel/Window/Discard"));
        controller.SoundMixer.GetFloat("MusicVolume", out var restored);
        // Discard has three things to bring back to 1: the mixer, the record and the slider.
        Assert.Equal((1f, 1f, 1f), (restored, SaveData.Instance!.MusicVolume, panel.MusicSlider.Value));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(before, File.ReadAllText(world.SavePath));

        panel.GameObject.SetActive(true);
        panel.MusicSlider.Value = 0.4f;
        panel.SFXSlider.Value = 0.7f;
        Assert.True(world.Host.Click("Canvas/SettingsPanel/Window/Save"));
        Assert.Equal((0.4f, 0.7f), (SaveData.Instance.MusicVolume, SaveData.Instance.SFXVolume));
        // Parses the file again, because the record in memory would match even without a write.
        var saved = JsonRecord.FromJson<SaveData>(File.ReadAllText(world.SavePath));
        Assert.Equal((0.4f, 0.7f), (saved.MusicVolume, saved.SFXVolume));
        Assert.False(panel.GameObject.ActiveSelf);

        // Shown again: the sliders read the stored values.
        SaveData.Instance.MusicVolume = 0.9f;
        panel.GameObject.SetActive(true);
        Assert.Equal(0.9f, panel.MusicSlider.Value);
    }

    [Fact]
    public void Showing_the_panel_brings_the_mixer_to_the_stored_volumes()
    {
        using var world = new KitWorld(logs: false);
        var controller = StartController(world);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = GameSettingsPanel.Build(canvas.Transform);
        panel.GameObject.SetActive(true);
        panel.MusicSlider!.Value = 0.2f;
        panel.SFXSlider!.Value = 0.3f;
        // Stores 0.2 and 0.3, giving the mixer volumes that differ from the ones the reset brings
        // in.
        panel.SaveSettings();

        // The main menu's progress reset puts a record with volumes 1 in place; the mixer still plays the old ones.
        Wendra_SaveSystem.ResetProgress();
        panel.GameObject.SetActive(true);

        controller.SoundMixer!.GetFloat("MusicVolume", out var music);
        controller.SoundMixer.GetFloat("SFXVolume", out var effects);
        Assert.Equal((1f, 1f), (music, effects));
        Assert.Equal((1f, 1f), (panel.MusicSlider.Value, panel.SFXSlider.Value));
    }

    /// <summary>
    /// Drives both clip tests. A new name also needs an arm in ClipNamed, whose fallback returns
    /// VirtualItemPurchase; the name check in the theory then fails for a name without one.
    /// </summary>
    static readonly string[] names = ["SplashJingle", "MenusMusic", "GamePlayMusic", "LevelComplete", "LevelFailed", "ButtonPress", "CountDown", "VirtualItemPurchase"];

    public static TheoryData<string> ClipNames => new(names);

    static AudioClip ClipNamed(string name) => name switch
    {
        "SplashJingle" => KitAudioClips.SplashJingle,
        "MenusMusic" => KitAudioClips.MenusMusic,
        "GamePlayMusic" => KitAudioClips.GamePlayMusic,
        "LevelComplete" => KitAudioClips.LevelComplete,
        "LevelFailed" => KitAudioClips.LevelFailed,
        "ButtonPress" => KitAudioClips.ButtonPress,
        "CountDown" => KitAudioClips.CountDown,
        _ => KitAudioClips.VirtualItemPurchase,
    };

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clips_are_audible_unclipped_and_short(string name)
    {
        var clip = ClipNamed(name);
        Assert.Equal(name, clip.Name);
        // The peak must reach 0.3 to be heard and stay within 1, beyond which samples would clip.
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.3f, 1f);
        Assert.True(Rms(clip.Samples) > 0.01f);
        Assert.InRange(clip.Length, 0.03f, 15f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void Clips_differ_from_each_other_and_the_loops_join_without_a_jump()
    {
        var clips = names.Select(ClipNamed).ToList();
        var lengths = clips.Select(c => c.SampleCount).ToList();
        // Compares sample counts only, so two clips of equal length would fail here even if they
        // sounded different.
        Assert.Equal(lengths.Count, lengths.Distinct().Count());
        Assert.True(KitAudioClips.GamePlayMusic.Length < KitAudioClips.MenusMusic.Length * 1.5f);
        foreach (var loop in new[] { KitAudioClips.MenusMusic, KitAudioClips.GamePlayMusic })
        {
            var s = loop.Samples;
            // A loop runs from its last sample straight into its first, and a large step between
            // the two would be heard as a click.
            Assert.InRange(MathF.Abs(s[^1] - s[0]), 0f, 0.1f);
        }
        // The game-play tune is the livelier one: more onsets per second than the waltz.
        Assert.True(Onsets(KitAudioClips.GamePlayMusic) > Onsets(KitAudioClips.MenusMusic));
    }

    // Rises of the short-window energy above its recent level, per second.
    static float Onsets(AudioClip clip)
    {
        const int window = 441;
        var energies = new List<float>();
        // Cuts the clip into windows of 441 samples that do not overlap and sums the squares in
        // each; a shorter remainder at the end is dropped.
        for (int i = 0; i + window <= clip.Samples.Length; i += window)
        {
            float e = 0;
            for (int j = 0; j < window; j++) e += clip.Samples[i + j] * clip.Samples[i + j];
            energies.Add(e);
        }
        int onsets = 0;
        // Starts at the second window, as each is compared with the one before. After an energy of
        // 0.2 the limit is 0.35, so 0.4 counts and 0.3 does not; the added 0.05 keeps tiny rises
        // out of near silence from counting.
        for (int i = 1; i < energies.Count; i++)
            if (energies[i] > 1.5f * energies[i - 1] + 0.05f) onsets++;
        // Dividing by the length in seconds lets clips of different lengths be compared.
        return onsets / clip.Length;
    }
}
