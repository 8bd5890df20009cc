using Funfair.Engine;
using NorvaneInteractive.Content;

namespace Funfair.Game.Tests.Effects;

/// <summary>An object ended after some seconds: game seconds stop with the game, real ones do not, and a hidden one counts again when shown.</summary>
public sealed class AfterSecondsTests : IDisposable
{
    readonly HeadlessHost host = new(frameSeconds: 0.1f);

    public void Dispose()
    {
        Time.TimeScale = 1f;
        host.Dispose();
    }

    [Theory]
    [InlineData(false, false, true)]  // game time, running: gone
    [InlineData(false, true, false)]  // game time, paused: waits
    [InlineData(true, true, true)]    // real time, paused: gone all the same
    public void A_destroy_counts_game_or_real_seconds(bool realTime, bool paused, bool gone)
    {
        var target = new GameObject("Burst");
        AfterSeconds.Destroy(target, 1f, realTime);
        host.Step();
        if (paused) Time.TimeScale = 0f;
        host.StepSeconds(0.7f);
        Assert.False(target.IsDestroyed);
        host.StepSeconds(0.6f);
        Assert.Equal(gone, target.IsDestroyed);
    }

    [Fact]
    public void A_hidden_object_counts_from_the_start_each_time_it_is_shown()
    {
        var hint = new GameObject("Hint");
        AfterSeconds.Hide(hint, 1f);
        host.StepSeconds(1.2f);
        Assert.False(hint.ActiveSelf);
        Assert.False(hint.IsDestroyed);

        hint.SetActive(true);
        host.StepSeconds(0.7f);
        Assert.True(hint.ActiveSelf);
        host.StepSeconds(0.5f);
        Assert.False(hint.ActiveSelf);
    }
}
