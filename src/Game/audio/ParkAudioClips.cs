using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// The park's own sounds, written in code: the fairground's murmur, the carousel's organ, the hum of
/// the turning rides, footsteps on gravel and on grass, and the UI's hover and press ticks. Made once
/// on first use at the device rate and shared.
/// </summary>
public static class ParkAudioClips
{
    static readonly Lazy<AudioClip> bed = new(() => Make("FairgroundBed", BuildBed()));
    static readonly Lazy<AudioClip> organ = new(() => Make("CarouselOrgan", BuildOrgan()));
    static readonly Lazy<AudioClip> hum = new(() => Make("RideHum", BuildHum()));
    static readonly Lazy<AudioClip> gravel = new(() => Make("StepGravel", BuildStep(bright: true, 11)));
    static readonly Lazy<AudioClip> grass = new(() => Make("StepGrass", BuildStep(bright: false, 23)));
    static readonly Lazy<AudioClip> hover = new(() => Make("UiHover", BuildTick(2400, 0.03, 0.25f)));
    static readonly Lazy<AudioClip> press = new(() => Make("UiPress", BuildTick(900, 0.05, 0.5f)));

    static readonly Lazy<AudioClip> fanfare = new(() => Make("Fanfare", BuildFanfare()));
    static readonly Lazy<AudioClip> warning = new(() => Make("TimeWarning", BuildWarning()));
    static readonly Lazy<AudioClip>[] dings =
        [new(() => Make("Hit1", BuildDing(0))), new(() => Make("Hit2", BuildDing(4))), new(() => Make("Hit3", BuildDing(7))), new(() => Make("Hit4", BuildDing(12)))];

    /// <summary>The round's end: a short brass flourish.</summary>
    public static AudioClip Fanfare => fanfare.Value;
    /// <summary>Ten seconds left: two quick horn notes.</summary>
    public static AudioClip TimeWarning => warning.Value;
    /// <summary>A hit's ding, higher with each step of the streak's multiplier (1 to 4).</summary>
    public static AudioClip HitDing(int multiplier) => dings[Math.Clamp(multiplier, 1, dings.Length) - 1].Value;

    public static AudioClip FairgroundBed => bed.Value;
    public static AudioClip CarouselOrgan => organ.Value;
    public static AudioClip RideHum => hum.Value;
    public static AudioClip StepGravel => gravel.Value;
    public static AudioClip StepGrass => grass.Value;
    public static AudioClip UiHover => hover.Value;
    public static AudioClip UiPress => press.Value;

    static AudioClip Make(string name, float[] samples) => AudioClip.Create(name, samples, 1, AudioEngine.SampleRate);

    static int Rate => AudioEngine.SampleRate;

    /// <summary>
    /// A crowd far off: low-passed noise swelling in syllable-like puffs at a few overlapping rates,
    /// with now and then a distant bell. Loops seamlessly (every swell is whole periods of the loop).
    /// </summary>
    static float[] BuildBed()
    {
        const double seconds = 8.0;
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        var random = new Random(5);
        float low = 0, lower = 0;
        for (int i = 0; i < n; i++)
        {
            var white = (float)(random.NextDouble() * 2 - 1);
            low += (white - low) * 0.06f;
            lower += (low - lower) * 0.08f;
            var t = i / (double)Rate;
            // Voices: a sum of slow swells whose periods divide the loop.
            var voices = 0.5 + 0.18 * Math.Sin(Math.Tau * t * 3 / seconds) + 0.14 * Math.Sin(Math.Tau * t * 29 / seconds + 1.3)
                + 0.12 * Math.Sin(Math.Tau * t * 41 / seconds + 0.4) + 0.08 * Math.Sin(Math.Tau * t * 53 / seconds + 2.1);
            samples[i] = (float)(lower * voices * 3.0);
        }
        var bells = new Synth(seconds, loop: true);
        bells.Play(1.7, 0.3, Synth.Note("E6"), Timbre.Bell, 0.05f).Play(1.9, 0.3, Synth.Note("G6"), Timbre.Bell, 0.04f);
        bells.Play(5.2, 0.4, Synth.Note("C6"), Timbre.Bell, 0.04f);
        var ring = bells.Finish(0.12f);
        for (int i = 0; i < n && i < ring.Length; i++) samples[i] += ring[i];
        return Normalise(samples, 0.5f);
    }

    /// <summary>A short calliope waltz in the organ's voice, for the carousel.</summary>
    static float[] BuildOrgan()
    {
        const double beat = 0.36;
        var s = new Synth(12 * beat, loop: true);
        string[] bass = ["F2", "C3", "F2", "C3"];
        string[][] chords = [["A4", "C5", "F5"], ["G4", "C5", "E5"], ["A4", "C5", "F5"], ["G4", "Bb4", "E5"]];
        for (int bar = 0; bar < 4; bar++)
        {
            var t = bar * 3 * beat;
            s.Play(t, beat * 0.8, Synth.Note(bass[bar]), Timbre.Bass, 0.35f);
            s.Chord(t + beat, beat * 0.4, Timbre.Organ, 0.07f, chords[bar]);
            s.Chord(t + 2 * beat, beat * 0.4, Timbre.Organ, 0.07f, chords[bar]);
        }
        s.Melody(beat, 0.85, Timbre.Organ, 0.16f,
            ("C6", 1), ("A5", 1), ("F5", 1), ("G5", 2), ("E5", 1), ("F5", 1), ("A5", 1), ("C6", 1), ("Bb5", 2), ("G5", 1));
        return s.Finish(0.7f);
    }

    /// <summary>A turning ride: a low motor hum with a gentle swell and a rumble of wheels.</summary>
    static float[] BuildHum()
    {
        const double seconds = 4.0;
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        var random = new Random(9);
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var white = (float)(random.NextDouble() * 2 - 1);
            low += (white - low) * 0.02f;
            // 80 Hz and its second harmonic, both whole cycles of the loop, swelling once per loop.
            var motor = Math.Sin(Math.Tau * 80 * t) * 0.5 + Math.Sin(Math.Tau * 160 * t) * 0.2;
            var swell = 0.75 + 0.25 * Math.Sin(Math.Tau * t / seconds);
            samples[i] = (float)((motor * 0.35 + low * 2.5) * swell);
        }
        return Normalise(samples, 0.6f);
    }

    /// <summary>One footfall: crunchy grains of high noise on gravel, a soft low brush on grass.</summary>
    static float[] BuildStep(bool bright, int seed)
    {
        var n = (int)(0.14 * Rate);
        var samples = new float[n];
        var random = new Random(seed);
        float last = 0, low = 0;
        for (int i = 0; i < n; i++)
        {
            var white = (float)(random.NextDouble() * 2 - 1);
            var env = (float)Math.Exp(-i / (double)n * (bright ? 7 : 5));
            float s;
            if (bright)
            {
                // Grains: the noise comes in little clumps.
                var grain = random.NextDouble() < 0.35 ? 1f : 0.25f;
                s = (white - last) * grain;
                last = white;
            }
            else
            {
                low += (white - low) * 0.12f;
                s = low * 2f;
            }
            samples[i] = s * env;
        }
        return Normalise(samples, bright ? 0.5f : 0.45f);
    }

    static float[] BuildFanfare()
    {
        const double beat = 0.12;
        var s = new Synth(beat * 14);
        s.Melody(beat * 0.5, 0.9, Timbre.Brass, 0.3f, ("G4", 1), ("C5", 1), ("E5", 1), ("G5", 2), ("E5", 1), ("G5", 5));
        s.Chord(beat * 6.5, beat * 6, Timbre.Organ, 0.12f, "C4", "E4", "G4", "C5");
        return s.Finish(0.75f);
    }

    static float[] BuildWarning()
    {
        var s = new Synth(0.5);
        s.Play(0.0, 0.14, Synth.Note("A4"), Timbre.Brass, 0.35f);
        s.Play(0.18, 0.22, Synth.Note("E5"), Timbre.Brass, 0.35f);
        return s.Finish(0.6f);
    }

    // A bell ding a number of semitones above E6.
    static float[] BuildDing(int semitones)
    {
        var s = new Synth(0.3);
        s.Play(0, 0.22, Synth.Note("E6") * Math.Pow(2, semitones / 12.0), Timbre.Bell, 0.3f);
        return s.Finish(0.35f);
    }

    /// <summary>A tiny sine blip that dies away at once.</summary>
    static float[] BuildTick(double frequency, double seconds, float peak)
    {
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            samples[i] = (float)(Math.Sin(Math.Tau * frequency * t) * Math.Exp(-t / seconds * 5));
        }
        return Normalise(samples, peak);
    }

    static float[] Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0) for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return samples;
    }
}
