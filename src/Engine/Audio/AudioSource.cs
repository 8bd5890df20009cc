namespace Funfair.Engine;

/// <summary>
/// Plays a clip (and one-shots) through an optional mixer group. Disabling or destroying the source
/// stops it; with <see cref="PlayOnAwake"/> it starts when it first starts and on each later enable.
/// Playing runs on real time, so sounds go on while the game is paused by the time scale.
/// </summary>
public sealed class AudioSource : Component
{
    readonly Voice voice;
    float volume = 1f;

    public AudioSource() => voice = new Voice { Source = this };

    public AudioClip? Clip { get; set; }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback rate (the clip is resampled); 0 holds it.</summary>
    public float Pitch { get; set; } = 1f;
    public bool Loop { get => voice.Loop; set => voice.Loop = value; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    public AudioMixerGroup? OutputGroup { get; set; }
    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>0 plays the same in both ears wherever it is; 1 is heard from the source's place, fading with distance and panned.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(value, 0f, 1f); }
    /// <summary>Full loudness up to this distance (metres); beyond it the level falls as min / distance.</summary>
    public float MinDistance { get; set; } = 3f;
    /// <summary>Silent from this distance on (the fall eases out to it).</summary>
    public float MaxDistance { get; set; } = 50f;
    float spatialBlend;

    internal bool Paused { get; private set; }
    internal int OneShotsPlaying;

    /// <summary>True while the clip or a one-shot plays and the source is not paused.</summary>
    public bool IsPlaying => !Paused && (voice.Playing || OneShotsPlaying > 0);

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => voice.Clip == null ? 0f : (float)(voice.Position / voice.Clip.Frequency);
        set
        {
            var clip = voice.Clip ?? Clip;
            if (clip == null) return;
            voice.Position = Math.Clamp(value, 0f, clip.Length) * (double)clip.Frequency;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it if it plays).</summary>
    public void Play()
    {
        if (Clip == null)
        {
            Log.Warning($"AudioSource on '{GameObject.Name}': no clip to play.");
            return;
        }
        if (!CanPlay()) return;
        Paused = false;
        voice.Clip = Clip;
        voice.Position = 0;
        World.Audio.Start(voice);
        World.Audio.Record(Clip, OutputGroup, volume, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"AudioSource on '{GameObject.Name}': PlayOneShot without a clip.");
            return;
        }
        if (!CanPlay()) return;
        var scale = Math.Max(0f, volumeScale);
        if (World.Audio.StartOneShot(this, clip, scale)) World.Audio.Record(clip, OutputGroup, volume * scale, false);
    }

    /// <summary>Holds the clip and one-shots where they are.</summary>
    public void Pause() => Paused = true;
    public void UnPause() => Paused = false;

    /// <summary>Stops the clip (back to its start) and every one-shot of this source.</summary>
    public void Stop()
    {
        Paused = false;
        World.Audio.StopSource(this, voice, oneShots: true);
        voice.Position = 0;
    }

    bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"AudioSource on '{GameObject.Name}' is disabled: nothing played.");
        return false;
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnEnable()
    {
        // The first enable comes before Start, when the clip may not be set yet: Start plays then.
        if (State == ComponentState.Started && PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}

/// <summary>The ears of the scene; carries the current world's master volume and global pause.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master gain, 0..1, applied to everything.</summary>
    public static float Volume { get => Engine.World.Current.Audio.Volume; set => Engine.World.Current.Audio.Volume = value; }

    /// <summary>Holds every source except those with <see cref="AudioSource.IgnoreListenerPause"/>.</summary>
    public static bool Pause { get => Engine.World.Current.Audio.Pause; set => Engine.World.Current.Audio.Pause = value; }
}
