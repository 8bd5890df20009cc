using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>
/// The demo player (--autoplay) plays each game through the player's inputs and scores in every one;
/// once warm, its play makes no garbage (hits, shots, popups and sounds come from pools).
/// </summary>
public sealed class AutoPlayerTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    // The beaver rounds draw their holes at random: a fixed seed keeps what a test checks repeatable.
    AutoPlayer StartDemo(int level, int seed)
    {
        world.Enter(level);
        world.Field.Random = new Random(seed);
        return new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_demo_player_scores_in_each_mini_game_and_stops_at_the_end(int level)
    {
        StartDemo(level, seed: 11);
        world.Seconds(20f);
        var score = int.Parse(world.Game.GameScore!.Value);
        Assert.True(score >= 10, $"level {level}: only {score} points in 20 s");
        world.Seconds(42f);
        Assert.True(world.Controller.LevelEnded);
        var final = world.Game.GameScore.Value;
        world.Seconds(3f);
        Assert.Equal(final, world.Game.GameScore.Value);
    }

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
        StartDemo(level, seed: 5).Interval = 0.25f;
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
