/*
 * Checks the game manager that is created on first access to its Instance: the order of its
 * creation, the set-up callbacks run by InitializeGame, and the way it passes level events to a
 * controller. Each test opens its own KitWorld, which gives it a fresh world and save path, and
 * disposes it at the end. InitializeGC has to be called after a level controller exists, since the
 * manager reports outcomes to the one it picked up there. Callbacks stay registered until they are
 * removed, so most of the set-up callbacks here remove themselves as they run.
 */
using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Flow;

public class GameManagerTests
{
    /// <summary>
    /// Records the calls in place of the base behaviour, which is not called, so a test sees just
    /// what the manager passed on.
    /// </summary>
    sealed class RecordingController : Wendra_GameController
    {
        public readonly List<int> Checks = [];
        public readonly List<(int, bool)> Switches = [];
        public override void CheckLevelStatus(int reasonIndex) => Checks.Add(reasonIndex);
        public override void SwitchPlayer(int index, bool active) => Switches.Add((index, active));
    }

    static RecordingController AddLevelController()
    {
        var go = new GameObject("GameController") { Tag = "GameController" };
        return go.AddComponent<RecordingController>();
    }

    [Fact]
    public void First_access_copies_the_settings_then_creates_the_fade_service_and_only_then_the_instance()
    {
        using var world = new KitWorld(logs: false);
        (bool Exists, int ProjectId)? seenWhileBuilding = null;
        // The template's builder runs while the fade service is being created, which lets it
        // capture what is visible at that very moment. The variable stays null if the builder
        // never runs.
        Resources.Register(FaderTemplates.LandscapePath, new ObjectTemplate("probe", parent =>
        {
            seenWhileBuilding = (GameManager.Exists, SharedUtils.ProjectID);
            return new GameObject("Fader (probe)", parent);
        }));

        var manager = GameManager.Instance;
        Assert.Same(manager, GameManager.Instance);
        // The settings were already copied while the instance did not exist yet, which fixes the
        // order of all three steps.
        Assert.Equal((false, 1001), seenWhileBuilding);
        world.Host.Step(3);
        Assert.Single(GameObject.FindObjectsByType<FadeSystem>());
        Assert.NotNull(GameObject.Find("FadeSystem"));
        Assert.Equal((1, 1, 1, true, Scenes.GamePlay, Scenes.SplashScreen, GameMode.LevelMode, GameState.None),
            (manager.CurrentLevel, manager.CurrentPlayer, manager.Objectives, manager.FirstLaunch, manager.SessionStartScene, manager.NextSceneToLoad, manager.CurrentGameMode, manager.CurrentGameState));
    }

    [Fact]
    public void Initialisation_loads_the_save_once_and_runs_each_registration_once()
    {
        using var world = new KitWorld();
        var manager = GameManager.Instance;
        // Set after the first access, which copies the packaged switch over it. The log count at
        // the end of the test needs logging on.
        SharedUtils.EnableLogs = true;
        var calls = new List<string>();
        onGameInitialized? first = null, second = null, late = null;
        first = () =>
        {
            // Changes the list while InitializeGame is working through it; the second callback
            // must still get its turn.
            manager.OnGameInitialized.Remove(first!);
            calls.Add("first");
            // Registered during the call: waits for the next one.
            manager.OnGameInitialized.Add(late!);
        };
        second = () =>
        {
            manager.OnGameInitialized.Remove(second!);
            calls.Add("second");
        };
        late = () =>
        {
            manager.OnGameInitialized.Remove(late!);
            calls.Add("late");
        };
        manager.OnGameInitialized.Add(first);
        manager.OnGameInitialized.Add(second);

        manager.InitializeGame();
        Assert.Equal(["first", "second"], calls);
        Assert.True(File.Exists(world.SavePath));
        var record = SaveData.Instance;

        // With the file gone, a second save would show itself by bringing it back.
        File.Delete(world.SavePath);
        manager.InitializeGame();
        Assert.Equal(["first", "second", "late"], calls);
        Assert.Same(record, SaveData.Instance);
        Assert.False(File.Exists(world.SavePath), "a second initialisation must not touch the save file");

        manager.InitializeGame();
        // All three have removed themselves by now, so this call runs nothing.
        Assert.Equal(3, calls.Count);
        Assert.Equal(1, world.Count("successfully created"));
    }

    [Fact]
    public void A_set_up_that_initialises_again_runs_each_waiting_registration_once_across_both_calls()
    {
        using var world = new KitWorld(logs: false);
        var manager = GameManager.Instance;
        var calls = new List<string>();
        onGameInitialized? outer = null, inner = null, after = null, stays = null;
        inner = () =>
        {
            manager.OnGameInitialized.Remove(inner!);
            calls.Add("inner");
        };
        outer = () =>
        {
            manager.OnGameInitialized.Remove(outer!);
            calls.Add("outer");
            // A controller created by this set-up registers and initialises in the middle of the call.
            manager.OnGameInitialized.Add(inner);
            // At this point the list holds stays, after and inner. The nested call passes over
            // stays, which the outer call has run, then runs after and inner; back in the outer
            // call, after is not run again.
            manager.InitializeGame();
        };
        after = () =>
        {
            manager.OnGameInitialized.Remove(after!);
            calls.Add("after");
        };
        stays = () => calls.Add("stays");
        manager.OnGameInitialized.Add(stays);
        manager.OnGameInitialized.Add(outer);
        manager.OnGameInitialized.Add(after);

        manager.InitializeGame();
        // The nested call runs what still waits and was not run yet; the outer call then skips what the nested one ran.
        Assert.Equal(["stays", "outer", "after", "inner"], calls);
        Assert.Equal([stays], manager.OnGameInitialized);

        // What has been run is remembered only until the outermost call ends, so stays runs again
        // here.
        manager.InitializeGame();
        Assert.Equal(["stays", "outer", "after", "inner", "stays"], calls);
    }

    [Fact]
    public void A_set_up_registered_twice_runs_twice_when_a_nested_call_runs_one_of_them()
    {
        using var world = new KitWorld(logs: false);
        var manager = GameManager.Instance;
        int twice = 0;
        onGameInitialized counted = () => twice++;
        onGameInitialized? nests = null;
        nests = () =>
        {
            // The outer call starts with nests, counted, counted. One counted is removed and the
            // nested call runs the one left, then the outer call runs one more, making 2. Skipping
            // by identity alone would give 1, and not tracking the nested run at all would give 3.
            manager.OnGameInitialized.Remove(nests!);
            manager.OnGameInitialized.Remove(counted);
            manager.InitializeGame();
        };
        manager.OnGameInitialized.Add(nests);
        manager.OnGameInitialized.Add(counted);
        manager.OnGameInitialized.Add(counted);

        manager.InitializeGame();
        Assert.Equal(2, twice);
    }

    [Fact]
    public void A_callback_that_does_not_remove_itself_runs_at_every_initialisation()
    {
        using var world = new KitWorld();
        int runs = 0;
        GameManager.Instance.OnGameInitialized.Add(() => runs++);
        GameManager.Instance.InitializeGame();
        GameManager.Instance.InitializeGame();
        Assert.Equal(2, runs);
    }

    /// <summary>
    /// The count stops at 0 but the level is still checked there; a negative count is left as it is
    /// and checks nothing. The check is made with reason 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, true)]
    [InlineData(-1, -1, false)]
    public void ObjectiveComplete_counts_down_and_checks_the_level(int before, int after, bool checks)
    {
        using var world = new KitWorld();
        var gc = AddLevelController();
        var manager = GameManager.Instance;
        manager.InitializeGC();
        Assert.Same(gc, manager.GC);
        manager.Objectives = before;
        manager.ObjectiveComplete();
        Assert.Equal(after, manager.Objectives);
        Assert.Equal(checks ? [0] : [], gc.Checks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GameLoose_checks_once_with_its_reason_and_warns_on_repeats_through_the_kit_log(bool logs)
    {
        using var world = new KitWorld(logs: logs);
        var gc = AddLevelController();
        var manager = GameManager.Instance;
        // The manager copies the packaged log switch into the shared data; set the one under test after it.
        SharedUtils.EnableLogs = logs;
        manager.InitializeGC();
        manager.GameLoose(2);
        manager.GameLoose(1);
        // The second report, with reason 1, reaches neither the controller nor the state, because
        // the game is already lost.
        Assert.Equal([2], gc.Checks);
        Assert.Equal(GameState.GameLoose, manager.CurrentGameState);
        // The repeat is logged at Info level with the kit's prefix, and with the switch off it
        // leaves no entry at all.
        Assert.Equal(logs ? [(LogLevel.Info, "Wendra: Game loose is being called multiple times !")] : [],
            world.Log.Entries.Where(e => e.Message.Contains("Game loose", StringComparison.Ordinal)));

        manager.SwitchPlayer(2, true);
        Assert.Equal([(2, true)], gc.Switches);
        // Pausing and resuming set the state outright, here replacing GameLoose.
        manager.PauseTimer();
        Assert.Equal(GameState.GamePaused, manager.CurrentGameState);
        manager.ResumeTimer();
        Assert.Equal(GameState.GameResumed, manager.CurrentGameState);
    }

    [Fact]
    public void Without_a_live_level_controller_outcome_reports_do_nothing()
    {
        using var world = new KitWorld(logs: false);
        var manager = GameManager.Instance;
        // InitializeGC has not been called, so the report is dropped whole: the objective count
        // stays at 1 and the state at None.
        manager.ObjectiveComplete();
        manager.GameLoose(0);
        Assert.Equal((1, GameState.None), (manager.Objectives, manager.CurrentGameState));

        var gc = AddLevelController();
        manager.InitializeGC();
        Component.Destroy(gc.GameObject);
        // Destruction is carried out by the step. The manager was given this controller before, so
        // the test shows that a destroyed one no longer receives checks.
        world.Host.Step();
        manager.ObjectiveComplete();
        Assert.Empty(gc.Checks);
    }

    [Fact]
    public void Audio_controller_availability_follows_its_life()
    {
        using var world = new KitWorld(logs: false);
        Assert.False(GameManager.Instance.IsSFXControllerAvailable());
        var controller = AudioRig.Create();
        // Available as soon as it is created, without a step, whereas its removal below needs one.
        Assert.True(GameManager.Instance.IsSFXControllerAvailable());
        Component.Destroy(controller.GameObject);
        world.Host.Step();
        Assert.False(GameManager.Instance.IsSFXControllerAvailable());
    }
}
