/*
 * Checks how VideoPlayer behaves with and without a decoding backend, on a headless host that
 * advances time in 0.05 s frames. The first test keeps the backend already installed and follows
 * the still card. The second installs FakeBackend, whose CountingStream instances return numbered
 * frames, so the pixels tell which frame was shown. Player wires the end and error events into a
 * list, which lets the tests compare both their order and the time at which they fired.
 */
namespace Funfair.Engine.Tests.Video;

public class VideoTests : IDisposable
{
    readonly HeadlessHost host = new(frameSeconds: 0.05f);
    readonly ListLogSink log = new();
    /// <summary>
    /// Four arbitrary bytes are written here, so the path exists but holds no playable video; the
    /// missing-file case appends a suffix to it.
    /// </summary>
    readonly string file = Path.Combine(Path.GetTempPath(), $"clip-{Guid.NewGuid():N}.mp4");
    /// <summary>
    /// VideoEngine.Backend is static, so the value found at the start is kept and put back in
    /// Dispose; otherwise FakeBackend would leak into later tests.
    /// </summary>
    readonly IVideoBackend previous = VideoEngine.Backend;

    public VideoTests()
    {
        Log.AddSink(log);
        File.WriteAllBytes(file, [0, 1, 2, 3]);
    }

    public void Dispose()
    {
        VideoEngine.Backend = previous;
        Log.RemoveSink(log);
        File.Delete(file);
        host.Dispose();
    }

    VideoPlayer Player(string url, List<string> events)
    {
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.Url = url;
        player.LoopPointReached += p => events.Add($"end@{p.Time:0.0}");
        player.ErrorReceived += (_, message) => events.Add("error");
        return player;
    }

    [Theory]
    [InlineData(true, "Video decoding unavailable: showing a still card")]
    [InlineData(false, "video file not found")]
    public void Without_decoding_a_still_card_plays_for_three_seconds_then_the_clip_ends(bool fileExists, string logged)
    {
        var events = new List<string>();
        var player = Player(fileExists ? file : file + ".missing", events);
        player.Play();
        Time.TimeScale = 0;    // video runs on real time

        host.StepSeconds(2.9f);
        Assert.True(player.IsPlaying);
        Assert.True(player.IsShowingStillCard);
        Assert.Equal(3.0, player.Length);
        Assert.Equal(VideoPlayer.DefaultWidth, player.TargetTexture!.Width);

        // 2.9 s plus 0.2 s crosses the card's 3.0 s length. A missing file adds an error event
        // before the end, but the card still runs its full time.
        host.StepSeconds(0.2f);
        Assert.False(player.IsPlaying);
        Assert.Equal(fileExists ? ["end@3.0"] : ["error", "end@3.0"], events);
        Assert.True(log.Contains(logged));

        // Stepping well past the end shows that a clip which does not loop reports its end once.
        host.StepSeconds(5f);
        Assert.Single(events, e => e.StartsWith("end", StringComparison.Ordinal));
    }

    /// <summary>Frames whose every byte is the frame number, at 10 fps.</summary>
    sealed class CountingStream(int frames) : IVideoStream
    {
        int next;
        public bool Disposed;
        public int Width => 4;
        public int Height => 2;
        public double FrameRate => 10;
        public double Duration => frames / 10.0;
        public string? Error => null;

        public VideoFrameResult TryReadFrame(byte[] rgba)
        {
            if (next >= frames) return VideoFrameResult.Ended;
            // The number advances only when a frame is delivered, so the third read fills the
            // buffer with 2.
            Array.Fill(rgba, (byte)next++);
            return VideoFrameResult.Frame;
        }

        public void Dispose() => Disposed = true;
    }

    sealed class FakeBackend(int frames) : IVideoBackend
    {
        public readonly List<CountingStream> Opened = [];
        public string Name => "fake";
        public bool IsAvailable => true;
        public string UnavailableReason => "";

        public IVideoStream? Open(string path, int width, int height, out string? error)
        {
            error = null;
            var stream = new CountingStream(frames);
            // Each open adds a new stream, so a restart of the loop shows up as a second entry.
            Opened.Add(stream);
            return stream;
        }
    }

    [Fact]
    public void Decoded_frames_follow_real_time_and_a_looping_clip_starts_over()
    {
        var backend = new FakeBackend(frames: 10);
        VideoEngine.Backend = backend;
        var events = new List<string>();
        var player = Player(file, events);
        player.TargetTexture = new Texture2D(4, 2);
        player.IsLooping = true;
        player.Play();

        host.StepSeconds(0.25f);
        Assert.Equal(2, player.TargetTexture.Pixels[0]);    // frames 0, 1, 2 are due by 0.25 s
        Assert.Equal(1.0, player.Length);

        // The total is now 1.1 s, past the 1.0 s clip. The handler reads a time of 0.0, so the
        // player has already rewound when it raises the event.
        host.StepSeconds(0.85f);
        Assert.Equal(["end@0.0"], events);
        Assert.Equal(2, backend.Opened.Count);
        Assert.True(backend.Opened[0].Disposed);
        Assert.True(player.IsPlaying);

        player.GameObject.Destroy();
        host.Step();
        Assert.True(backend.Opened[1].Disposed);
        Assert.Equal(0, VideoEngine.OpenStreamCount);
    }
}
