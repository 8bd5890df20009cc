/*
 * Measures the audio engine by its output: a HeadlessHost advances frames of 0.02 s,
 * AudioEngine.Render mixes samples on demand, and the tests compare RMS levels, play positions,
 * voice counts and the AudioEngine.Played records. Tone synthesises the clips and Source puts one
 * on a new GameObject. xUnit builds a new instance for each case, so each case runs on its own
 * host and log sink. Dispose takes the sink off the static Log before it closes the host.
 */
namespace Funfair.Engine.Tests.Audio;

public class AudioTests : IDisposable
{
    readonly HeadlessHost host = new(frameSeconds: 0.02f);
    readonly ListLogSink log = new();

    public AudioTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
    }

    /// <summary>A sine at 440 Hz, amplitude 0.5, at the given rate.</summary>
    static AudioClip Tone(string name, float seconds, int channels = 1, int frequency = 48000)
    {
        var frames = (int)(seconds * frequency);
        // Samples are interleaved by frame: in stereo, frame 3 occupies indexes 6 and 7.
        var samples = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                samples[f * channels + c] = 0.5f * MathF.Sin(MathF.Tau * 440f * f / frequency);
        return AudioClip.Create(name, samples, channels, frequency);
    }

    /// <summary>
    /// The root mean square, summed in double to keep precision over long buffers. An empty buffer
    /// gives 0 instead of NaN, because the divisor is at least 1.
    /// </summary>
    static double Rms(float[] samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    static AudioSource Source(AudioClip clip, AudioMixerGroup? group = null, bool loop = false)
    {
        var source = new GameObject(clip.Name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.OutputGroup = group;
        return source;
    }

    /// <summary>
    /// The expected ratio is the parameter, with negatives counted as 0, times the master volume:
    /// 0.5 × 0.5 = 0.25, and -2 gives silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(-2f, 1f, 0f)]
    public void Group_parameter_and_master_volume_scale_what_is_heard(float musicVolume, float master, float expectedRatio)
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music", "MusicVolume");
        // Mono 22.05 kHz, so the mix also resamples and spreads to both channels.
        var source = Source(Tone("theme", 0.5f, channels: 1, frequency: 22050), music, loop: true);
        source.Play();
        // The baseline at untouched volumes. Dividing by it later cancels the level of the sine
        // itself.
        var full = Rms(AudioEngine.Render(0.2f));
        Assert.InRange(full, 0.34, 0.37);    // 0.5 / √2

        // SetFloat returns true for -2 as well: an out-of-range value is accepted, only an unknown
        // name is refused.
        Assert.True(mixer.SetFloat("MusicVolume", musicVolume));
        AudioListener.Volume = master;
        // The play position goes from 0.2 s to 1.2 s of a 0.5 s clip. Without looping only 0.3 s
        // would sound and the ratio would fall to about 0.55 of the expected one.
        var heard = Rms(AudioEngine.Render(1f));    // past the clip's end: it loops

        Assert.Equal(expectedRatio, heard / full, 2);
    }

    [Fact]
    public void Unknown_mixer_parameter_is_refused_with_a_warning()
    {
        var mixer = new AudioMixer("Main");
        mixer.AddGroup("Sfx", "SfxVolume", initial: 0.8f);

        Assert.False(mixer.SetFloat("Nope", 0.3f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.True(mixer.GetFloat("SfxVolume", out var sfx));
        Assert.Equal(0.8f, sfx);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("'Nope'", StringComparison.Ordinal));
        // Groups are found by their own name, whereas SetFloat and GetFloat go by the parameter
        // name.
        Assert.Same(mixer.Groups[0], mixer.FindGroup("Sfx"));
        Assert.Null(mixer.FindGroup("Music"));
    }

    [Fact]
    public void What_starts_playing_is_recorded_with_group_volume_and_loop()
    {
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("Sfx", "SfxVolume");
        var music = mixer.AddGroup("Music", "MusicVolume");
        var theme = Source(Tone("theme", 1f), music, loop: true);
        var sounds = Source(Tone("pop", 0.1f), sfx);
        sounds.Volume = 0.8f;
        // Three frames of 0.02 s put the real clock at 0.06, the time both records must carry.
        host.Step(3);

        theme.Play();
        sounds.PlayOneShot(Tone("coin", 0.1f), 0.5f);

        // The recorded one-shot volume is the source's volume times the shot's scale: 0.8 × 0.5 =
        // 0.4. Rounding the time hides the float error of the summed frames.
        Assert.Equal(
            [new PlayedSound("theme", "Music", 1f, true, 0.06), new PlayedSound("coin", "Sfx", 0.4f, false, 0.06)],
            AudioEngine.Played.Select(p => p with { RealTime = Math.Round(p.RealTime, 3) }));
        Assert.True(sounds.IsPlaying, "a one-shot counts as playing");
    }

    /// <summary>
    /// The clip lasts 0.5 s, so it is over at 0.55 s and still sounding at 0.4 s. Pitch 2 halves
    /// the length to 0.25 s, which is over at 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f, 0.55f, false)]
    [InlineData(false, 1f, 0f, 0.55f, false)]    // real time: the time scale does not hold sound
    [InlineData(false, 2f, 1f, 0.3f, false)]
    [InlineData(false, 1f, 1f, 0.4f, true)]
    [InlineData(true, 1f, 1f, 2f, true)]
    public void A_clip_plays_for_its_length_in_real_time(bool loop, float pitch, float timeScale, float seconds, bool playing)
    {
        var source = Source(Tone("ding", 0.5f), loop: loop);
        source.Pitch = pitch;
        Time.TimeScale = timeScale;
        source.Play();

        host.StepSeconds(seconds);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(playing ? 1 : 0, AudioEngine.PlayingVoiceCount);
    }

    [Fact]
    public void One_shots_reuse_their_voices_so_a_burst_up_to_the_voice_limit_allocates_nothing()
    {
        var source = Source(Tone("hit", 0.1f));
        var clip = source.Clip!;
        // A warm-up shot, so that anything allocated on first use falls outside the measured
        // rounds.
        source.PlayOneShot(clip);
        host.StepSeconds(0.2f);
        Assert.Equal(0, AudioEngine.PlayingVoiceCount);

        // The second round shows that finished voices come back: a voice still held would lower
        // the peak.
        for (int round = 0; round < 2; round++)
        {
            // Nothing from here to the subtraction may allocate, so the peak is kept in a local
            // and asserted only after the count is taken.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < AudioEngine.MaxVoices; i++) source.PlayOneShot(clip);
            var peak = AudioEngine.PlayingVoiceCount;
            host.StepSeconds(0.2f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(AudioEngine.MaxVoices, peak);
            Assert.Equal(0, AudioEngine.PlayingVoiceCount);
        }
        Assert.False(log.Contains("dropped"));
    }

    [Fact]
    public void Pause_holds_the_place_stop_rewinds_and_both_silence()
    {
        var source = Source(Tone("ding", 1f));
        source.Play();
        host.StepSeconds(0.3f);

        source.Pause();
        // Longer than the clip itself, so a position that kept running would show.
        host.StepSeconds(2f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 2);
        Assert.Equal(0, Rms(AudioEngine.Render(0.1f)));

        source.UnPause();
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.2f);
        Assert.Equal(0.5f, source.Time, 2);

        // The one-shot is there to prove that Stop ends every voice of the source, not just its
        // own clip.
        source.PlayOneShot(Tone("pop", 1f));
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, AudioEngine.PlayingVoiceCount);
        Assert.Equal(0, Rms(AudioEngine.Render(0.1f)));
    }

    [Fact]
    public void Listener_pause_holds_all_but_sources_that_ignore_it_and_disabling_stops()
    {
        var game = Source(Tone("game", 1f));
        var menu = Source(Tone("menu", 1f));
        menu.IgnoreListenerPause = true;
        game.Play();
        menu.Play();

        AudioListener.Pause = true;
        host.StepSeconds(0.4f);
        Assert.Equal(0f, game.Time, 3);
        Assert.Equal(0.4f, menu.Time, 2);

        // The pause is lifted first, so the silence that follows can come only from the disabling.
        AudioListener.Pause = false;
        game.GameObject.SetActive(false);
        Assert.False(game.IsPlaying);
        game.Play();    // disabled: refused with a warning
        Assert.False(game.IsPlaying);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("disabled", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_on_awake_starts_once_when_the_source_starts(bool builtInactive)
    {
        var go = new GameObject("Music");
        if (builtInactive) go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = true;
        source.Clip = Tone("theme", 1f);
        go.SetActive(true);
        // Playing waits for the first frame. In the active case the component was already awake
        // before PlayOnAwake and Clip were set, so starting at Awake would miss both.
        Assert.False(source.IsPlaying);

        host.Step();

        Assert.True(source.IsPlaying);
        Assert.Equal("theme", Assert.Single(AudioEngine.Played).ClipName);

        // Reactivation plays again at once, without a frame in between, which adds the second
        // record.
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(2, AudioEngine.Played.Count);
    }
}
