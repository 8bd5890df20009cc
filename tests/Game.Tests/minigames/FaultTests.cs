/*
 * Spoils one input at a time in a running level, then checks what was logged, which fallback was
 * taken and which state stayed as it was. xUnit makes a new instance for each test case, so each
 * case gets its own PlayWorld, and Dispose ends it. A test calls world.Enter before it reaches for
 * the Controller, Game or Field, because those belong to the entered level. Settings that the
 * start of a level reads go into GameManager.Instance before Enter, while faults in a running
 * level are made after it.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>What the level controller and the mini-games do with bad numbers and missing pieces: log, fall back, go on.</summary>
public sealed class FaultTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// 0 and 6 lie just outside levels 1 to 5, and -3 stands for negative numbers. The error names
    /// the number asked for, and both StartLevel and CurrentLevel end at 1, so the manager and the
    /// controller agree on the level being played.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-3)]
    public void A_level_outside_the_list_logs_and_plays_the_park(int level)
    {
        world.Enter(level);
        Assert.Contains(world.Kit.Errors, e => e.Contains($"Level->{level} does not exist"));
        Assert.Equal(1, world.Controller.StartLevel);
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.NotNull(GameObject.Find("Park/Booths/Archery"));
    }

    /// <summary>
    /// Choices 2 and 3 exist and play without an error. 0 and 4 are the nearest numbers outside 1
    /// to 3, and both give player 1 with an error naming the rejected number.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(4, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 3, false)]
    public void The_player_chosen_in_player_selection_plays_and_a_bad_choice_falls_back_to_the_first(int chosen, int plays, bool logs)
    {
        // Both values must be in place before Enter, because StartPlayer is already settled when
        // it returns.
        GameManager.Instance.SessionStartScene = Scenes.PlayerSelection;
        GameManager.Instance.CurrentPlayer = chosen;
        world.Enter(2);
        Assert.Equal(plays, world.Controller.StartPlayer);
        // The first player's object carries no number: 1 gives "Player", while 2 gives "Player2".
        Assert.Equal(plays == 1 ? "Player" : "Player" + plays, world.Controller.MainPlayer!.Name);
        Assert.Equal(logs, world.Kit.Errors.Any(e => e.Contains($"Player->{chosen} has not been assigned")));
        Assert.Single(GameObject.FindObjectsByType<FirstPersonController>());
    }

    [Fact]
    public void A_lost_level_completes_no_objective_pays_nothing_and_ends_once()
    {
        world.Enter(2);
        NorvaneInteractive.Shared.SharedUtils.EnableLogs = true;
        var coins = SaveData.Instance!.Coins;
        // The second call meets a level that has already ended. It must add one warning and leave
        // the result alone, which Assert.Single on the log checks below.
        GameManager.Instance.GameLoose(0);
        GameManager.Instance.GameLoose(0);
        Assert.Equal(0, world.Controller.CompletedObjectives);
        Assert.True(world.Controller.LevelEnded);
        Assert.Single(world.Kit.Log.Entries, e => e.Message.Contains(GameManager.RepeatedLossWarning));
        // The failure panel comes after a delay, so three seconds pass before looking for it.
        world.Seconds(3f);
        Assert.NotNull(GameObject.Find("GameUI/LevelFailed"));
        Assert.Equal(coins, SaveData.Instance.Coins);
        // Level 2 was lost, so the saved level must not have moved on to 3.
        Assert.Equal(2, SaveData.Instance.Level);
        // The timer stopped with the loss.
        var shown = world.Controller.Interface.TimerText!.Value;
        world.Seconds(3f);
        Assert.Equal(shown, world.Controller.Interface.TimerText.Value);
    }

    /// <summary>
    /// In the third case 20 coins on top of int.MaxValue - 5 would overflow an int, so the total
    /// stops at int.MaxValue while CoinsEarned still reports the full 20.
    /// </summary>
    [Theory]
    // coins before, amount of the band a time-out pays, reward text present: coins after, earned this level
    [InlineData(100, 20, true, 120, 20)]
    [InlineData(100, -10, true, 100, 0)]         // a negative amount pays nothing
    [InlineData(int.MaxValue - 5, 20, true, int.MaxValue, 20)] // coins saturate
    [InlineData(100, 20, false, 120, 20)]        // no text on the panel: still booked
    public void Rewards_are_never_negative_saturate_and_do_not_need_their_text(int before, int amount, bool text, int after, int earned)
    {
        world.Enter(2);
        SaveData.Instance!.Coins = before;
        // A time-out leaves 0 % of the time, which falls in the first band, so changing this one
        // amount sets what the level pays.
        world.Controller.CurrentLevelData!.LevelRewards[0].RewardConditions[0].RewardAmount = amount;
        if (!text) world.Controller.Interface.RewardsText = [];
        // 61 seconds outlast the one-minute clock, so the level ends by time-out, which counts as
        // a win.
        world.Seconds(61f);
        Assert.True(world.Controller.LevelEnded);
        Assert.Equal(after, SaveData.Instance.Coins);
        Assert.Equal(earned, world.Controller.CoinsEarned);
    }

    [Fact]
    public void A_reward_in_another_currency_books_no_coins()
    {
        world.Enter(2);
        SaveData.Instance!.Coins = 100;
        // The band and its amount stay as they were; the currency type alone keeps the payout out
        // of both Coins and CoinsEarned.
        world.Controller.CurrentLevelData!.LevelRewards[0].RewardType = CurrencyTypes.Other;
        world.Seconds(61f);
        Assert.True(world.Controller.LevelEnded);
        Assert.Equal((100, 0), (SaveData.Instance.Coins, world.Controller.CoinsEarned));
    }

    [Fact]
    public void A_second_object_tagged_GameManager_removes_its_own_and_two_from_the_start_register_neither()
    {
        world.Enter(2);
        var game = world.Game;
        var extra = new GameObject("Extra") { Tag = GameM.GameManagerTag };
        extra.AddComponent<GameM>();
        // The newcomer removes its whole GameObject, not just its component; the step lets that
        // happen before the checks.
        world.Host.Step();
        Assert.True(extra.IsDestroyed);
        Assert.Same(game, GameM.Instance);
        Assert.False(game.GameObject.IsDestroyed);

        // A scene that starts with two: each one created sees the other and neither registers.
        game.GameObject.Destroy();
        // The registered GameM has to be gone first, or the next two objects would meet it instead
        // of each other.
        world.Host.Step();
        Assert.Null(GameM.Instance);
        // Both tagged objects exist before either gets its GameM. With the first component added
        // before the second object was made, the first would find no rival.
        var first = new GameObject("First") { Tag = GameM.GameManagerTag };
        var second = new GameObject("Second") { Tag = GameM.GameManagerTag };
        first.AddComponent<GameM>();
        second.AddComponent<GameM>();
        world.Host.Step();
        Assert.Null(GameM.Instance);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
    }

    [Fact]
    public void A_game_set_up_without_its_score_keeper_logs_and_the_scene_goes_on()
    {
        world.Enter(1);
        // With the GameM gone, SetupScene has nothing to hand its game to. It must log that under
        // its LevelName and let the following steps run on.
        world.Game.GameObject.Destroy();
        world.Host.Step();
        new GameObject("Setup").AddComponent(new SetupScene { LevelName = GameM.Archery });
        world.Host.Step(3);
        Assert.Contains(world.Kit.Errors, e => e.Contains("SetupScene 'Archery': no GameM"));
        Assert.Equal(1, world.Controller.StartLevel);
    }

    [Fact]
    public void The_pause_button_does_nothing_once_the_level_has_ended()
    {
        world.Enter(3);
        world.Seconds(61f);
        Assert.False(world.Controller.Interface.PauseButton!.Interactable);
        // Called directly, past the disabled button, to show that PauseGame itself refuses once
        // the level has ended.
        world.Controller.PauseGame();
        Assert.False(world.Controller.IsPaused);
        Assert.Null(GameObject.Find("GameUI/PauseScreen"));
    }

    [Fact]
    public void Balloon_slots_are_bounded_by_the_spawn_points_and_the_draw_takes_only_free_slots()
    {
        world.Enter(2);
        var field = world.Field;
        // The slot count is the smaller of numOfBalloons and the spawn points, so 9 gives 7. With
        // all seven taken, CheckNumber is false and the draw answers -1 for no free slot.
        field.numOfBalloons = 9; // more than the seven spawn points
        Assert.Equal(7, field.SlotCount);
        Assert.False(field.CheckNumber());
        Assert.Equal(-1, field.CheckBalloonPos());

        // Slot 5 is freed. -1 and 40 lie outside the slots and must be ignored without an
        // exception.
        field.DestroyBalloon(5);
        field.DestroyBalloon(-1);
        field.DestroyBalloon(40);
        Assert.True(field.CheckNumber());
        // One free slot leaves the draw a single answer. Twenty draws make a stray pick of a taken
        // slot very likely to show, and drawing does not itself take the slot.
        for (int i = 0; i < 20; i++) Assert.Equal(5, field.CheckBalloonPos());
        Assert.Equal(1, field.isOccupied.Sum() - 5); // six still taken, nothing else touched
    }

    [Fact]
    public void A_score_label_that_is_no_number_stores_no_best_and_a_short_save_is_padded()
    {
        world.Enter(2);
        SaveData.Instance!.ScoreSaved = [3, 4];
        // Two stored scores come back as four, the missing places filled with 0.
        Assert.Equal([3, 4, 0, 0], GameM.BestScores());
        world.Game.GameScore!.Value = "lots";
        // The whole file is compared before and after, so a write that changed any stored value
        // would show.
        var saved = File.ReadAllText(world.Kit.SavePath);
        world.Game.SetHighScores();
        Assert.Contains(world.Kit.Errors, e => e.Contains("\"lots\" is not a whole number"));
        Assert.Equal(saved, File.ReadAllText(world.Kit.SavePath));
    }

    [Fact]
    public void A_hole_with_no_number_is_not_hammered_and_a_target_without_a_body_still_scores_once()
    {
        world.Enter(3);
        var field = world.Field;
        var beaver = field.beaver[0]!;
        // The parent is the beaver's hole, whose name is expected to be a number. "first" cannot
        // be read as one, so the click must not lead to a score.
        beaver.Transform.Parent!.GameObject.Name = "first";
        // The beaver is raised and its collider switched on by hand, so the test need not wait for
        // it to come up.
        beaver.Transform.LocalPosition = LevelManager.BeaverUp;
        beaver.GetComponent<BoxCollider>()!.Enabled = true;
        world.Host.Step();
        var screen = field.MainCam!.WorldToScreenPoint(beaver.Transform.Position + new Vector3(0, 0.25f, 0));
        world.Host.Click(new Vector2(screen.X, screen.Y));
        // Twenty steps leave time for a hammer blow to land, had the click started one.
        world.Host.Step(20);
        Assert.Equal(10, field.lastHit);
        Assert.Equal(0, world.Game.whackScore);

        world.Enter(5);
        var target = world.Field.shootingWheel!.Find("Target0")!;
        target.GameObject.RemoveBody();
        world.Host.Step();
        var collider = target.GameObject.GetComponent<Collider>()!;
        Impacts.Report(collider, target.Position, Vector3.UnitZ);
        // The same impact is reported twice, yet the score stays at 5, the worth of one hit. The
        // missing body costs a warning, not the points.
        Impacts.Report(collider, target.Position, Vector3.UnitZ);
        Assert.Equal(5, world.Game.shootingScore);
        Assert.Contains(world.Kit.Warnings, w => w.Contains("has no rigid body"));
    }

    [Fact]
    public void Spawn_holders_go_after_spawning_and_other_levels_keep_nothing_behind()
    {
        world.Enter(4);
        // These cover the gate, the stage being played and a stage of another level; none may
        // leave its holder behind.
        foreach (var name in (string[])["Spawn Gate", "Spawn BalloonPopStage", "Spawn ArcheryStage"])
            Assert.Null(GameObject.Find(name));
        Assert.NotNull(GameObject.Find("Stages/ArcheryStage/3"));
        Assert.NotNull(world.Walker);
        Assert.Empty(world.Kit.Errors);
    }
}

static class BodyRemoval
{
    /// <summary>
    /// Does nothing on an object that has no Rigidbody. The caller steps the world afterwards so
    /// that the removal has taken effect before the impact.
    /// </summary>
    public static void RemoveBody(this GameObject go)
    {
        var body = go.GetComponent<Rigidbody>();
        if (body != null) Component.Destroy(body);
    }
}
