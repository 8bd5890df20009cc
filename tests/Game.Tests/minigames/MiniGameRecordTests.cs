/*
 * Checks that the record of each mini-game agrees with the lookups, the level table, the
 * best-score slots and the running scene. The first tests only query the static tables; the later
 * ones take every booth in Games.All, enter its level through PlayWorld and compare the live scene
 * with the record. The alias Games is needed because, within this namespace, the plain name
 * MiniGames means the namespace itself.
 */
using System.Globalization;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;
using Games = NorvaneInteractive.Wendra.MiniGames;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>Each mini-game is told once, in its record: the scene, the menus, the boards and the scoring all follow it.</summary>
public sealed class MiniGameRecordTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    // The texts the menus have always shown, and the points one hit is worth.
    [Theory]
    [InlineData("BalloonPop", 2, "Throw darts and pop the balloons: 5 points each.")]
    [InlineData("WhackAMole", 3, "Click a beaver as it pops up: 1 point each.")]
    [InlineData("Archery", 4, "Shoot arrows at the rings: up to 15 points an arrow.")]
    [InlineData("ShootTheTarget", 5, "Knock the targets off the wheel: 5 points each.")]
    public void A_booth_name_finds_its_level_and_the_blurb_states_the_points(string booth, int level, string blurb)
    {
        var game = Games.ByBooth(booth)!;
        Assert.Equal(level, game.Level);
        // Both lookups must return the same object, not merely equal ones.
        Assert.Same(game, Games.ByLevel(level));
        Assert.Equal(level, OnPlayerCollision.LevelOf(booth));
        Assert.Equal(blurb, game.Blurb);
        // Level 2 sits at index 1, since the table also has an entry for level 1.
        Assert.Equal(blurb, ParkGameData.Levels[level - 1].Blurb);
        Assert.Equal(booth, ParkGameData.Levels[level - 1].Booth);
    }

    /// <summary>
    /// The second row differs from a real booth only in its capitals, so the match must be
    /// case-sensitive. Zero can stand for "no level" because levels start at 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("balloonpop")]
    [InlineData("Park")]
    public void A_name_that_is_no_booth_has_no_level(string name)
    {
        Assert.Null(Games.ByBooth(name));
        Assert.Equal(0, OnPlayerCollision.LevelOf(name));
    }

    [Fact]
    public void The_games_fill_the_best_score_slots_one_each_in_level_order()
    {
        Assert.Equal(GameM.BestScoreCount, Games.All.Length);
        // Order matters here: the game at index 0 of All must own slot 0, the next slot 1, and so
        // on without gaps.
        Assert.Equal(Enumerable.Range(0, GameM.BestScoreCount), Games.All.Select(g => g.BestSlot));
        Assert.Equal(Games.All.Length, Games.All.Select(g => g.Booth).Distinct().Count());
        // The games hold consecutive levels from 2, so the level before the first and the one
        // after the last must both find nothing.
        Assert.Null(Games.ByLevel(1));
        Assert.Null(Games.ByLevel(2 + Games.All.Length));
    }

    /// <summary>
    /// Built from the records, so a game added to All gets its own case in both theories below.
    /// </summary>
    public static TheoryData<string> Booths => new(Games.All.Select(g => g.Booth));

    [Theory]
    [MemberData(nameof(Booths))]
    public void Entering_a_game_plays_its_stage_shows_its_objective_and_scores_one_hit_at_its_points(string booth)
    {
        var game = Games.ByBooth(booth)!;
        world.Enter(game.Level);
        Assert.Equal(booth, world.Game.PlayedGame);
        Assert.NotNull(GameObject.Find("Stages/" + game.StageName));
        Assert.Equal(game.Instruction, GameObject.Find("Hud/Objective/Text")!.GetComponent<Text>()!.Value);

        var before = game.Score(world.Game);
        // Each game scores through its own GameM method. The default branch takes whatever is not
        // named above it, so a new game needs its own case here or it would be scored as shooting.
        switch (booth)
        {
            case GameM.BalloonPop: world.Game.AddBalloonPopScore(0); break;
            case GameM.WhackAMole: world.Game.AddWhackScore(); break;
            // Archery points are worked out per arrow, so these arguments must yield exactly the
            // record's PointsPerHit for the sum below to hold.
            case GameM.Archery: world.Game.AddArcheryScore(ArcheryScoring.Points("3", 0f)); break;
            default: world.Game.AddShootingScore(); break;
        }
        Assert.Equal(before + game.PointsPerHit, game.Score(world.Game));
        Assert.Equal(game.Score(world.Game).ToString(CultureInfo.InvariantCulture), world.Game.GameScore!.Value);

        // The end of the level stores the score in the game's own slot and nowhere else.
        world.Game.SetHighScores();
        var best = GameM.BestScores();
        // One hit was scored from a fresh round, so the game's slot holds exactly PointsPerHit. A
        // nonzero value in another slot means the score was stored in the wrong place.
        for (int slot = 0; slot < best.Length; slot++)
            Assert.Equal(slot == game.BestSlot ? game.PointsPerHit : 0, best[slot]);
        Assert.Empty(world.Kit.Errors);
    }
    [Theory]
    [MemberData(nameof(Booths))]
    public void Entering_a_game_sets_the_player_up_for_it_and_only_whack_a_beaver_takes_the_board_camera(string booth)
    {
        var game = Games.ByBooth(booth)!;
        world.Enter(game.Level);
        var keeper = world.Game;
        var player = world.Walker;
        Assert.Same(player.GameObject, keeper.fpsMain);
        Assert.True(keeper.ScoreBG!.ActiveSelf);
        Assert.True(keeper.fireBtn!.ActiveSelf);
        Assert.False(player.Transform.Find(CameraController.BodyName)!.GameObject.ActiveSelf);
        Assert.Equal("0", keeper.GameScore!.Value);
        var view = player.GetComponent<CameraController>()!;
        // The tuple order is third person allowed, first person allowed, third person in use;
        // comparing them together shows all three values on failure.
        Assert.Equal((false, true, false), (view.ThirdPersonAllowed, view.FirstPersonAllowed, view.IsThirdPerson));
        // At the counter: the player aims but does not walk off.
        Assert.Equal((0f, 0f, false), (player.WalkSpeed, player.RunSpeed, player.CanJump));
        // A negative FireIcon means the record names no icon, and it must not be used as an index.
        if (game.FireIcon >= 0) Assert.Same(keeper.sprites[game.FireIcon], keeper.FireSprite!.Sprite);

        // The checks below come in opposites: for this game the board camera is on and the
        // walker's canvas, listener, input, weapon and pointer lock are off; for the others it is
        // the reverse.
        var whack = booth == GameM.WhackAMole;
        Assert.Equal(whack, keeper.mainCam!.ActiveSelf);
        Assert.Equal(!whack, keeper.canvas!.ActiveSelf);
        Assert.Equal(!whack, player.GetComponentInChildren<AudioListener>(includeInactive: true)!.Enabled);
        Assert.Equal(!whack, player.InputEnabled);
        Assert.Equal(!whack, world.Weapons.FireInputEnabled);
        Assert.Equal(!whack, Input.CursorLocked);
        Assert.Equal(whack, world.Field.isWhachActive);
    }
}
