using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>Instrument colours of the small synthesiser the game's sounds are written with.</summary>
internal enum Timbre { Bell, Organ, Pluck, Bass, Brass, Beep, Click }

/// <summary>
/// A tiny additive synthesiser: notes with an attack/decay/sustain/release envelope are summed
/// into a mono buffer. Loop buffers wrap a note's tail round to the start, so the seam is silent.
/// </summary>
internal sealed class Synth
{
    readonly float[] buffer;
    readonly bool wrap;

    /// <param name="rate">Sample frames per second; by default the device's, so the mixer never has to resample.</param>
    public Synth(double seconds, bool loop = false, int rate = 0)
    {
        Rate = rate > 0 ? rate : AudioEngine.SampleRate;
        buffer = new float[(int)Math.Round(seconds * Rate)];
        wrap = loop;
    }

    public int Rate { get; }

    public int Length => buffer.Length;

    /// <summary>Frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static double Hz(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>Note names such as "C5", "F#4", "Bb3" to frequencies.</summary>
    public static double Note(string name)
    {
        int[] offsets = [0, 2, 3, 5, 7, 8, 10]; // A B C D E F G from A
        var letter = char.ToUpperInvariant(name[0]) - 'A';
        var semis = offsets[letter];
        var i = 1;
        if (i < name.Length && name[i] == '#') { semis++; i++; }
        else if (i < name.Length && name[i] == 'b') { semis--; i++; }
        var octave = int.Parse(name.AsSpan(i), provider: System.Globalization.CultureInfo.InvariantCulture);
        // Octaves change at C: A4 is 440 Hz, C5 is three semitones above it.
        var fromA4 = semis + (octave - 4) * 12 - (letter >= 2 ? 12 : 0);
        return Hz(fromA4);
    }

    public Synth Play(double start, double duration, double frequency, Timbre timbre, float gain = 0.3f, double bendTo = 0)
    {
        var (attack, decay, sustain, release) = Envelope(timbre);
        var total = duration + release;
        var first = (int)(start * Rate);
        var count = (int)(total * Rate);
        var phase = 0.0;
        for (int n = 0; n < count; n++)
        {
            var t = n / (double)Rate;
            var f = bendTo > 0 ? frequency + (bendTo - frequency) * Math.Min(1, t / Math.Max(duration, 1e-3)) : frequency;
            if (timbre == Timbre.Organ) f *= 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t); // a calliope's vibrato
            phase += 2 * Math.PI * f / Rate;
            var level = Level(t, duration, attack, decay, sustain, release);
            var sample = (float)(Wave(timbre, phase, t) * level * gain);
            var index = first + n;
            if (index >= buffer.Length)
            {
                if (!wrap) break;
                index %= buffer.Length;
            }
            buffer[index] += sample;
        }
        return this;
    }

    public Synth Chord(double start, double duration, Timbre timbre, float gain, params string[] notes)
    {
        foreach (var note in notes) Play(start, duration, Note(note), timbre, gain);
        return this;
    }

    /// <summary>A tune from the start of the buffer, one note after another; each sounds for <paramref name="legato"/> of its length.</summary>
    public Synth Melody(double beat, double legato, Timbre timbre, float gain, params (string Note, double Beats)[] notes)
    {
        var at = 0.0;
        foreach (var (note, beats) in notes)
        {
            Play(at, beats * beat * legato, Note(note), timbre, gain);
            at += beats * beat;
        }
        return this;
    }

    /// <summary>A short burst of filtered noise (a brush on a snare, a hi-hat tick).</summary>
    public Synth Noise(double start, double duration, float gain, int seed)
    {
        var random = new Random(seed);
        var first = (int)(start * Rate);
        var count = (int)(duration * Rate);
        float last = 0;
        for (int n = 0; n < count; n++)
        {
            var white = (float)(random.NextDouble() * 2 - 1);
            // One-pole high-pass keeps the tick bright and out of the bass's way.
            var high = white - last;
            last = white;
            var env = (float)Math.Exp(-n / (double)count * 6);
            var index = first + n;
            if (index >= buffer.Length) { if (!wrap) break; index %= buffer.Length; }
            buffer[index] += high * env * gain;
        }
        return this;
    }

    /// <summary>The buffer scaled so its loudest sample is <paramref name="peak"/>.</summary>
    public float[] Finish(float peak = 0.8f)
    {
        var max = 0f;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max > 0)
        {
            var k = peak / max;
            for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        }
        if (!wrap)
        {
            // A few milliseconds of fade at the end so no clip stops on a click.
            var tail = Math.Min(buffer.Length, Rate / 200);
            for (int i = 0; i < tail; i++) buffer[buffer.Length - 1 - i] *= i / (float)tail;
        }
        return buffer;
    }

    static (double Attack, double Decay, double Sustain, double Release) Envelope(Timbre timbre) => timbre switch
    {
        Timbre.Bell => (0.004, 0.5, 0.25, 0.6),
        Timbre.Organ => (0.02, 0.08, 0.8, 0.08),
        Timbre.Pluck => (0.003, 0.18, 0.25, 0.12),
        Timbre.Bass => (0.006, 0.12, 0.6, 0.06),
        Timbre.Brass => (0.04, 0.1, 0.85, 0.12),
        Timbre.Beep => (0.004, 0.03, 0.9, 0.02),
        _ => (0.0008, 0.015, 0.0, 0.01),
    };

    static double Level(double t, double duration, double attack, double decay, double sustain, double release)
    {
        double held;
        if (t < attack) held = t / attack;
        else if (t < attack + decay) held = 1 - (1 - sustain) * ((t - attack) / decay);
        else held = sustain;
        if (t <= duration) return held;
        var atEnd = duration < attack ? duration / attack : duration < attack + decay ? 1 - (1 - sustain) * ((duration - attack) / decay) : sustain;
        var r = (t - duration) / release;
        return r >= 1 ? 0 : atEnd * (1 - r) * (1 - r);
    }

    static double Wave(Timbre timbre, double phase, double t) => timbre switch
    {
        // Bell: inharmonic upper partial that dies faster than the fundamental.
        Timbre.Bell => Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) * Math.Exp(-t * 6) + 0.25 * Math.Sin(2.76 * phase) * Math.Exp(-t * 9),
        Timbre.Organ => Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.3 * Math.Sin(3 * phase) + 0.15 * Math.Sin(4 * phase),
        Timbre.Pluck => Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) * Math.Exp(-t * 12) + 0.2 * Math.Sin(3 * phase) * Math.Exp(-t * 18),
        Timbre.Bass => Math.Sin(phase) + 0.3 * Math.Sin(2 * phase),
        Timbre.Brass => Math.Sin(phase) + 0.6 * Math.Sin(2 * phase) + 0.45 * Math.Sin(3 * phase) + 0.3 * Math.Sin(4 * phase) + 0.18 * Math.Sin(5 * phase),
        Timbre.Beep => Math.Sin(phase) + 0.1 * Math.Sin(3 * phase),
        _ => Math.Sin(phase) + 0.5 * Math.Sin(1.5 * phase),
    };
}
