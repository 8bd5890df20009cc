using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// Builds the audio controller as a scene holds it: the two sources, the mixer with the
/// "MusicVolume" and "SFXVolume" groups, the game's clips and the scene values. A scene adds it
/// with <see cref="Create"/>; in a later scene the copy destroys itself and the first one plays on.
/// </summary>
public static class AudioRig
{
    public const float MusicLevel = 0.65f;

    public static Wendra_SFXController Create()
    {
        var root = new GameObject("SFXController");
        var mixer = new AudioMixer("GameMixer");
        var music = mixer.AddGroup("Music", Wendra_SFXController.MusicVolumeParameter, 1f);
        var effects = mixer.AddGroup("SFX", Wendra_SFXController.SFXVolumeParameter, 1f);

        var bg = new GameObject("Music", root.Transform).AddComponent<AudioSource>();
        bg.Loop = true;
        bg.OutputGroup = music;
        bg.IgnoreListenerPause = true;
        var sfx = new GameObject("SFX", root.Transform).AddComponent<AudioSource>();
        sfx.OutputGroup = effects;
        sfx.IgnoreListenerPause = true;

        // Added last: a duplicate destroys the whole object in Awake, sources and all.
        var controller = root.AddComponent<Wendra_SFXController>();
        if (controller.IsDestroyed) return Wendra_SFXController.Instance!;
        controller.SoundMixer = mixer;
        root.AddComponent(new UiSounds { Output = effects });
        controller.BGAudioSource = bg;
        controller.SFXAudioSource = sfx;
        controller.MenusMusicVolume = MusicLevel;
        controller.GamePlayVolume = MusicLevel;
        controller.SoundFadeDuration = 0.5f;
        controller.SplashScreen = KitAudioClips.SplashJingle;
        controller.MenusMusic = KitAudioClips.MenusMusic;
        controller.GamePlayMusic = KitAudioClips.GamePlayMusic;
        controller.LevelComplete = KitAudioClips.LevelComplete;
        controller.LevelFailed = KitAudioClips.LevelFailed;
        controller.CountDown = KitAudioClips.CountDown;
        controller.ButtonPress = KitAudioClips.ButtonPress;
        controller.VirtualItemPurchase = KitAudioClips.VirtualItemPurchase;
        return controller;
    }
}
