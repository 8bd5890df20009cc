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
        // A steady note turns two phasors (the fundamental, and the inharmonic partial of a bell or a
        // click) by a fixed angle each sample: a few multiplications instead of a sine each. They are
        // set back on the exact angle every so often, so rounding never adds up.
        var steady = bendTo <= 0 && timbre != Timbre.Organ;
        var inharmonic = Inharmonic(timbre);
        var step = 2 * Math.PI * frequency / Rate;
        var (sinStep, cosStep) = Math.SinCos(step);
        var (sinExtraStep, cosExtraStep) = Math.SinCos(inharmonic * step);
        double s1 = 0, c1 = 1, sx = 0, cx = 1, phase = 0;
        // The fading upper partials as running products: e^(-k·t) one sample on is e^(-k/rate) times this one.
        var (fadeA, fadeB) = PartialFades(timbre);
        double stepA = Math.Exp(-fadeA / Rate), stepB = Math.Exp(-fadeB / Rate), decayA = 1, decayB = 1;
        var perSample = 1.0 / Rate;
        for (int n = 0; n < count; n++)
        {
            var t = n * perSample;
            if (steady)
            {
                if ((n & 4095) == 0)
                {
                    (s1, c1) = Math.SinCos((n + 1) * step);
                    (sx, cx) = Math.SinCos(inharmonic * (n + 1) * step);
                }
            }
            else
            {
                var f = bendTo > 0 ? frequency + (bendTo - frequency) * Math.Min(1, t / Math.Max(duration, 1e-3)) : frequency;
                if (timbre == Timbre.Organ) f *= 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t); // a calliope's vibrato
                phase += 2 * Math.PI * f / Rate;
                (s1, c1) = Math.SinCos(phase);
                sx = inharmonic > 0 ? Math.Sin(inharmonic * phase) : 0;
            }
            var level = Level(t, duration, attack, decay, sustain, release);
            var sample = (float)(Wave(timbre, s1, c1, sx, decayA, decayB) * level * gain);
            decayA *= stepA;
            decayB *= stepB;
            if (steady)
            {
                (s1, c1) = (s1 * cosStep + c1 * sinStep, c1 * cosStep - s1 * sinStep);
                (sx, cx) = (sx * cosExtraStep + cx * sinExtraStep, cx * cosExtraStep - sx * sinExtraStep);
            }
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
        double env = 1, fade = Math.Exp(-6.0 / Math.Max(1, count));
        for (int n = 0; n < count; n++, env *= fade)
        {
            var white = (float)(random.NextDouble() * 2 - 1);
            // One-pole high-pass keeps the tick bright and out of the bass's way.
            var high = white - last;
            last = white;
            var index = first + n;
            if (index >= buffer.Length) { if (!wrap) break; index %= buffer.Length; }
            buffer[index] += high * (float)env * gain;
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

    /// <summary>How fast each timbre's two fading partials die (per second); 0 for none.</summary>
    static (double A, double B) PartialFades(Timbre timbre) => timbre switch
    {
        Timbre.Bell => (6, 9),
        Timbre.Pluck => (12, 18),
        _ => (0, 0),
    };

    /// <summary>The frequency of a timbre's inharmonic partial, as a multiple of the note's; 0 for none.</summary>
    static double Inharmonic(Timbre timbre) => timbre switch
    {
        Timbre.Bell => 2.76,
        Timbre.Click => 1.5,
        _ => 0,
    };

    /// <summary>
    /// One sample of a timbre from the fundamental's sine and cosine and the inharmonic partial's sine.
    /// The harmonics come by the angle-sum rules (sin 2x = 2 sin x cos x, ...).
    /// </summary>
    static double Wave(Timbre timbre, double s1, double c1, double inharmonic, double decayA, double decayB)
    {
        var s2 = 2 * s1 * c1;
        var c2 = 1 - 2 * s1 * s1;
        var s3 = s2 * c1 + c2 * s1;
        switch (timbre)
        {
            // Bell: inharmonic upper partial that dies faster than the fundamental.
            case Timbre.Bell: return s1 + 0.45 * s2 * decayA + 0.25 * inharmonic * decayB;
            case Timbre.Organ: return s1 + 0.5 * s2 + 0.3 * s3 + 0.15 * (2 * s2 * c2);
            case Timbre.Pluck: return s1 + 0.35 * s2 * decayA + 0.2 * s3 * decayB;
            case Timbre.Bass: return s1 + 0.3 * s2;
            case Timbre.Brass:
                var s4 = 2 * s2 * c2;
                var c4 = 1 - 2 * s2 * s2;
                return s1 + 0.6 * s2 + 0.45 * s3 + 0.3 * s4 + 0.18 * (s4 * c1 + c4 * s1);
            case Timbre.Beep: return s1 + 0.1 * s3;
            default: return s1 + 0.5 * inharmonic;
        }
    }
}
