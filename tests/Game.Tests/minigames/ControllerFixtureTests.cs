/*
 * Builds small scenes in code, or enters the game's own levels, and checks the level controller,
 * the demo hooks, an edge trigger and the camera switch. A custom scene is registered under a name
 * with a build function; CurrentLevel is set where a level is to be played, and LoadScene then
 * runs the build and the controller's set-up. Checks read the logged errors and warnings, the
 * controller's state and the scene objects. Each class makes its own PlayWorld and disposes of it
 * after every test.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>A small scene of its own for the level controller's set-up with scene data that is wrong in the ways that used to hurt.</summary>
public sealed class ControllerFixtureTests : IDisposable
{
    const string Fixture = "ControllerFixture";
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Static because Build is static. It fills both fields when the scene loads, so a test may
    /// read them only after LoadScene.
    /// </summary>
    static GameObject? content;
    static GameObject? character;

    public ControllerFixtureTests() => SceneManager.Register(Fixture, Build);

    /// <summary>
    /// Makes a scene with one playable level and several gaps: a null player, an item without a
    /// spawn point, a spawn point without an item, an empty instruction, and a second level without
    /// an object.
    /// </summary>
    static void Build()
    {
        content = new GameObject("LevelOne");
        // The spawn point sits straight under the level's content, and the character under the spawn holder.
        var spawn = new GameObject("Spawn", content.Transform).Transform;
        // Away from the origin, so that the position check can tell a character moved here from
        // one left where it was made.
        spawn.Position = new Vector3(3, 0, 4);
        var holder = new GameObject("Holder");
        var point = new GameObject("Point", holder.Transform).Transform;
        character = new GameObject("Hero", holder.Transform);
        var item = new GameObject("Crate");
        new GameObject("GameController") { Tag = GameManager.GameControllerTag }.AddComponent(new Wendra_GameController
        {
            EnableLoadingScreen = false,
            Players = [new PlayerAttributes { PlayerObject = character }, null!],
            Levels =
            [
                new LevelData
                {
                    // Each item entry lacks a different half, so both missing sides are covered.
                    LevelObject = content, PrimaryPlayer = new PlayerSpawn { SpawnPoint = spawn },
                    Items = [new ItemSpawner { Item = item, SpawnPoint = null }, new ItemSpawner { Item = null, SpawnPoint = point }],
                    Objectives = [new ObjectivesInfo { Instruction = "" }],
                },
                new LevelData { LevelObject = null, PrimaryPlayer = new PlayerSpawn { SpawnPoint = point } },
            ],
        });
    }

    [Fact]
    public void Missing_pieces_are_skipped_with_an_error_and_no_holder_takes_content_or_a_character_with_it()
    {
        // Levels count from 1, so this picks Levels[0]. It is set before the load because the
        // controller's set-up runs during it.
        GameManager.Instance.CurrentLevel = 1;
        world.Host.LoadScene(Fixture, frames: 2);

        Assert.False(content!.IsDestroyed);
        Assert.True(content.ActiveInHierarchy);
        Assert.False(character!.IsDestroyed);
        // The character was made under Holder at the origin, so this shows it was moved to the
        // spawn point as well as kept alive.
        Assert.Equal(new Vector3(3, 0, 4), character.Transform.Position);
        Assert.Contains(world.Kit.Errors, e => e.Contains("shares its parent with level content"));
        // Level 1 is the one played, yet the broken second entry is reported too.
        Assert.Contains(world.Kit.Errors, e => e.Contains("Level->2 has no level object"));
        Assert.Contains(world.Kit.Errors, e => e.Contains("an item or its spawn point is missing"));
        Assert.Contains(world.Kit.Warnings, w => w.Contains("Please write insctruction for Level->1 Objective->1 in the inspector !"));
        // An objective with an empty instruction earns a warning but still counts.
        Assert.Equal(1, world.Controller.TotalObjectives);
    }

    [Fact]
    public void A_scene_without_levels_stops_its_set_up_with_the_error()
    {
        SceneManager.Register("NoLevels", () =>
            new GameObject("GameController") { Tag = GameManager.GameControllerTag }.AddComponent(new Wendra_GameController()));
        // CurrentLevel is not set here: with no levels at all, the set-up has to stop whatever the
        // number is.
        world.Host.LoadScene("NoLevels", frames: 2);
        Assert.Contains(Wendra_GameController.NoLevelsError, world.Kit.Errors);
        Assert.Null(world.Controller.CurrentLevelData);
    }
}

/// <summary>The level brief and the small hooks, on scenes of their own.</summary>
public sealed class BriefAndHookTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void While_the_brief_is_open_no_second_is_counted()
    {
        // Filled by the build function below, so it stays null until LoadScene has run.
        var timer = default(Text);
        SceneManager.Register("Briefed", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var brief = new GameObject("Brief", canvas.Transform);
            timer = new GameObject("Timer", canvas.Transform).AddComponent<Text>();
            new GameObject("GameController") { Tag = GameManager.GameControllerTag }.AddComponent(new Wendra_GameController
            {
                EnableBriefing = true,
                Interface = new GamePlayUI { LevelBrief = brief, TimerText = timer, BriefingText = new GameObject("BriefText", brief.Transform).AddComponent<Text>() },
                Levels = [new LevelData { LevelObject = new GameObject("Level"), LevelBrief = "Pop them all", Objectives = [new ObjectivesInfo { Instruction = "Go" }], EnableTimer = true, Minutes = 1 }],
            });
        });
        GameManager.Instance.CurrentLevel = 1;
        world.Host.LoadScene("Briefed", frames: 2);
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        Assert.NotNull(GameObject.Find("Canvas/Brief"));
        Assert.Equal("Pop them all", world.Controller.Interface.BriefingText!.Value);
        // Twenty seconds of play are stepped with the brief open, and the label must still show
        // the full minute.
        world.Seconds(20f);
        Assert.Equal("01:00", timer!.Value);
        world.Controller.HideLevelBrief();
        Assert.Equal(1f, Time.TimeScale);
        // Two and a half seconds take the clock past its second tick but not its third: 60 - 2 =
        // 58. Stopping halfway keeps the check off the edge of a tick.
        world.Seconds(2.5f);
        Assert.Equal("00:58", timer.Value);
    }

    [Fact]
    public void The_demo_hooks_reach_the_game_manager_and_warn_without_a_store()
    {
        world.Enter(2);
        NorvaneInteractive.Shared.SharedUtils.EnableLogs = true;
        var demo = new GameObject("Demo").AddComponent<Wendra_Demo>();
        demo.PauseTimer();
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        demo.ResumeTimer();
        Assert.Equal(GameState.GameResumed, GameManager.Instance.CurrentGameState);
        // The warning is checked only when no store manager is present; otherwise OpenStore is not
        // called at all.
        if (Wendra_StoreManager.Instance == null)
        {
            demo.OpenStore();
            Assert.Contains(world.Kit.Log.Entries, e => e.Message.Contains(Wendra_Demo.NoStoreWarning));
        }
        // Kept for last because it ends the level, while the pause and resume checks above need
        // one still running.
        demo.TaskComplete();
        Assert.True(world.Controller.LevelEnded);
    }

    [Fact]
    public void Anything_entering_the_edge_trigger_switches_its_trigger_on()
    {
        world.Enter(1);
        var target = new GameObject("Ledge").AddComponent(new BoxCollider { IsTrigger = true });
        // Switched off by hand first, so that finding it enabled later can only come from the
        // edge.
        target.Enabled = false;
        var edge = new GameObject("Edge");
        // Set at height 0 and 2 units tall, the trigger reaches up to 1. The ball starts at 5 and
        // has to fall into it.
        edge.Transform.Position = new Vector3(40, 0, 40);
        edge.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        edge.AddComponent(new EdgeClimbTriggerActivate { triggerToActivate = target });
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(40, 5, 40);
        // A plain ball without a tag or script, as anything that enters should do. The Rigidbody
        // makes it fall.
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // Five frames are too few for the fall, so the target must still be off. This rules out a
        // trigger that fires at the start.
        world.Host.Step(5);
        Assert.False(target.Enabled);
        // RunUntil returns whether the condition came true within 120 frames, so a ball that
        // misses fails the test instead of hanging it.
        Assert.True(world.Host.RunUntil(() => target.Enabled, 120));
    }
}

/// <summary>The park's views: V switches to third person where the character is seen; a mini-game keeps first person.</summary>
public sealed class CameraViewTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(1, true)]
    [InlineData(4, false)]
    public void V_toggles_the_third_person_view_only_in_the_park(int level, bool toggles)
    {
        world.Enter(level);
        var cameras = world.Walker.GetComponent<CameraController>()!;
        var eye = world.Walker.View!;
        // Vector3 is a struct, so this keeps the starting position while the eye moves.
        var first = eye.LocalPosition;
        world.Host.TapKey(Key.V);
        Assert.Equal(toggles, cameras.IsThirdPerson);
        // The body is active only in third person; in first person it stays hidden.
        Assert.Equal(toggles, world.Walker.Transform.Find(CameraController.BodyName)!.GameObject.ActiveSelf);
        // Behind the character is +Z in local space, so the eye must move back by more than 2
        // units.
        if (toggles) Assert.True(eye.LocalPosition.Z > first.Z + 2f, "the camera moves behind the character");
        // In the park this press goes back to first person. In a mini-game neither press does
        // anything, so the same two checks fit both cases.
        world.Host.TapKey(Key.V);
        Assert.False(cameras.IsThirdPerson);
        Assert.Equal(first, eye.LocalPosition);
    }
}
