using System.Collections;
using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>What to play.</summary>
public enum SoundType { GameSplash = 0, MenusMusic = 1, GamePlayMusic = 2, LevelComplete = 3, LevelFailed = 4, ButtonPressed = 5, CountDown = 6, VirtualItemPurchased = 7 }

/// <summary>
/// The game's one audio controller: music on one source, one-shot effects on another (a new
/// effect cuts off the one playing), music switched with a two-phase fade in real time, and the
/// two volumes applied to the mixer parameters "MusicVolume" and "SFXVolume" (linear gain).
/// Kept across scenes; a copy in a later scene destroys itself.
/// </summary>
public class Wendra_SFXController : Component
{
    public enum FadeType { In = 0, Out = 1 }

    public const string MusicVolumeParameter = "MusicVolume";
    public const string SFXVolumeParameter = "SFXVolume";

    public static Wendra_SFXController? Instance { get => FrontendState.Current.Sfx; set => FrontendState.Current.Sfx = value; }

    public float SoundFadeDuration = 0.5f;
    public AudioClip? SplashScreen;
    public AudioClip? MenusMusic;
    public AudioClip? GamePlayMusic;
    public float MenusMusicVolume;
    public float GamePlayVolume;
    public AudioClip? LevelComplete;
    public AudioClip? LevelFailed;
    public AudioClip? CountDown;
    public AudioClip? ButtonPress;
    public AudioClip? VirtualItemPurchase;
    public AudioSource? BGAudioSource;
    public AudioSource? SFXAudioSource;
    public AudioMixer? SoundMixer;
    public bool Initialized;

    readonly onGameInitialized initializeController;

    public Wendra_SFXController() => initializeController = InitializeController;

    protected override void Awake() => ProcessWide.Claim(this, Instance, self => Instance = self);

    protected override void Start()
    {
        var manager = GameManager.Instance;
        manager.OnGameInitialized.Add(initializeController);
        manager.InitializeGame();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    void InitializeController()
    {
        GameManager.Instance.OnGameInitialized.Remove(initializeController);
        LoadDefaultVolumes();
    }

    public void PlaySingleSFX(SoundType audioType)
    {
        if (SFXAudioSource == null) return;
        var clip = audioType switch
        {
            SoundType.GameSplash => SplashScreen,
            SoundType.LevelComplete => LevelComplete,
            SoundType.LevelFailed => LevelFailed,
            SoundType.ButtonPressed => ButtonPress,
            SoundType.CountDown => CountDown,
            SoundType.VirtualItemPurchased => VirtualItemPurchase,
            _ => SFXAudioSource.Clip,
        };
        SFXAudioSource.Clip = clip;
        // Play restarts the source: whatever effect was still sounding stops here.
        SFXAudioSource.Play();
    }

    public void PlayMusicLoop(SoundType audioType)
    {
        if (BGAudioSource == null) return;
        switch (audioType)
        {
            case SoundType.GamePlayMusic:
                BGAudioSource.Clip = GamePlayMusic;
                BGAudioSource.Play();
                break;
            case SoundType.MenusMusic:
                // Moving between menu scenes must not restart the tune.
                if (Initialized) return;
                Initialized = true;
                BGAudioSource.Volume = MenusMusicVolume;
                BGAudioSource.Clip = MenusMusic;
                BGAudioSource.Play();
                break;
        }
    }

    public void CrossFadeMusicLoop(SoundType audioType)
    {
        AudioClip? clip = null;
        if (audioType == SoundType.GamePlayMusic)
        {
            Initialized = false;
            clip = GamePlayMusic;
        }
        else if (audioType == SoundType.MenusMusic)
        {
            clip = MenusMusic;
        }
        StartCoroutine(FadeSwitchAudio(SoundFadeDuration, FadeType.Out, clip));
    }

    public void PauseMusicLoop() => BGAudioSource?.Pause();

    public void ResumMusicLoop() => BGAudioSource?.UnPause();

    public void StopMusicLoop()
    {
        Initialized = false;
        BGAudioSource?.Stop();
    }

    /// <summary>Sets the music gain, held to 0..1: the stored volumes are outside the hash and can be edited by hand.</summary>
    public void SetMusicVolume(float volume) => SoundMixer?.SetFloat(MusicVolumeParameter, Gain(volume));

    /// <summary>Sets the effects gain, held to 0..1 like the music's.</summary>
    public void SetSFXVolume(float volume) => SoundMixer?.SetFloat(SFXVolumeParameter, Gain(volume));

    static float Gain(float volume) => SaveData.ClampVolume(volume);

    /// <summary>Applies the stored volumes to the mixer.</summary>
    public void LoadDefaultVolumes()
    {
        var save = SaveData.Instance;
        if (save == null) return;
        SetMusicVolume(save.MusicVolume);
        SetSFXVolume(save.SFXVolume);
    }

    /// <summary>
    /// One fade phase on real time: the music volume moves from 1 (Out) or 0 (In) towards
    /// <see cref="GamePlayVolume"/> over <paramref name="timer"/> seconds; at the end of Out the
    /// new clip starts and the In phase follows.
    /// </summary>
    public IEnumerator FadeSwitchAudio(float timer, FadeType fadeType, AudioClip? audio)
    {
        var start = fadeType == FadeType.In ? 0f : 1f;
        var t = 0f;
        while (t <= 1f)
        {
            // No duration means the phase ends at once (and never infinity × a zero delta).
            t = timer > 0 ? t + Time.UnscaledDeltaTime / timer : float.PositiveInfinity;
            if (BGAudioSource != null) BGAudioSource.Volume = start + (GamePlayVolume - start) * Math.Clamp(t, 0f, 1f);
            yield return null;
        }
        if (fadeType == FadeType.Out)
        {
            if (BGAudioSource != null)
            {
                BGAudioSource.Clip = audio;
                if (audio != null) BGAudioSource.Play();
                else BGAudioSource.Stop();
            }
            StartCoroutine(FadeSwitchAudio(SoundFadeDuration, FadeType.In, audio));
        }
    }
}
