using Funfair.Engine;
using NorvaneInteractive.Content;

namespace Funfair.Game.Tests.Content.Audio;

/// <summary>
/// The game's written sounds reach the device as they were made: clips at another rate went through
/// the mixer's linear resampling, which leaves images of a high tone not far under the tone itself.
/// </summary>
public sealed class SynthesisedSoundTests
{
    /// <summary>Power of <paramref name="hz"/> in the left channel of a stereo buffer (Goertzel, Hann window).</summary>
    static double Power(float[] stereo, double hz, int rate)
    {
        int n = stereo.Length / 2;
        double k = 2 * Math.Cos(2 * Math.PI * hz / rate), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            var s0 = stereo[2 * i] * w + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    [Theory]
    [InlineData(12000.0)]
    [InlineData(9000.0)]
    public void A_high_synthesised_tone_is_heard_without_resampling_images(double tone)
    {
        using var world = new KitWorld(logs: false);
        var rate = AudioEngine.SampleRate;
        var synth = new Synth(0.5).Play(0, 0.5, tone, Timbre.Beep, 0.3f);
        var clip = AudioClip.Create("tone", synth.Finish(), 1, synth.Rate);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // The middle of the note, past its attack.
        AudioEngine.Render(0.1f);
        var heard = AudioEngine.Render(0.25f);

        var wanted = Power(heard, tone, rate);
        // Where a 44.1 kHz clip's images land at 48 kHz: 44.1 k ± the tone, folded at 24 kHz.
        foreach (var image in new[] { rate - (44100 - tone), 44100 + tone - rate })
        {
            var db = 10 * Math.Log10(Power(heard, image, rate) / wanted);
            Assert.True(db < -60, $"an image at {image:0} Hz is only {-db:0} dB under the {tone:0} Hz tone");
        }
    }

    /// <summary>Each timbre as its partials define it: the sum of sines the synthesiser's quicker sums must equal.</summary>
    static double Partials(Timbre timbre, double phase, double t) => timbre switch
    {
        Timbre.Bell => Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) * Math.Exp(-t * 6) + 0.25 * Math.Sin(2.76 * phase) * Math.Exp(-t * 9),
        Timbre.Organ => Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.3 * Math.Sin(3 * phase) + 0.15 * Math.Sin(4 * phase),
        Timbre.Pluck => Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) * Math.Exp(-t * 12) + 0.2 * Math.Sin(3 * phase) * Math.Exp(-t * 18),
        Timbre.Bass => Math.Sin(phase) + 0.3 * Math.Sin(2 * phase),
        Timbre.Brass => Math.Sin(phase) + 0.6 * Math.Sin(2 * phase) + 0.45 * Math.Sin(3 * phase) + 0.3 * Math.Sin(4 * phase) + 0.18 * Math.Sin(5 * phase),
        _ => throw new ArgumentOutOfRangeException(nameof(timbre)),
    };

    [Theory]
    [InlineData("Bell", 523.25)]
    [InlineData("Pluck", 196.0)]
    [InlineData("Brass", 349.23)]
    [InlineData("Bass", 55.0)]
    [InlineData("Organ", 659.26)]
    public void A_long_held_note_keeps_the_shape_and_pitch_of_its_partials(string timbreName, double hz)
    {
        var timbre = Enum.Parse<Timbre>(timbreName);
        using var world = new KitWorld(logs: false);
        const double seconds = 6;
        var synth = new Synth(seconds + 1).Play(0, seconds, hz, timbre, 0.3f);
        var rate = synth.Rate;
        var samples = synth.Finish();
        // The held part of the note, past attack and decay: the envelope is flat there, so the samples
        // are the partials times one gain (fitted), however many seconds the note has run.
        int from = (int)(0.6 * rate), to = (int)((seconds - 0.05) * rate);
        var expected = new double[to - from];
        double phase = 0, dot = 0, norm = 0;
        for (int n = 0; n < to; n++)
        {
            var t = n / (double)rate;
            var f = timbre == Timbre.Organ ? hz * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t)) : hz;
            phase += 2 * Math.PI * f / rate;
            if (n < from) continue;
            var e = expected[n - from] = Partials(timbre, phase, t);
            dot += e * samples[n];
            norm += e * e;
        }
        var gain = dot / norm;
        var worst = 0.0;
        for (int n = from; n < to; n++) worst = Math.Max(worst, Math.Abs(samples[n] - gain * expected[n - from]));
        Assert.True(worst < 1e-4, $"{timbre}: {worst:E2} away from its partials (peak 0.8)");
    }

    [Fact]
    public void The_game_clips_are_made_at_the_device_rate()
    {
        using var world = new KitWorld(logs: false);
        foreach (var clip in new[] { KitAudioClips.SplashJingle, KitAudioClips.ButtonPress, KitAudioClips.CountDown })
            Assert.Equal((clip.Name, AudioEngine.SampleRate), (clip.Name, clip.Frequency));
        Assert.Equal(2.0f, KitAudioClips.SplashJingle.Length, 3);
    }
}
