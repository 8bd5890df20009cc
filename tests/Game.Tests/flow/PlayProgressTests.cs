/*
 * Plays booth, survival and park-tour rounds in a headless game world and checks what they leave
 * behind: saved level, coins, best scores and the windows on screen. A typical test writes a
 * starting save with Save, enters a level through the world, adds points, lets PlayOut run the
 * clock down, then reads the controller, SaveData and UI objects found by path. Save and game mode
 * are set before Enter, so the round begins from them. GameManager.Instance and SaveData.Instance
 * are shared static state, so a test that needs a second world disposes the first one before
 * creating it.
 */
using Funfair.Engine;
using Funfair.Game.Tests.MiniGames;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Flow;

/// <summary>What a round is worth: unlocks, survival's own record and end, the stars, the best and the tour.</summary>
public sealed class PlayProgressTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests dispose this world and put a new one in its place; Dispose
    /// then releases whichever is current.
    /// </summary>
    PlayWorld world = new(savedLevel: 1);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Puts a known save in place before a round. Coins default to 0, so a later total equals what
    /// the round paid; a null best leaves the loaded scores alone.
    /// </summary>
    static void Save(int level, int coins = 0, int[]? best = null)
    {
        // Comes first because the next line dereferences SaveData.Instance and the assignments
        // below must land on the initialized record.
        GameManager.Instance.InitializeGame();
        var save = SaveData.Instance!;
        save.Level = level;
        save.Coins = coins;
        if (best != null) save.ScoreSaved = best;
        Wendra_SaveSystem.SaveProgress();
    }

    /// <summary>
    /// Runs four seconds past the round's clock, so the round has ended and its result window is up
    /// when the caller starts asserting.
    /// </summary>
    void PlayOut(int seconds) => world.Seconds(seconds + 4f);

    [Theory]
    // saved level, won level, saved level after: a booth played from the park before its level is
    // unlocked still unlocks past it, and nothing unlocks past the five playable levels
    [InlineData(1, 2, 3)]
    [InlineData(1, 4, 5)]
    [InlineData(3, 2, 3)]
    [InlineData(5, 5, 5)]
    [InlineData(4, 5, 5)]
    public void A_won_booth_unlocks_the_next_level_never_past_the_playable_ones(int saved, int won, int after)
    {
        // With a save at 1 and booth 4 won, the save jumps to 5; with a save at 3 and booth 2 won
        // it stays at 3, so a win can raise the level but not lower it.
        Save(saved);
        world.Enter(won);
        PlayOut(60);
        Assert.True(world.Controller.LevelEnded);
        Assert.Equal(after, SaveData.Instance!.Level);
        Assert.True(SaveData.Instance.Level <= WendraSettings.Instance.PlayableLevels);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    public void Survival_keeps_its_own_record_pays_by_it_and_ends_on_a_window_with_a_way_out(int staleLevel)
    {
        // The level is stale on purpose: survival is entered through a numbered level, and neither
        // 5 nor 1 may leak into the outcome. Level 1 is the sharper case, since finishing it
        // normally raises the save to 2.
        Save(staleLevel, coins: 0);
        GameManager.Instance.SessionStartScene = Scenes.MainMenu;
        GameManager.Instance.CurrentGameMode = GameMode.SurvivalMode;
        world.Enter(staleLevel);
        // Each pop is worth 5 points, so 70 pops make 350; i % 7 only varies the argument passed.
        for (int i = 0; i < 70; i++) world.Game.AddBalloonPopScore(i % 7); // 350 points
        PlayOut(120);

        var controller = world.Controller;
        Assert.Equal(staleLevel, SaveData.Instance!.Level); // survival unlocks nothing, not even the park tour
        Assert.Equal(350, ExtraProgress.Current.SurvivalBest);
        var stars = controller.StarScores();
        // Integer division: the first survival threshold over the booth's own must come to 2,
        // matching 120 seconds against 60.
        Assert.Equal(2, stars[0] / BalloonPopGame.Game.StarScores[0]); // thresholds scale with the two-minute clock
        var expectedStars = RoundResult.StarsFor(350, stars).Stars;
        // The fixed part is 20 coins and each star adds CoinsPerStar. The save began at 0 coins,
        // so the whole balance comes from this round.
        Assert.Equal(20 + expectedStars * RoundResult.CoinsPerStar, SaveData.Instance.Coins);
        Assert.Equal(SaveData.Instance.Coins.ToString(), GameObject.Find("GameUI/GameComplete/Window/Figures/Rewards/Amount")!.GetComponent<Text>()!.Value);
        Assert.Equal("350", GameObject.Find("GameUI/GameComplete/Window/Figures/Score/Value")!.GetComponent<Text>()!.Value);
        // A survival round that runs its clock out must end on the completion window, so the
        // failure window may not exist as well.
        Assert.Null(GameObject.Find("GameUI/LevelFailed"));

        // The window's way out: the menu.
        Assert.True(world.Host.Click("GameUI/GameComplete/Window/Menu"));
        Assert.True(world.RunUntilScene("MainMenu", 900), "Menu did not lead to the main menu, at " + world.ActiveScene);
    }

    [Fact]
    public void Survival_replay_starts_a_new_survival_round_with_the_best_kept()
    {
        Save(2);
        GameManager.Instance.SessionStartScene = Scenes.MainMenu;
        GameManager.Instance.CurrentGameMode = GameMode.SurvivalMode;
        world.Enter(1);
        // Four pops at 5 points give the 20 that must still be the survival best after the replay.
        for (int i = 0; i < 4; i++) world.Game.AddBalloonPopScore(i);
        PlayOut(120);
        Assert.True(world.Host.Click("GameUI/GameComplete/Window/Replay"));
        // The finished round runs in a scene of the same name, so the name alone would match at
        // once. Requiring a controller that has neither ended nor begun loading the next scene
        // waits for the new round, and IsSurvivalMode shows that the mode survived the reload.
        Assert.True(world.Host.RunUntil(() => world.ActiveScene == "GamePlay" && GameManager.Instance.GC is { LevelEnded: false, StartLoadNextScene: false } gc && gc.IsSurvivalMode(), 900));
        Assert.Equal(20, ExtraProgress.Current.SurvivalBest);
    }

    [Theory]
    // score, best before: stars, next star, lines, "New best!"
    [InlineData(15, 0, 0, 60, 20, true)]
    [InlineData(130, 200, 2, 150, 40, false)]
    [InlineData(300, 120, 3, -1, 50, true)]
    public void The_result_pays_stars_on_top_of_the_time_reward_and_names_a_new_best(int score, int oldBest, int stars, int next, int coins, bool newBest)
    {
        // The old best goes into the first slot, the one the level 2 booth reads; the other booths
        // stay at 0.
        Save(2, best: [oldBest, 0, 0, 0]);
        world.Enter(2);
        // At 5 points a pop, a score of 130 takes 26 pops. Scores in the cases must be multiples
        // of 5, or the division would drop the rest.
        for (int i = 0; i < score / 5; i++) world.Game.AddBalloonPopScore(i % 7);
        PlayOut(60);

        var round = world.Controller.Round;
        // NextStarAt is the score needed for the next star: 15 points earn none and point to 60,
        // while 300 points earn all three, and -1 then says that no star is left.
        Assert.Equal((stars, next, newBest), (round.Stars, round.NextStarAt, round.NewBest));
        // Time pays 20 and each star 10, so 130 points with two stars make 40. Balance and round
        // figure agree because the save started with no coins.
        Assert.Equal(coins, SaveData.Instance!.Coins);
        Assert.Equal(coins, round.Coins);
        const string window = "GameUI/LevelComplete/Window/";
        Assert.Equal(coins.ToString(), GameObject.Find(window + "Figures/Rewards/Amount")!.GetComponent<Text>()!.Value);
        Assert.Equal("Booth reward", GameObject.Find(window + "Round/Lines/Row0/Label")!.GetComponent<Text>()!.Value);
        // The star line takes the second row only when a star was earned; at 15 points that row
        // has no coins.
        Assert.Equal(stars > 0, GameObject.Find(window + "Round/Lines/Row1/Coins") != null);
        var banner = GameObject.Find(window + "Figures/Best/NewBest");
        Assert.Equal(newBest, banner != null);
        if (newBest) Assert.Equal($"New best! {oldBest} → {score}", banner!.GetComponent<Text>()!.Value);
        // The star objects exist whether earned or not, so the lit ones are told apart by colour.
        var lit = Enumerable.Range(1, 3).Count(i => GameObject.Find(window + "Round/Stars/Star" + i)!.GetComponent<Image>()!.Color == ResultPanel.StarOn);
        Assert.Equal(stars, lit);
    }

    [Fact]
    public void The_fourth_booth_won_for_the_first_time_brings_the_finale_and_its_coins()
    {
        // Three booths have a score and the fourth slot is 0, which makes this win the one that
        // completes the set.
        Save(5, best: [40, 12, 30, 0]);
        world.Enter(5);
        // A single hit is enough, as the slot only has to rise above 0.
        world.Game.AddShootingScore();
        PlayOut(60);
        Assert.True(world.Controller.Round.Finale);
        Assert.Contains(world.Controller.Round.Lines, l => l.Coins == RoundResult.FinaleCoins);
        Assert.NotNull(GameObject.Find("GameUI/LevelComplete/Window/Finale"));

        // Once every booth has a score, a later round is no finale.
        world.Dispose();
        // The first world is already disposed, and assigning the new one to the field lets the
        // test class's Dispose release it at the end.
        world = new PlayWorld(savedLevel: 5);
        Save(5, best: [40, 12, 30, 5]);
        world.Enter(5);
        world.Game.AddShootingScore();
        PlayOut(60);
        Assert.False(world.Controller.Round.Finale);
    }

    // The finale's line sat over the window's title and the figures' captions.
    [Fact]
    public void The_finale_line_keeps_clear_of_the_title_figures_reward_rows_and_buttons()
    {
        Save(5, best: [40, 12, 30, 0]);
        world.Enter(5);
        // Enough hits to earn star lines, so that the reward list is long when the overlaps are
        // measured.
        for (int i = 0; i < 40; i++) world.Game.AddShootingScore();
        PlayOut(60);
        Assert.True(world.Controller.Round.Finale);

        const string window = "GameUI/LevelComplete/Window/";
        var finale = GameObject.Find(window + "Finale")!.GetComponent<RectTransform>()!.ScreenRect;
        var frame = GameObject.Find("GameUI/LevelComplete/Window")!.GetComponent<RectTransform>()!.ScreenRect;
        // Only top and bottom are held against the window frame; the sides are not measured here.
        Assert.True(finale.Y >= frame.Y && finale.Y + finale.Height <= frame.Y + frame.Height, $"{finale} is outside the window {frame}");
        var others = new List<string> { "Title", "Figures/Best/NewBest", "Round/Stars", "Replay", "Next", "Park" };
        foreach (var figure in (string[])["Score", "Best", "Rewards"]) others.AddRange([$"Figures/{figure}/Caption", $"Figures/{figure}/Value"]);
        for (int i = 0; i < NorvaneInteractive.SceneBuilders.GamePlayHud.RewardRows; i++) others.Add($"Round/Lines/Row{i}/Label");
        var shownRows = 0;
        foreach (var path in others)
        {
            // Some of these objects exist only for certain results, so a missing path is skipped.
            // The row count after the loop keeps a sparse window from passing unnoticed.
            if (GameObject.Find(window + path) is not { } shown) continue;
            if (path.StartsWith("Round/Lines/", StringComparison.Ordinal)) shownRows++;
            var rect = shown.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(finale.Overlaps(rect), $"the finale line {finale} overlaps {path} {rect}");
        }
        Assert.True(shownRows >= 3, $"only {shownRows} reward rows shown: the fixture should fill the window");
    }

    [Fact]
    public void The_tour_completes_even_when_a_booth_pad_was_stepped_on_before_the_last_card()
    {
        world.Enter(1);
        foreach (var step in (string[])["StepWalk", "StepBest", "StepBooths", "StepMenu"])
        {
            // Each card has to appear before its Next button can be clicked, so the cards are
            // taken strictly in this order.
            Assert.True(world.Host.RunUntil(() => GameObject.Find("Tutorial/" + step) != null, 120), step + " did not show");
            // Card 3 says to walk onto a pad: the pad picks its booth's level at once.
            if (step == "StepBooths") GameManager.Instance.CurrentLevel = OnPlayerCollision.LevelOf(GameM.Archery);
            Assert.True(world.Host.Click($"Tutorial/{step}/Next"));
        }
        Assert.True(world.Controller.LevelEnded);
        // The pad changed CurrentLevel during the tour, yet the finish must still count as level
        // 1: the save rises from 1 to 2, and Next below selects 2.
        Assert.Equal(2, SaveData.Instance!.Level);

        // Its window fits a tour: no score and no best, a word on what comes next.
        world.Seconds(2.5f);
        Assert.NotNull(GameObject.Find("GameUI/LevelComplete/Window/Message"));
        Assert.Null(GameObject.Find("GameUI/LevelComplete/Window/Figures"));
        Assert.True(world.Host.Click("GameUI/LevelComplete/Window/Next"));
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Park_after_a_booth_comes_back_to_that_booth_in_the_view_the_player_had(bool thirdPerson)
    {
        world.Dispose();
        world = new PlayWorld(savedLevel: 3);
        world.Enter(1);
        var cameras = world.Walker.GetComponent<Funfair.Kits.FirstPerson.CameraController>()!;
        if (thirdPerson) cameras.SwitchToThirdPerson();
        // On the archery pad: the pad picks its level, Play goes there.
        GameManager.Instance.CurrentLevel = ArcheryGame.Game.Level;
        world.Controller.PlaySelectedLevel();
        // Park and booth share the scene name GamePlay, so the controller's level tells when the
        // change has really happened.
        Assert.True(world.Host.RunUntil(() => world.ActiveScene == "GamePlay" && world.Controller.currentLevel == ArcheryGame.Game.Level, 900));
        world.Seconds(0.5f);
        world.Controller.PauseGame();
        Assert.True(world.Host.Click("GameUI/PauseScreen/Window/Park"));
        Assert.True(world.Host.RunUntil(() => world.ActiveScene == "GamePlay" && world.Controller.currentLevel == 1, 900));
        world.Seconds(0.5f);

        var pad = GameObject.Find("Park/Booths/" + ArcheryGame.Game.Booth + "/Pad")!.Transform.Position;
        var at = world.Walker.Transform.Position;
        // Height is left out: only the distance on the ground counts. A walker 2 units from the
        // pad's centre passes, while one on the centre or 4 units away fails.
        var flat = new System.Numerics.Vector2(at.X - pad.X, at.Z - pad.Z).Length();
        Assert.InRange(flat, 1f, 3.5f);
        // The walker's camera component is fetched again because the scene was loaded anew since
        // the first lookup, so this checks that the view was carried over.
        Assert.Equal(thirdPerson, world.Walker.GetComponent<Funfair.Kits.FirstPerson.CameraController>()!.IsThirdPerson);
    }

    [Theory]
    [InlineData("BalloonPop", 45, "Play Balloon Pop", "Best 45 · press E or click")]
    [InlineData("ShootTheTarget", 0, "Play Shooting Gallery", "No best yet · press E or click")]
    public void A_booth_pad_prompt_names_the_booth_and_the_best_to_beat(string booth, int best, string caption, string hint)
    {
        world.Dispose();
        world = new PlayWorld(savedLevel: 3);
        var game = NorvaneInteractive.Wendra.MiniGames.ByBooth(booth)!;
        // Written before Enter, so the park is built with this best already in place; 0 selects
        // the "No best yet" wording.
        GameM.BestScores()[game.BestSlot] = best;
        world.Enter(1);
        // Moving the walker straight onto the pad replaces the walk, and the steps that follow
        // give the pad time to notice and the prompt time to fill.
        world.Walker.Transform.Position = GameObject.Find($"Park/Booths/{booth}/Pad")!.Transform.Position;
        world.Host.Step(2);
        // The local function shares its name with the Text component; inside the angle brackets
        // only types are looked up, so both can coexist.
        string Text(string path) => GameObject.Find(path)!.GetComponent<Text>()!.Value;
        Assert.Equal(caption, Text("Hud/PlayPrompt/Label"));
        Assert.Equal(hint, Text("Hud/PlayPrompt/Hint"));
    }

    [Fact]
    public void A_reward_line_added_while_the_window_is_up_is_booked_saved_and_listed()
    {
        Save(2);
        world.Enter(2);
        // No points are scored, so no star line appears and the added bonus lands in Row1, right
        // below the booth reward.
        PlayOut(60);
        var before = SaveData.Instance!.Coins;
        world.Controller.AddRewardLine("Streak bonus", 15);
        Assert.Equal(before + 15, SaveData.Instance.Coins);
        // Reads the file itself, since the balance in memory would look right even if nothing had
        // been saved.
        Assert.Contains($"\"Coins\": {before + 15}", File.ReadAllText(world.Kit.SavePath));
        const string rows = "GameUI/LevelComplete/Window/Round/Lines/";
        Assert.Equal("Streak bonus", GameObject.Find(rows + "Row1/Label")!.GetComponent<Text>()!.Value);
        Assert.Equal((before + 15).ToString(), GameObject.Find("GameUI/LevelComplete/Window/Figures/Rewards/Amount")!.GetComponent<Text>()!.Value);
    }
}
