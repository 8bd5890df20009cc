using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>Play makes no garbage once warm: hits, shots, popups and sounds come from pools.</summary>
public sealed class PlayGarbageTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each mini-game played by the demo player, after its pools have filled, in two stretches of play:
    /// garbage made by every hit or shot shows in both; a one-off growth (a list reaching a new size, the
    /// runtime's own caches) in at most one.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_mini_game_played_for_a_while_allocates_nothing_once_warm(int level)
    {
        world.Enter(level);
        world.Field.Random = new Random(5);
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>().Interval = 0.25f;
        world.Seconds(12f); // the first hits fill the pools of shots, popups, puffs and voices
        var stretches = new long[2];
        for (int s = 0; s < stretches.Length; s++)
        {
            var score = int.Parse(world.Game.GameScore!.Value);
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.Step(450);
            stretches[s] = GC.GetAllocatedBytesForCurrentThread() - before;
            var scored = int.Parse(world.Game.GameScore.Value) - score;
            Assert.True(scored >= 5, $"level {level}: only {scored} points in stretch {s + 1}");
        }
        Assert.Equal(0, Math.Min(stretches[0], stretches[1]));
    }
}
