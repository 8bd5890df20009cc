/*
 * Follows a player through the real scenes: a pad in the park chooses a level, the loading screen
 * leads to the game-play scene, the clock runs down, and the result panel leads on, back or round
 * again. Enter(1) gives the park and Enter(2) to Enter(5) the four games, all in the same
 * game-play scene, so tests tell them apart by StartLevel and the stage present. Saved scores and
 * the game mode are set before Enter. Time moves through world.Seconds, and a one-minute level
 * left alone ends as a win.
 */
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>From the park to a booth's game and out again, through the real scenes.</summary>
public sealed class LevelFlowTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    static readonly string[] StageNames = ["BalloonPopStage", "WhackAMoleStage", "ArcheryStage", "ShootTheTargetStage"];

    [Theory]
    [InlineData("BalloonPop", 2, "BalloonPopStage")]
    [InlineData("WhackAMole", 3, "WhackAMoleStage")]
    [InlineData("Archery", 4, "ArcheryStage")]
    [InlineData("ShootTheTarget", 5, "ShootTheTargetStage")]
    public void A_booth_pad_shows_the_prompt_and_Play_loads_its_level_with_only_its_content(string booth, int level, string stage)
    {
        world.Enter(1);
        var prompt = GameObject.Find("Hud/PlayPrompt");
        Assert.Null(prompt); // hidden until the player stands on a pad
        // In the park none of the four stages may be present; after Play, just the chosen one.
        foreach (var other in StageNames) Assert.Null(GameObject.Find("Stages/" + other));

        var pad = GameObject.Find($"Park/Booths/{booth}/Pad")!.Transform;
        // The player is moved straight onto the pad, and the steps that follow let its trigger
        // report the contact.
        world.Walker.Transform.Position = pad.Position;
        world.Host.Step(2);
        Assert.NotNull(GameObject.Find("Hud/PlayPrompt"));
        Assert.Equal(level, GameManager.Instance.CurrentLevel);

        // Stepping off hides the prompt; the level stays chosen.
        world.Walker.Transform.Position = pad.Position + new Vector3(0, 0, 0) + pad.TransformDirection(new Vector3(0, 0, -4f));
        world.Host.Step(2);
        Assert.Null(GameObject.Find("Hud/PlayPrompt"));
        Assert.Equal(level, GameManager.Instance.CurrentLevel);

        world.Walker.Transform.Position = pad.Position;
        world.Host.Step(2);
        world.Host.TapKey(Key.E);
        // The fade to the loading screen gets at most 120 steps, so a press that starts nothing
        // fails here and does not hang.
        Assert.True(world.RunUntilScene(GameScenes.LoadingScreen, 120));
        Assert.NotNull(GameObject.Find("Canvas/Bar"));
        Assert.True(world.RunUntilScene(GameScenes.GamePlay));
        world.Host.Step(3);

        Assert.Equal(level, world.Controller.StartLevel);
        Assert.NotNull(GameObject.Find("Stages/" + stage));
        foreach (var other in StageNames)
            if (other != stage) Assert.Null(GameObject.Find("Stages/" + other));
        Assert.Null(GameObject.Find("Park/Booths"));
        // Ties three things together: the booth's name gives a level, the level gives a game, and
        // that must be the game the scene set up.
        Assert.Equal(OnPlayerCollision.LevelOf(booth) switch { 2 => GameM.BalloonPop, 3 => GameM.WhackAMole, 4 => GameM.Archery, _ => GameM.ShootTheTarget }, world.Game.PlayedGame);
        Assert.Empty(world.Kit.Errors);
    }

    [Fact]
    public void Stepping_from_pad_to_pad_the_last_one_decides_and_only_the_player_works_a_pad()
    {
        // The first place belongs to Balloon Pop, so its hint reads "Best 30 ", while Archery's 0
        // counts as no best yet.
        SaveData.Instance!.ScoreSaved = [30, 0, 0, 0];
        world.Enter(1);
        Transform Pad(string booth) => GameObject.Find($"Park/Booths/{booth}/Pad")!.Transform;
        // Gives null while the prompt is hidden, because Find then returns nothing.
        Text? Prompt(string part) => GameObject.Find("Hud/PlayPrompt/" + part)?.GetComponent<Text>();

        // With on set to false the player lands six units to the side of the pad, far enough to
        // leave it. The two steps let the pad notice either move.
        void StandOn(string booth, bool on = true)
        {
            world.Walker.Transform.Position = Pad(booth).Position + (on ? Vector3.Zero : new Vector3(0, 0, 6f));
            world.Host.Step(2);
        }
        void Shows(int level, string label, string hint)
        {
            Assert.Equal(level, GameManager.Instance.CurrentLevel);
            Assert.Equal(label, Prompt("Label")!.Value);
            Assert.StartsWith(hint, Prompt("Hint")!.Value);
        }

        StandOn(GameM.Archery);
        Shows(4, "Play Archery", "No best yet");
        // Off it and onto the next: the last pad stood on decides.
        StandOn(GameM.Archery, on: false);
        Assert.Null(GameObject.Find("Hud/PlayPrompt"));
        StandOn(GameM.BalloonPop);
        Shows(2, "Play Balloon Pop", "Best 30 ");
        StandOn(GameM.BalloonPop, on: false);
        Assert.Null(GameObject.Find("Hud/PlayPrompt"));

        // Anything else that lands on a pad neither shows the prompt nor picks its level.
        var ball = new GameObject("Ball");
        // The ball falls from half a unit above the beavers' pad and gets 30 steps to land. If it
        // worked the pad, the level would change from 2 to 3.
        ball.Transform.Position = Pad(GameM.WhackAMole).Position + new Vector3(0, 0.5f, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.2f });
        ball.AddComponent<Rigidbody>();
        world.Host.Step(30);
        Assert.Null(GameObject.Find("Hud/PlayPrompt"));
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
    }

    /// <summary>
    /// "Pad" names no booth, so its parent WhackAMole decides; "ShootTheTarget" under "Gate" is
    /// settled by its own name. With neither naming a booth, CurrentLevel keeps the park's 1.
    /// </summary>
    [Theory]
    // a pad placed by hand without its booth: its own name, else its parent's, names the booth
    [InlineData("Archery", null, 4)]
    [InlineData("Pad", "WhackAMole", 3)]
    [InlineData("ShootTheTarget", "Gate", 5)]
    [InlineData("Gate", null, 1)] // no booth: the prompt shows, the level stays
    public void A_pad_without_its_booth_takes_the_booth_from_its_own_or_its_parents_name(string name, string? parent, int level)
    {
        world.Enter(1);
        // Thirty units from where the player stands, so the player is not already inside the
        // trigger when it appears.
        var spot = world.Walker.Transform.Position + new Vector3(0, 0, -30f);
        var holder = parent == null ? null : new GameObject(parent).Transform;
        var pad = new GameObject(name, holder);
        pad.Transform.Position = spot;
        pad.AddComponent(new BoxCollider { Size = new(2f, 3f, 2f), Center = new(0, 1.5f, 0), IsTrigger = true });
        pad.AddComponent<OnPlayerCollision>();
        // The pad gets a step to start before the player arrives, so the contact is a fresh entry.
        world.Host.Step();

        world.Walker.Transform.Position = spot;
        world.Host.Step(2);
        Assert.NotNull(GameObject.Find("Hud/PlayPrompt"));
        Assert.Equal(level, GameManager.Instance.CurrentLevel);
    }

    [Fact]
    public void The_timer_counts_from_a_minute_turns_red_with_the_beep_and_stands_still_while_paused()
    {
        world.Enter(2);
        var timer = world.Controller.Interface.TimerText!;
        // The first tick comes at once.
        Assert.Equal("00:59", timer.Value);
        Assert.NotEqual(Wendra_GameController.TimerRed, timer.Color);

        // One tick at the start plus 43 whole seconds make 44, and 60 - 44 leaves 16. The odd half
        // second keeps this check and the following ones clear of the moment of a tick.
        world.Seconds(43.5f); // 44 ticks so far
        Assert.Equal("00:16", timer.Value);
        Assert.NotEqual(Wendra_GameController.TimerRed, timer.Color);
        // Marks the time so that the search below finds a beep from this last second and not an
        // earlier one.
        var since = Time.RealtimeSinceStartupDouble;
        world.Seconds(1f);
        Assert.Equal("00:15", timer.Value);
        // Red starts at 15 seconds left; at 16 the colour was still another.
        Assert.Equal(Wendra_GameController.TimerRed, timer.Color);
        Assert.Contains(AudioEngine.Played, p => p.ClipName == KitAudioClips.CountDown.Name && p.RealTime > since);

        // Paused (Esc): however long, no second goes.
        world.Host.TapKey(Key.Escape);
        Assert.True(world.Controller.IsPaused);
        Assert.NotNull(GameObject.Find("GameUI/PauseScreen"));
        world.Seconds(30f);
        Assert.Equal("00:15", timer.Value);
        // Settings from pause, closed again: still paused.
        Assert.True(world.Host.Click("GameUI/PauseScreen/Window/Settings"));
        Assert.NotNull(GameObject.Find("GameUI/SettingsPanel/Window/Save"));
        Assert.True(world.Host.Click("GameUI/SettingsPanel/Window/Save"));
        Assert.Null(GameObject.Find("GameUI/SettingsPanel"));
        // Closing the settings must not restart the clock: the pause screen beneath is still open.
        world.Seconds(5f);
        Assert.Equal("00:15", timer.Value);
        Assert.True(world.Host.Click("GameUI/PauseScreen/Window/Resume"));
        Assert.False(world.Controller.IsPaused);
        Assert.Null(GameObject.Find("GameUI/PauseScreen"));

        since = Time.RealtimeSinceStartupDouble;
        world.Seconds(14f);
        Assert.Equal("00:01", timer.Value);
        // From 00:15 to 00:01 is 14 ticks, with one beep for each.
        Assert.Equal(14, AudioEngine.Played.Count(p => p.ClipName == KitAudioClips.CountDown.Name && p.RealTime > since));
        Assert.False(world.Controller.LevelEnded);
        world.Seconds(1f);
        Assert.Equal("00:00", timer.Value);
        Assert.True(world.Controller.LevelEnded);
    }

    /// <summary>
    /// The first case beats a best of 0 and unlocks level 3. The second replays level 2 with 5
    /// already reached, so neither the level nor the better score of 30 moves. The third equals its
    /// best of 37, which therefore stays, but still unlocks level 5.
    /// </summary>
    [Theory]
    // saved level, played level, stored best, score: the level unlocks only from the highest; the best only when beaten
    [InlineData(2, 2, 0, 15, 3, 15)]
    [InlineData(5, 2, 30, 15, 5, 30)]
    [InlineData(4, 4, 37, 37, 5, 37)]
    public void A_time_out_wins_books_the_coins_once_and_keeps_a_beaten_best(int savedLevel, int level, int best, int score, int levelAfter, int bestAfter)
    {
        var replay = world;
        var save = SaveData.Instance!;
        save.Level = savedLevel;
        // Scores are stored from level 2 on, so level 2 uses place 0 and level 4 uses place 2.
        save.ScoreSaved[level - 2] = best;
        save.Coins = 100;
        Wendra_SaveSystem.SaveProgress();
        replay.Enter(level);
        var game = replay.Game;
        switch (level)
        {
            // Each balloon call adds 5, so a score of 15 takes three calls; archery takes its
            // points as the argument.
            case 2: for (int i = 0; i < score / 5; i++) game.AddBalloonPopScore(9); break;
            case 4: game.AddArcheryScore(score); break;
        }
        var written = File.GetLastWriteTimeUtc(replay.Kit.SavePath);
        // A short real pause, so that the file's time stamp can differ when the win is saved.
        Thread.Sleep(20);

        // The first tick falls at the start, so 58.5 seconds make 59 ticks and leave one second.
        // The next full second brings the sixtieth tick and the end.
        replay.Seconds(58.5f); // the 59th tick
        Assert.False(replay.Controller.LevelEnded);
        replay.Seconds(1f);
        Assert.True(replay.Controller.LevelEnded);
        // 100 coins plus the 20 of the lowest band, which is what a time-out pays.
        Assert.Equal(120, save.Coins);
        Assert.Equal(levelAfter, save.Level);
        Assert.Equal(bestAfter, save.ScoreSaved[level - 2]);
        Assert.Equal(score.ToString(), replay.Controller.Interface.Score!.Value);
        Assert.Equal(bestAfter.ToString(), replay.Controller.Interface.BestScore!.Value);
        Assert.True(File.GetLastWriteTimeUtc(replay.Kit.SavePath) > written, "the win is saved");
        var onDisk = File.ReadAllText(replay.Kit.SavePath);
        Assert.Contains("\"Coins\": 120", onDisk);
        Assert.Equal(bestAfter, JsonRecord.FromJson<SaveData>(onDisk).ScoreSaved[level - 2]); // a new best is saved too

        // The result panel follows; a completion reported after the win books nothing more.
        replay.Seconds(2.2f);
        Assert.NotNull(GameObject.Find("GameUI/LevelComplete/Window/Next"));
        Assert.Equal("20", replay.Controller.Interface.RewardsText[0]!.Value);
        // Two late routes are tried, the manager's own call and the demo component's. Both reach a
        // level that has ended, so coins and level must stay the same.
        GameManager.Instance.ObjectiveComplete();
        new GameObject("Demo").AddComponent<Wendra_Demo>().TaskComplete();
        Assert.Equal(120, save.Coins);
        Assert.Equal(levelAfter, save.Level);
        Assert.False(replay.Controller.Interface.PauseButton!.Interactable);
    }

    [Fact]
    public void The_park_shows_each_stored_best_score_in_its_own_place()
    {
        // Four different values, so two scores shown in each other's place would fail the check.
        SaveData.Instance!.ScoreSaved = [11, 22, 33, 44];
        Wendra_SaveSystem.SaveProgress();
        world.Enter(1);
        var game = world.Game;
        Assert.Equal(["11", "22", "33", "44"], new[] { game.BalloonText, game.WackText, game.ArcText, game.ShootText }.Select(t => t!.Value));
        // The board by the gate: a heading, then each game's line with its best.
        var board = GameObject.FindFirstObjectByType<ScoreBoardSign>()!;
        Assert.Equal(["Sign BEST SCORES", "Sign BALLOON POP  11", "Sign BEAVERS  22", "Sign ARCHERY  33", "Sign GALLERY  44"],
            board.Lines.Select(l => l.Texture?.Name));
    }

    /// <summary>
    /// The share is the seconds left over the whole length: 60 of 80 seconds is 75 %, which opens
    /// the top band, and 44 of 60 is 73.333 %, which stays in the third. No length at all counts as
    /// 0 % and is not divided by.
    /// </summary>
    [Theory]
    // level time, seconds left: the share left and the coins of its band (bands 0-24, 25-49, 50-74, 75-100 %)
    [InlineData(1, 0, 60, 100f, 50)]
    [InlineData(1, 0, 45, 75f, 50)]
    [InlineData(1, 0, 44, 73.333f, 40)]   // cut to 73
    [InlineData(1, 0, 30, 50f, 40)]
    [InlineData(1, 0, 29, 48.333f, 30)]
    [InlineData(1, 0, 15, 25f, 30)]
    [InlineData(1, 0, 14, 23.333f, 20)]
    [InlineData(1, 0, 0, 0f, 20)]
    [InlineData(0, 40, 20, 50f, 40)]      // minutes and seconds both count
    [InlineData(1, 20, 60, 75f, 50)]
    [InlineData(0, 0, 10, 0f, 20)]        // a level of no time: 0 %
    public void The_reward_is_the_band_of_the_share_of_time_left(int minutes, int seconds, int secondsLeft, float share, int coins)
    {
        world.Enter(2);
        var level = world.Controller.CurrentLevelData!;
        (level.Minutes, level.Seconds) = (minutes, seconds);
        // LevelTime holds the seconds left, not the seconds played.
        world.Controller.LevelTime = secondsLeft;
        Assert.Equal(coins, world.Controller.CalculateRewardAmount(0));
        Assert.Equal(share, world.Controller.TimePerct, 2);
        // The pace the targets quicken by is the share of the clock already gone; none on a level of no time.
        Assert.Equal(minutes * 60 + seconds == 0 ? 0f : 1f - share / 100f, RoundPace.Progress, 3);
    }

    [Fact]
    public void Without_a_matching_band_the_amount_before_is_paid_and_a_later_band_beats_an_earlier_one()
    {
        world.Enter(2);
        var reward = world.Controller.CurrentLevelData!.LevelRewards[0];
        // The bands leave a gap from 20 to 60 and overlap from 90 to 100, which a regular table
        // does not, so both the gap and the overlap can be tried.
        reward.RewardConditions =
        [
            new RewardInfo { MinMaxTime = new(0, 20), RewardAmount = 5 },
            new RewardInfo { MinMaxTime = new(60, 100), RewardAmount = 7 },
            new RewardInfo { MinMaxTime = new(90, 100), RewardAmount = 9 },
        ];
        world.Controller.LevelTime = 30; // 50 %: no band, nothing paid before
        Assert.Equal(0, world.Controller.CalculateRewardAmount(0));
        // 60 of 60 seconds is 100 %, inside both the second and the third band. The search runs on
        // after a match, so the third band's 9 replaces the 7.
        world.Controller.LevelTime = 60;
        Assert.Equal(9, world.Controller.CalculateRewardAmount(0));
        // Back at 50 %, in the gap. The same call gave 0 before and gives 9 now, because the
        // amount found last is kept between calls.
        world.Controller.LevelTime = 30;
        Assert.Equal(9, world.Controller.CalculateRewardAmount(0));
        // 6 of 60 seconds is 10 %, which the first band covers, so the kept 9 gives way to 5.
        world.Controller.LevelTime = 6;
        Assert.Equal(5, world.Controller.CalculateRewardAmount(0));
    }

    /// <summary>A wrapper that records the end-of-level calls in order.</summary>
    sealed class RecordingAdfuse : Adfuse
    {
        /// <summary>
        /// Keeps the calls in the order they arrive, so a test can check both what was called and
        /// what came first.
        /// </summary>
        public readonly List<string> Calls = [];
        public override bool ShowInterstitial() { Calls.Add("Interstitial"); return true; }
        public override bool ShowCrosspromoInterstitial() { Calls.Add("CrossPromo"); return false; }
        public override void ShowBanner() { }
        public override void HideBanner() { }
        public override void LevelWinEvent(int LevelIndex) => Calls.Add("Win " + LevelIndex);
        public override void LevelFailedEvent(int LevelIndex) => Calls.Add("Fail " + LevelIndex);
    }

    [Theory]
    // won, the analytics call made after the controller's win or loss delay; then one second to the advertisement, half a second to the freeze
    [InlineData(true, "Win 3")]
    [InlineData(false, "Fail 3")]
    public void The_end_of_a_level_reports_it_shows_its_advertisement_and_then_stops_time(bool won, string report)
    {
        KitWorld.UnpacedAds();
        // Made before the level is entered, so that the recording wrapper is already there when
        // the level reports its end.
        var wrapper = new GameObject("Adfuse").AddComponent<RecordingAdfuse>();
        wrapper.IsInitialized = true;
        var sfx = AudioRig.Create();
        world.Enter(3);
        // Drops whatever entering the level recorded, leaving the calls made by its end.
        wrapper.Calls.Clear();
        if (won) GameManager.Instance.ObjectiveComplete();
        else GameManager.Instance.GameLoose(0);
        Assert.True(world.Controller.LevelEnded);
        Assert.Empty(wrapper.Calls);
        var delay = won ? world.Controller.GameWinDelay : world.Controller.GameLooseDelay;

        // Each wait stops just before or just after its moment. These two land 0.1 seconds before
        // the delay is up and 0.05 after it.
        world.Seconds(delay - 0.1f);
        Assert.Empty(wrapper.Calls);
        world.Seconds(0.15f);
        Assert.Equal([report], wrapper.Calls);
        Assert.Same(won ? KitAudioClips.LevelComplete : KitAudioClips.LevelFailed, sfx.SFXAudioSource!.Clip);
        // 0.95 seconds after the delay the advertisement is not due yet; the next wait reaches
        // 1.1, past the full second.
        world.Seconds(0.9f);
        Assert.Equal([report], wrapper.Calls);
        world.Seconds(0.15f);
        Assert.Equal(report, wrapper.Calls[0]);
        // Contains leaves room for a cross-promotion call next to it; the report must still come
        // first.
        Assert.Contains("Interstitial", wrapper.Calls);
        Assert.Equal(WendraSettings.Instance.DefaultTimeScale, Time.TimeScale);
        // Now 1.6 seconds past the delay, beyond the 1.5 at which time is stopped. The check
        // before it shows that the game still ran at normal speed when the advertisement came.
        world.Seconds(0.5f);
        Assert.Equal(WendraSettings.Instance.PauseTimeScale, Time.TimeScale);
        // The rewards show only after a win.
        Assert.Equal(won, world.Controller.Interface.RewardsPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(5, 5)] // the last playable level goes back to the previous scene, level unchanged
    public void Next_goes_on_to_the_following_level_or_back_after_the_last(int level, int expected)
    {
        world.Enter(level);
        // The clock runs out and wins the level; the further three seconds bring up the result
        // panel that holds the Next button.
        world.Seconds(61f);
        world.Seconds(3f);
        Assert.True(world.Host.Click("GameUI/LevelComplete/Window/Next"));
        Assert.True(world.Host.Click("GameUI/LevelComplete/Window/Next")); // a second press changes nothing
        // From 3 the level goes on to 4. From 5, the last playable one, it stays at 5 and the main
        // menu is loaded; a second press that counted would have gone one too far.
        Assert.Equal(expected, GameManager.Instance.CurrentLevel);
        Assert.True(world.RunUntilScene(GameScenes.LoadingScreen, 120));
        var target = level == world.Controller.PlayableLevels ? GameScenes.MainMenu : GameScenes.GamePlay;
        Assert.Equal(target, GameManager.Instance.NextSceneToLoad.ToString());
        Assert.True(world.RunUntilScene(target));
        Assert.Equal(Scenes.LoadingScreen, GameManager.Instance.SessionStartScene);
    }

    [Theory]
    [InlineData("Replay", 2)]
    [InlineData("Park", 1)]
    public void Result_buttons_pressed_twice_change_the_scene_once(string button, int levelAfter)
    {
        world.Enter(2);
        // 60 seconds of clock plus the delay until the result panel can be pressed.
        world.Seconds(64f);
        var loads = 0;
        // Added after Enter, so the scene changes of the test's own setup are not counted.
        SceneManager.ActiveSceneChanged += (_, _) => loads++;
        Assert.True(world.Host.Click($"GameUI/LevelComplete/Window/{button}"));
        Assert.True(world.Host.Click($"GameUI/LevelComplete/Window/{button}"));
        Assert.True(world.Host.RunUntil(() => loads == 2, 900), "loading screen, then the game-play scene");
        Assert.Equal(GameScenes.GamePlay, world.ActiveScene);
        // Three more seconds give a second load, had the second press queued one, time to show up.
        world.Seconds(3f);
        Assert.Equal(2, loads);
        // Both buttons lead to the same scene; the level tells a replay of 2 from a return to the
        // park at 1.
        Assert.Equal(levelAfter, world.Controller.StartLevel);
        // The end of the level stopped time, so the new scene must have set it running again.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void After_the_end_the_score_stands_and_the_pointer_is_free_for_the_result_buttons()
    {
        world.Enter(3);
        world.Game.AddWhackScore();
        world.Seconds(60f);
        Assert.True(world.Controller.LevelEnded);
        Assert.False(Input.CursorLocked);
        Assert.False(world.Field.isWhachActive);
        // The level has ended, so this hit must change neither the score on screen nor the one on
        // the result panel.
        world.Game.AddWhackScore(); // a late hit
        Assert.Equal("1", world.Game.GameScore!.Value);
        Assert.Equal("1", world.Controller.Interface.Score!.Value);
    }

    [Fact]
    public void Pause_frees_the_pointer_and_stops_the_shots_and_resume_gives_them_back()
    {
        world.Enter(4);
        Assert.True(Input.CursorLocked);
        world.Host.TapKey(Key.Escape);
        Assert.True(world.Controller.IsPaused);
        Assert.False(Input.CursorLocked);
        // Fire is called directly and must answer false, so the pause stops the shot itself and
        // not just the button.
        Assert.False(world.Weapons.Fire());
        var score = world.Game.archeryScore;
        Assert.True(world.Host.Click("GameUI/PauseScreen/Window/Resume"));
        // One step lets the resumed game take the pointer again before that is checked.
        world.Host.Step();
        Assert.False(world.Controller.IsPaused);
        Assert.True(Input.CursorLocked);
        Assert.True(world.Walker.InputEnabled);
        Assert.True(world.Weapons.FireInputEnabled);
        Assert.Equal(score, world.Game.archeryScore);
    }

    [Fact]
    public void Survival_is_balloon_pop_on_a_two_minute_clock_ending_on_the_game_complete_panel()
    {
        // The mode is set before Enter, since it decides what is built: level 1 would otherwise be
        // the park.
        GameManager.Instance.SessionStartScene = Scenes.MainMenu;
        GameManager.Instance.CurrentGameMode = GameMode.SurvivalMode;
        world.Enter(1);
        Assert.Equal(GameM.BalloonPop, world.Game.PlayedGame);
        Assert.NotNull(GameObject.Find("Stages/BalloonPopStage"));
        Assert.Null(GameObject.Find("Park/Booths"));
        // Two minutes less the first tick, which comes at once.
        Assert.Equal("01:59", world.Controller.Interface.TimerText!.Value);
        Assert.Equal(7, world.Field.isOccupied.Sum());
        // 121 seconds outlast the two-minute clock, and three more bring up the panel. Survival
        // ends on GameComplete, so the usual LevelComplete must be absent.
        world.Seconds(121f);
        world.Seconds(3f);
        Assert.NotNull(GameObject.Find("GameUI/GameComplete"));
        Assert.Null(GameObject.Find("GameUI/LevelComplete"));
    }
}
