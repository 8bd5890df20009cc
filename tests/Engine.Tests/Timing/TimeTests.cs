namespace Funfair.Engine.Tests.Timing;

public class TimeTests
{
    [Theory]
    [InlineData(0.02f, 1f, 0.4f, 0.4f, 0.4f)]  // 20 frames of 0.02 s at full speed
    [InlineData(0.02f, 0f, 0.4f, 0.4f, 0f)]    // paused: game time stands, real time runs
    [InlineData(0.5f, 1f, 2.0f, 10f, 2.0f)]    // 0.5 s stalls: each frame counts only 0.1 s
    public void Game_frame_real_and_clock_time_each_keep_their_meaning(float frame, float scale, float unscaled, float realtime, float game)
    {
        using var host = new HeadlessHost(frameSeconds: frame);
        Time.TimeScale = scale;
        host.Step(20);
        Assert.Equal(unscaled, Time.UnscaledTime, 3);
        Assert.Equal(realtime, Time.RealtimeSinceStartup, 3);
        Assert.Equal(game, Time.GameTime, 3);

        // Between frames the clock moves on; frame time holds until the next frame.
        host.Clock.Advance(1);
        Assert.Equal(unscaled, Time.UnscaledTime, 3);
        Assert.Equal(realtime + 1, Time.RealtimeSinceStartup, 3);
    }
}
