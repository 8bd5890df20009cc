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

    static GameObject? content;
    static GameObject? character;

    public ControllerFixtureTests() => SceneManager.Register(Fixture, Build);

    static void Build()
    {
        content = new GameObject("LevelOne");
        // The spawn point sits straight under the level's content, and the character under the spawn holder.
        var spawn = new GameObject("Spawn", content.Transform).Transform;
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
        GameManager.Instance.CurrentLevel = 1;
        world.Host.LoadScene(Fixture, frames: 2);

        Assert.False(content!.IsDestroyed);
        Assert.True(content.ActiveInHierarchy);
        Assert.False(character!.IsDestroyed);
        Assert.Equal(new Vector3(3, 0, 4), character.Transform.Position);
        Assert.Contains(world.Kit.Errors, e => e.Contains("shares its parent with level content"));
        Assert.Contains(world.Kit.Errors, e => e.Contains("Level->2 has no level object"));
        Assert.Contains(world.Kit.Errors, e => e.Contains("an item or its spawn point is missing"));
        Assert.Contains(world.Kit.Warnings, w => w.Contains("Please write insctruction for Level->1 Objective->1 in the inspector !"));
        Assert.Equal(1, world.Controller.TotalObjectives);
    }

    [Fact]
    public void A_scene_without_levels_stops_its_set_up_with_the_error()
    {
        SceneManager.Register("NoLevels", () =>
            new GameObject("GameController") { Tag = GameManager.GameControllerTag }.AddComponent(new Wendra_GameController()));
        world.Host.LoadScene("NoLevels", frames: 2);
        Assert.Contains(Wendra_GameController.NoLevelsError, world.Kit.Errors);
        Assert.Null(world.Controller.CurrentLevelData);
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
        var first = eye.LocalPosition;
        world.Host.TapKey(Key.V);
        Assert.Equal(toggles, cameras.IsThirdPerson);
        Assert.Equal(toggles, world.Walker.Transform.Find(CameraController.BodyName)!.GameObject.ActiveSelf);
        if (toggles) Assert.True(eye.LocalPosition.Z > first.Z + 2f, "the camera moves behind the character");
        world.Host.TapKey(Key.V);
        Assert.False(cameras.IsThirdPerson);
        Assert.Equal(first, eye.LocalPosition);
    }
}
