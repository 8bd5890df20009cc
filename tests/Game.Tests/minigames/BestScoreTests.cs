using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>The end of a round keeps a beaten best in the played game's own slot, and touches the save file only then.</summary>
public sealed class BestScoreTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    [Theory]
    // level played, score on the label: the four bests after (stored 10, 20, 30, 40) and whether the file is written
    [InlineData(4, "37", new[] { 10, 20, 37, 40 }, true)]
    [InlineData(4, "31", new[] { 10, 20, 31, 40 }, true)]  // one past the best is a new best
    [InlineData(4, "30", new[] { 10, 20, 30, 40 }, false)] // equal changes nothing and writes nothing
    [InlineData(4, "29", new[] { 10, 20, 30, 40 }, false)]
    [InlineData(2, "11", new[] { 11, 20, 30, 40 }, true)]  // the first slot
    [InlineData(5, "99", new[] { 10, 20, 30, 99 }, true)]  // the last slot
    [InlineData(3, "21", new[] { 10, 21, 30, 40 }, true)]
    [InlineData(1, "500", new[] { 10, 20, 30, 40 }, false)] // the park keeps no best
    [InlineData(6, "500", new[] { 10, 20, 30, 40 }, false)] // past the last game
    public void A_best_is_stored_in_the_played_games_slot_only_when_beaten(int level, string score, int[] after, bool written)
    {
        world.Enter(2);
        SaveData.Instance!.ScoreSaved = [10, 20, 30, 40];
        GameManager.Instance.CurrentLevel = level;
        world.Game.GameScore!.Value = score;
        File.Delete(world.Kit.SavePath);

        world.Game.SetHighScores();

        Assert.Equal(after, SaveData.Instance.ScoreSaved);
        Assert.Equal(written, File.Exists(world.Kit.SavePath));
        if (written) Assert.Equal(after, JsonRecord.FromJson<SaveData>(File.ReadAllText(world.Kit.SavePath)).ScoreSaved);
    }
    [Fact]
    public void A_score_past_the_ready_made_texts_still_shows_and_is_stored_whole()
    {
        world.Enter(4);
        var game = world.Game;
        game.AddArcheryScore(999);
        Assert.Equal("999", game.GameScore!.Value);
        game.AddArcheryScore(1);
        Assert.Equal("1000", game.GameScore.Value);
        game.AddArcheryScore(12345);
        Assert.Equal("13345", game.GameScore.Value);
        game.SetHighScores();
        Assert.Equal(13345, SaveData.Instance!.ScoreSaved[2]);
    }
}
