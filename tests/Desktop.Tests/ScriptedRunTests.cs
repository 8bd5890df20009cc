namespace Funfair.Desktop.Tests;

/// <summary>A scripted run's frame count: held while a scene waits, never for longer than the limit.</summary>
public sealed class ScriptedRunTests
{
    [Fact]
    public void A_hold_stops_the_count_until_released_or_the_limit()
    {
        var limit = ScriptedRun.HoldLimit;
        Assert.True(ScriptedRun.Counts(TimeSpan.Zero));
        ScriptedRun.Hold("first");
        ScriptedRun.Hold("second");
        try
        {
            Assert.False(ScriptedRun.Counts(TimeSpan.FromSeconds(1)));
            ScriptedRun.Release("first");
            Assert.False(ScriptedRun.Counts(limit - TimeSpan.FromMilliseconds(1)));
            // A hold that is never released ends at the limit, and the run counts from then on.
            Assert.True(ScriptedRun.Counts(limit));
            Assert.True(ScriptedRun.Counts(limit + TimeSpan.FromSeconds(1)));
        }
        finally
        {
            ScriptedRun.Release("second");
        }
    }
}
