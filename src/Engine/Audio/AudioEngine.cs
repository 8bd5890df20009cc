using System.Numerics;
namespace Funfair.Engine;

/// <summary>The output the host opens. Its <see cref="Update"/> runs once a frame (from <see cref="Frame.Run"/>) and pulls <see cref="AudioEngine.Mix"/>.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    void Update();
}

/// <summary>Something that started playing, as the headless recorder keeps it.</summary>
public readonly record struct PlayedSound(string ClipName, string? Group, float Volume, bool Loop, double RealTime);

/// <summary>
/// The managed mixer: every playing voice of the current world (each source's clip and its
/// one-shots) summed into stereo at <see cref="SampleRate"/>, each scaled by its source's volume, its
/// group's gain and the listener's master volume. Main thread only: the device pulls <see cref="Mix"/>
/// from its <see cref="IAudioDevice.Update"/>, which the frame calls in its audio step; without a
/// device the audio step advances the voices by the frame's real time without mixing, so clips still
/// end on time in headless runs. Audio runs on real time: a time scale of 0 does not stop sound.
/// The device and the sample rate belong to the host and outlive worlds.
/// </summary>
public static class AudioEngine
{
    public const int MaxVoices = 64;
    static int sampleRate = 48000;

    public static int SampleRate
    {
        get => sampleRate;
        set => sampleRate = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The open device, or null (headless, or no sound device): then nothing is heard and voices advance on real time.</summary>
    public static IAudioDevice? Device { get; set; }

    /// <summary>Everything that started playing in the current world, oldest first (the oldest half is dropped past 4,096 entries).</summary>
    public static IReadOnlyList<PlayedSound> Played => World.Current.Audio.Played;

    public static int PlayingVoiceCount => World.Current.Audio.Voices.Count;

    /// <summary>
    /// Renders the next <c>stereoInterleaved.Length / 2</c> frames of every playing voice into the buffer
    /// (overwriting it) and advances them; voices that reach their end stop.
    /// </summary>
    public static void Mix(Span<float> stereoInterleaved) => World.Current.Audio.Mix(stereoInterleaved, sampleRate);

    /// <summary>Mixes <paramref name="seconds"/> of output into a new buffer (stereo, interleaved), advancing the voices.</summary>
    internal static float[] Render(float seconds)
    {
        var buffer = new float[Math.Max(0, (int)(seconds * sampleRate)) * 2];
        Mix(buffer);
        return buffer;
    }
}

/// <summary>One world's voices, listener settings and play record; see <see cref="AudioEngine"/>.</summary>
internal sealed class AudioVoices(World world)
{
    const int PlayedCapacity = 4096;

    internal readonly List<Voice> Voices = new(AudioEngine.MaxVoices);
    readonly Stack<Voice> spareOneShots = new(AudioEngine.MaxVoices);
    bool oneShotsMade;
    internal readonly List<PlayedSound> Played = [];
    bool warnedFull;
    float volume = 1f;

    /// <summary>The listener's master gain, 0..1.</summary>
    internal float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    internal bool Pause;

    /// <summary>The frame's audio step: the device mixes what it needs, or, with no device, voices advance by real time.</summary>
    internal void Step(float unscaledDt)
    {
        var device = AudioEngine.Device;
        if (device == null)
        {
            Advance(unscaledDt);
            return;
        }
        try { device.Update(); }
        catch (Exception e)
        {
            // A device that fails goes silent; the game goes on.
            Log.Error($"Audio device '{device.Name}' failed, continuing without sound: {e.Message}");
            AudioEngine.Device = null;
            try { device.Dispose(); } catch (Exception) { }
        }
    }

    internal void Mix(Span<float> stereoInterleaved, int sampleRate)
    {
        stereoInterleaved.Clear();
        var frames = stereoInterleaved.Length / 2;
        if (frames == 0) return;
        var master = volume;
        // The ear is the view camera: one listener, where the player looks from.
        var ear = RenderWorld.ViewCamera?.Transform;
        var earPosition = ear?.Position ?? Vector3.Zero;
        var earRight = ear?.Right ?? Vector3.UnitX;
        for (int i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            if (IsHeld(v)) continue;
            var gain = v.Gain * master;
            float left = gain, right = gain;
            if (v.Source is { SpatialBlend: > 0f } s && gain > 0f) Place(s, earPosition, earRight, ref left, ref right);
            var ended = left > 0f || right > 0f ? Render(v, stereoInterleaved, frames, left, right, sampleRate) : Skip(v, (double)frames / sampleRate);
            if (ended) End(i);
        }
    }

    /// <summary>
    /// Distance fall-off and an equal-power pan for a source heard from its place, blended with its flat
    /// level by its spatial blend. Centre stays at full level in both ears.
    /// </summary>
    internal static void Place(AudioSource s, Vector3 ear, Vector3 earRight, ref float left, ref float right)
    {
        var offset = s.Transform.Position - ear;
        var distance = offset.Length();
        var min = MathF.Max(0.01f, s.MinDistance);
        var max = MathF.Max(min + 0.01f, s.MaxDistance);
        var fall = distance <= min ? 1f : min / distance;
        // Eased to silence towards the far distance, so a source does not cut out at the edge.
        var edge = Math.Clamp((max - distance) / (max - min), 0f, 1f);
        fall *= edge * edge * (3f - 2f * edge);
        var pan = distance > 1e-3f ? Math.Clamp(Vector3.Dot(offset / distance, earRight), -1f, 1f) : 0f;
        // Halfway to the flat level when the source is right at the ear.
        pan *= Math.Clamp(distance / min, 0f, 1f);
        var l = MathF.Sqrt((1f - pan) * 0.5f) * 1.4142135f;
        var r = MathF.Sqrt((1f + pan) * 0.5f) * 1.4142135f;
        var b = s.SpatialBlend;
        left *= 1f - b + b * fall * l;
        right *= 1f - b + b * fall * r;
    }

    /// <summary>Paused by its source, or by the listener's pause unless the source ignores it.</summary>
    bool IsHeld(Voice v) => v.Source != null && (v.Source.Paused || (Pause && !v.Source.IgnoreListenerPause));

    /// <summary>Moves every playing voice on by <paramref name="seconds"/> without mixing (headless runs).</summary>
    internal void Advance(double seconds)
    {
        if (seconds <= 0) return;
        for (int i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            if (!IsHeld(v) && Skip(v, seconds)) End(i);
        }
    }

    static bool Skip(Voice v, double seconds)
    {
        var clip = v.Clip!;
        v.Position += seconds * clip.Frequency * v.Pitch;
        return Wrap(v, clip.SampleCount);
    }

    static bool Wrap(Voice v, int count)
    {
        if (v.Position < count) return false;
        if (!v.Loop || count == 0) return true;
        v.Position %= count;
        return false;
    }

    static bool Render(Voice v, Span<float> output, int frames, float gainLeft, float gainRight, int sampleRate)
    {
        var clip = v.Clip!;
        var samples = clip.Samples;
        var count = clip.SampleCount;
        if (count == 0) return true;
        var step = (double)clip.Frequency / sampleRate * v.Pitch;
        var pos = v.Position;
        var stereo = clip.Channels == 2;
        for (int f = 0; f < frames; f++)
        {
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= count) i1 = v.Loop ? 0 : i0;
            float left, right;
            if (stereo)
            {
                left = samples[i0 * 2] + (samples[i1 * 2] - samples[i0 * 2]) * frac;
                right = samples[i0 * 2 + 1] + (samples[i1 * 2 + 1] - samples[i0 * 2 + 1]) * frac;
            }
            else left = right = samples[i0] + (samples[i1] - samples[i0]) * frac;
            output[f * 2] += left * gainLeft;
            output[f * 2 + 1] += right * gainRight;
            pos += step;
            if (pos >= count)
            {
                if (!v.Loop) { v.Position = pos; return true; }
                pos %= count;
            }
        }
        v.Position = pos;
        return false;
    }

    void End(int index)
    {
        var v = Voices[index];
        var last = Voices.Count - 1;
        Voices[index] = Voices[last];
        Voices.RemoveAt(last);
        Release(v);
    }

    void Release(Voice v)
    {
        v.Playing = false;
        if (v.Source != null && v.OneShot)
        {
            v.Source.OneShotsPlaying--;
            v.Source = null;
            v.Clip = null;
            spareOneShots.Push(v);
        }
    }

    internal void Start(Voice v)
    {
        if (!v.Playing)
        {
            v.Playing = true;
            Voices.Add(v);
        }
    }

    internal bool StartOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (Voices.Count >= AudioEngine.MaxVoices)
        {
            if (!warnedFull) Log.Warning($"Audio: {AudioEngine.MaxVoices} voices already playing; one-shot '{clip.Name}' dropped.");
            warnedFull = true;
            return false;
        }
        if (!oneShotsMade)
        {
            // The whole pool at the first one-shot: a flurry of hits overlapping more sounds than ever
            // before would otherwise make voices in the middle of play.
            oneShotsMade = true;
            for (int i = 0; i < AudioEngine.MaxVoices; i++) spareOneShots.Push(new Voice { OneShot = true });
        }
        var v = spareOneShots.Count > 0 ? spareOneShots.Pop() : new Voice { OneShot = true };
        v.Source = source;
        v.Clip = clip;
        v.Position = 0;
        v.Scale = volumeScale;
        v.Loop = false;
        source.OneShotsPlaying++;
        Start(v);
        return true;
    }

    /// <summary>Stops a source's clip voice and, with <paramref name="oneShots"/>, every one-shot it started.</summary>
    internal void StopSource(AudioSource source, Voice main, bool oneShots)
    {
        for (int i = Voices.Count - 1; i >= 0; i--)
        {
            var v = Voices[i];
            if (v == main || (oneShots && v.OneShot && v.Source == source)) End(i);
        }
    }

    internal void Record(AudioClip clip, AudioMixerGroup? group, float volume, bool loop)
    {
        // Room for the whole record at the first sound, so that a long walk of footsteps does not
        // grow the list (and allocate) every so often until it is full.
        if (Played.Capacity < PlayedCapacity) Played.Capacity = PlayedCapacity;
        if (Played.Count >= PlayedCapacity) Played.RemoveRange(0, PlayedCapacity / 2);
        Played.Add(new PlayedSound(clip.Name, group?.Name, volume, loop, world.Time.RealtimeSinceStartup));
    }
}

/// <summary>One sound being played: a source's clip, or one of its one-shots.</summary>
internal sealed class Voice
{
    public AudioSource? Source;
    public AudioClip? Clip;
    /// <summary>In the clip's sample frames.</summary>
    public double Position;
    public float Scale = 1f;
    public bool Loop;
    public bool OneShot;
    public bool Playing;

    public float Pitch => Source == null ? 1f : Math.Max(0f, Source.Pitch);

    public float Gain
    {
        get
        {
            var s = Source;
            if (s == null) return Scale;
            if (s.Mute) return 0f;
            var gain = Scale * s.Volume;
            if (s.OutputGroup != null) gain *= s.OutputGroup.Gain;
            return gain;
        }
    }
}
