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

    [Fact]
    public void The_game_clips_are_made_at_the_device_rate()
    {
        using var world = new KitWorld(logs: false);
        foreach (var clip in new[] { KitAudioClips.SplashJingle, KitAudioClips.ButtonPress, KitAudioClips.CountDown })
            Assert.Equal((clip.Name, AudioEngine.SampleRate), (clip.Name, clip.Frequency));
        Assert.Equal(2.0f, KitAudioClips.SplashJingle.Length, 3);
    }
}
