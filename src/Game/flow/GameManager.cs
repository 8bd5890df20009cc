using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

public delegate void onGameInitialized();

/// <summary>
/// The play state carried from scene to scene, created on first use and kept for the process.
/// Its creation sets up the process-wide services; <see cref="InitializeGame"/> loads the save
/// file once and then runs the scene controllers waiting for it.
/// </summary>
public sealed class GameManager
{
    public const string FadeSystemObjectName = "FadeSystem";
    public const string GameControllerTag = "GameController";
    public const string RepeatedLossWarning = "Game loose is being called multiple times !";

    public List<onGameInitialized> OnGameInitialized = [];
    public int CurrentLevel = 1;
    public int CurrentPlayer = 1;
    public int Objectives = 1;
    public bool FirstLaunch = true;
    public Scenes SessionStartScene = Scenes.GamePlay;
    public Scenes NextSceneToLoad = Scenes.SplashScreen;
    public GameMode CurrentGameMode = GameMode.LevelMode;
    public GameState CurrentGameState = GameState.None;
    public Wendra_GameController? GC;

    // The callbacks of one InitializeGame call, reused so the call allocates nothing. A set-up
    // that initialises again (a controller it creates) gets a list of its own.
    readonly List<onGameInitialized> running = [];
    // What each call inside the current outermost one has run (one entry per run, with the call
    // that ran it): a call skips what another call of the same pass has run, so each registration
    // runs once however the calls nest.
    readonly List<(onGameInitialized Callback, int Call)> ranThisPass = [];
    int runningDepth, callSerial;

    GameManager() { }

    /// <summary>The one game manager; the first access creates it and its services.</summary>
    public static GameManager Instance
    {
        get
        {
            var flow = FlowState.Current;
            if (flow.GameManager != null) return flow.GameManager;
            var manager = new GameManager();
            // Services first, and the instance only afterwards: nothing they run may read Instance.
            WendraSettings.OverrideSharedData();
            new GameObject(FadeSystemObjectName).AddComponent<FadeSystem>();
            flow.GameManager = manager;
            return manager;
        }
    }

    /// <summary>True once an instance exists (no creation).</summary>
    public static bool Exists => FlowState.Current.GameManager != null;

    /// <summary>Loads the save file if this process has not yet, then runs the waiting set-ups in the order they registered.</summary>
    public void InitializeGame()
    {
        if (SaveData.Instance == null)
        {
            SaveData.Instance = new SaveData();
            Wendra_SaveSystem.LoadProgress();
        }
        if (OnGameInitialized.Count == 0) return;
        // Those registered when the call begins; their own removals count from the next call on.
        var batch = runningDepth == 0 ? running : new List<onGameInitialized>(OnGameInitialized.Count);
        batch.Clear();
        batch.AddRange(OnGameInitialized);
        runningDepth++;
        var call = ++callSerial;
        try
        {
            foreach (var callback in batch)
            {
                if (RanInAnotherCall(callback, call)) continue;
                ranThisPass.Add((callback, call));
                callback();
            }
        }
        finally
        {
            runningDepth--;
            batch.Clear();
            if (runningDepth == 0) ranThisPass.Clear();
        }
    }

    bool RanInAnotherCall(onGameInitialized callback, int call)
    {
        for (int i = 0; i < ranThisPass.Count; i++)
        {
            if (ranThisPass[i].Call == call || ranThisPass[i].Callback != callback) continue;
            // Counted once: the same callback registered twice still runs twice.
            ranThisPass.RemoveAt(i);
            return true;
        }
        return false;
    }

    public bool IsSFXControllerAvailable() => Wendra_SFXController.Instance != null;

    /// <summary>Finds the scene's level controller (tag "GameController").</summary>
    public void InitializeGC()
    {
        var go = GameObject.FindWithTag(GameControllerTag);
        GC = go?.GetComponent<Wendra_GameController>();
    }

    public void ObjectiveComplete()
    {
        var gc = LiveController();
        if (gc == null || Objectives < 0) return;
        if (Objectives >= 1) Objectives--;
        gc.CheckLevelStatus(0);
    }

    public void GameLoose(int reasonIndex)
    {
        var gc = LiveController();
        if (gc == null) return;
        if (CurrentGameState == GameState.GameLoose)
        {
            SharedUtils.ShowWarning_Wendra(RepeatedLossWarning);
            return;
        }
        CurrentGameState = GameState.GameLoose;
        gc.CheckLevelStatus(reasonIndex);
    }

    public void SwitchPlayer(int index, bool active) => LiveController()?.SwitchPlayer(index, active);

    public void PauseTimer() => CurrentGameState = GameState.GamePaused;

    public void ResumeTimer() => CurrentGameState = GameState.GameResumed;

    // A controller of a scene already left must not be called.
    Wendra_GameController? LiveController() => GC != null && !GC.IsDestroyed ? GC : null;
}
