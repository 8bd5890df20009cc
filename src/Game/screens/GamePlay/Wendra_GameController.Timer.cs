using System.Globalization;

namespace NorvaneInteractive.Wendra;

/// <summary>The level controller's countdown: a second at a time, the last fifteen red with a beep, the score taken at zero.</summary>
public partial class Wendra_GameController
{
    void GameTimer()
    {
        var manager = GameManager.Instance;
        // The clock's first tick is where the round begins, for analytics once per round.
        if (!roundStartReported)
        {
            roundStartReported = true;
            ReportRound(RoundReport.Start);
        }
        if (manager.CurrentGameState is GameState.GamePaused or GameState.GameLoose) return;
        if (LevelTime >= 0 && manager.Objectives >= 1) LevelTime--;
        minutes = LevelTime / 60;
        seconds = LevelTime % 60;
        ShowTime();
        if (LevelTime >= 1 && LevelTime <= 15)
        {
            if (Interface.TimerText != null) Interface.TimerText.Color = TimerRed;
            SceneFlow.Play(SoundType.CountDown);
        }
        if (LevelTime != 0 || manager.Objectives < 1) return;
        var game = GameM.Instance;
        if (game != null && game.IsDestroyed) game = null;
        TakeScore(game);
        manager.ObjectiveComplete();
        if (game == null) return;
        if (IsSurvival)
        {
            var extra = ExtraProgress.Current;
            if (Round.Score > extra.SurvivalBest)
            {
                extra.SurvivalBest = Round.Score;
                extra.Save();
            }
            return;
        }
        if (Interface.Score != null && game.GameScore != null) Interface.Score.Value = game.GameScore.Value;
        game.SetHighScores();
        if (Interface.BestScore != null) Interface.BestScore.Value = game.BestScoreText();
    }

    bool roundStartReported;

    enum RoundReport { Start, Win, Fail }

    /// <summary>
    /// Analytics knows a round by its level's number; a survival round, which plays none of the
    /// numbered levels, by its own name, so it never counts as the level played before it.
    /// </summary>
    void ReportRound(RoundReport report)
    {
        if (IsSurvival)
        {
            var name = AdsManager.SurvivalProgression;
            if (report == RoundReport.Start) AdsManager.LevelStartEvent(name);
            else if (report == RoundReport.Win) AdsManager.LevelCompletedEvent(name);
            else AdsManager.LevelFailedEvent(name);
            return;
        }
        if (report == RoundReport.Start) AdsManager.LevelStartEvent(currentLevel);
        else if (report == RoundReport.Win) AdsManager.LevelCompletedEvent(currentLevel);
        else AdsManager.LevelFailedEvent(currentLevel);
    }

    // The round's score and the best it is up against, read before the outcome pays by them.
    void TakeScore(GameM? game)
    {
        var played = PlayedGame;
        if (game == null || played == null) return;
        Round.Score = Math.Max(0, played.Score(game));
        Round.OldBest = IsSurvival ? ExtraProgress.Current.SurvivalBest : GameM.BestScores()[played.BestSlot];
        Round.NewBest = Round.Score > Round.OldBest;
        Round.Misses = Misses(game, played);
        Round.MissCost = played.MissCost;
        (Round.Stars, Round.NextStarAt) = RoundResult.StarsFor(Round.Score, Round.Misses, Round.MissCost, StarScores());
        if (IsSurvival) return;
        // The finale: the round that first puts a score on the last booth without one.
        var best = GameM.BestScores();
        var open = 0;
        foreach (var g in MiniGames.All) if (best[g.BestSlot] <= 0) open++;
        Round.Finale = open == 1 && best[played.BestSlot] <= 0 && Round.Score > 0;
    }

    /// <summary>
    /// Shots that scored nothing (each hit takes one shot), or in whack-a-beaver the taps that found no
    /// beaver up.
    /// </summary>
    static int Misses(GameM game, MiniGame played)
    {
        var feel = RoundFeel.Current;
        if (feel == null) return 0;
        if (played.WeaponSlot == null) return feel.Misses;
        var shots = game.weaponManager != null && !game.weaponManager.IsDestroyed ? game.weaponManager.ShotsFired : 0;
        return Math.Max(0, shots - feel.Hits);
    }

    // Timer texts are made once each, so a ticking frame allocates nothing.
    static readonly string?[] timeTexts = new string?[100 * 60];

    /// <summary>Every text the count from <paramref name="fromSeconds"/> down to zero shows, made at the start rather than one each second of play.</summary>
    static void MakeTimeTexts(int fromSeconds)
    {
        for (int t = Math.Min(fromSeconds, timeTexts.Length - 1); t >= 0; t--)
            timeTexts[t] ??= string.Format(CultureInfo.InvariantCulture, TimerFormat, t / 60, t % 60);
    }

    void ShowTime()
    {
        var index = minutes * 60 + seconds;
        if (index >= 0 && index < timeTexts.Length && minutes < 100 && seconds is >= 0 and < 60)
            currentTime = timeTexts[index] ??= string.Format(CultureInfo.InvariantCulture, TimerFormat, minutes, seconds);
        else
            currentTime = string.Format(CultureInfo.InvariantCulture, TimerFormat, minutes, seconds);
        if (Interface.TimerText != null) Interface.TimerText.Value = currentTime;
    }
}
