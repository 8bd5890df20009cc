using NorvaneInteractive.Wendra;
using static Funfair.Game.Tests.MiniGames.RoundPlayers;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>Stars reward skill: a whole round played blind wins none, however fast, and a good player's wins all three.</summary>
public sealed class SkillStarsTests
{
    [Theory]
    // Firing as fast as the weapon allows where the view points, or sweeping the view at random.
    [InlineData(2, Style.StraightAhead, 0.31f)]
    [InlineData(2, Style.Spray, 0.31f)]
    [InlineData(4, Style.StraightAhead, 0.7f)]
    [InlineData(4, Style.Spray, 0.5f)]
    [InlineData(5, Style.StraightAhead, 0.25f)]
    [InlineData(5, Style.Spray, 0.6f)]
    // Every hole in turn, quickly or at ease, or holes at random: beavers pile up, so blind taps often land.
    [InlineData(3, Style.HolesInTurn, 0.3f)]
    [InlineData(3, Style.HolesInTurn, 0.7f)]
    [InlineData(3, Style.HolesInTurn, 1.0f)]
    [InlineData(3, Style.RandomHoles, 0.6f)]
    public void Blind_play_wins_no_star(int level, Style style, float pace)
    {
        var round = Play(level, style, pace, seed: 4);
        Assert.True(round.Score > 0, "the blind player should still score some points");
        Assert.Equal(0, round.Stars);
        Assert.True(round.Misses > 0);
        // What the next star needs counts the misses: more than the score that was reached.
        Assert.True(round.NextStarAt > round.Score, $"next star at {round.NextStarAt} for a score of {round.Score}");
    }

    [Theory]
    // Aimed shots at a human pace: about one every 0.6 s, or a beaver every half second.
    [InlineData(2, 0.6f)]
    [InlineData(3, 0.5f)]
    [InlineData(4, 0.6f)]
    [InlineData(5, 0.6f)]
    // Whack-a-beaver by pad alone, moving the ring with the D-pad.
    [InlineData(3, 0.5f, Style.PadAimed)]
    public void Good_play_wins_all_three_stars(int level, float pace, Style style = Style.Aimed)
    {
        var round = Play(level, style, pace, seed: 4);
        Assert.True(round.Stars == 3, $"{round.Stars} stars for {round.Score} points and {round.Misses} misses ");
        Assert.Equal(-1, round.NextStarAt);
    }

    [Theory]
    // score, misses, cost: stars, next star at (as a score)
    [InlineData(100, 0, 10, 1, 110)]
    [InlineData(155, 1, 10, 2, 160)]
    [InlineData(160, 0, 10, 3, -1)]
    [InlineData(150, 9, 10, 1, 200)]
    [InlineData(150, 10, 10, 0, 160)]
    [InlineData(150, -3, 10, 3, -1)]
    // So many misses that their cost would overflow: still no star, and the next is out of reach.
    [InlineData(200, int.MaxValue, 30, 0, int.MaxValue)]
    public void Misses_take_their_cost_off_the_score_the_stars_go_by(int score, int misses, int cost, int stars, int next)
    {
        var (won, at) = RoundResult.StarsFor(score, misses, cost, BalloonPopGame.Game.StarScores);
        Assert.Equal(stars, won);
        if (next == int.MaxValue) Assert.True(at > score, $"next star at {at}");
        else Assert.Equal(next, at);
    }

    [Theory]
    [InlineData(-1, 0, 10, "All three stars!")]
    [InlineData(110, 0, 10, "Next star at 110 points")]
    [InlineData(130, 2, 10, "Next star at 130 points (2 misses cost 20)")]
    [InlineData(120, 1, 10, "Next star at 120 points (1 miss cost 10)")]
    public void The_result_window_says_what_the_misses_cost(int next, int misses, int cost, string text)
    {
        var round = new RoundResult { NextStarAt = next, Misses = misses, MissCost = cost };
        Assert.Equal(text, round.NextStarText());
    }
}
