namespace Funfair.Engine;

/// <summary>PCM sound held in memory: interleaved float samples in −1..1, mono or stereo.</summary>
public sealed class AudioClip
{
    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }
    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    public float[] Samples { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int SampleCount => Samples.Length / Channels;
    public float Length => (float)SampleCount / Frequency;

    /// <summary>A clip over <paramref name="samples"/> (kept, not copied); a trailing partial frame is ignored.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Channels must be 1 or 2.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, samples, channels, frequency);
    }

    public override string ToString() => Name;
}
