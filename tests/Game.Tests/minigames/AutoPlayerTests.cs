using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>The demo player (--autoplay) plays each game through the player's inputs and scores in every one.</summary>
public sealed class AutoPlayerTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_demo_player_scores_in_each_mini_game_and_stops_at_the_end(int level)
    {
        world.Enter(level);
        // The beaver rounds draw their holes at random: a fixed seed keeps the score this checks repeatable.
        GameObject.FindFirstObjectByType<LevelManager>()!.Random = new Random(11);
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        world.Seconds(20f);
        var score = int.Parse(world.Game.GameScore!.Value);
        Assert.True(score >= 10, $"level {level}: only {score} points in 20 s");
        world.Seconds(42f);
        Assert.True(world.Controller.LevelEnded);
        var final = world.Game.GameScore.Value;
        world.Seconds(3f);
        Assert.Equal(final, world.Game.GameScore.Value);
    }
}
