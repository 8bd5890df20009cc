/*
 * Builds the playable scene in one pass and then hands the running of it to a clock that ticks
 * once a second. Awake passes InitializeController to SceneFlow; that method resets the scene,
 * settles the level and character numbers, places and shows the character, and then starts either
 * the survival round or the numbered level. The order matters, because the character steps read
 * currentLevel and currentPlayer, and the clock reads the objective count that StartObjectives
 * puts in the game manager. Update only handles the pause key. Level and player numbers count from
 * 1, while the arrays behind them count from 0.
 */
using System.Collections;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The level controller of the game-play scene: sets up the chosen level and character, keeps only
/// that level's content, runs its objectives and countdown, decides win or loss, pays the rewards,
/// owns the pause and settings screens and every way out of the scene.
/// The end of a level is latched: whatever reports a completion after the win, rewards, unlock and
/// save happen once per scene.
/// This file sets the level up; the countdown, the outcome, pause and settings, and the ways out of
/// the scene are in the files beside it.
/// </summary>
public partial class Wendra_GameController : Component
{
    public const string NoLevelsError = "You have not defined any levels in the editor!";
    public const string NoPlayersError = "No Players have been assigned in the inspector !";
    public const string NoObjectivesMessage = "No Objectives have been defined in the inspector !";
    public const string NoRewardsSetUpError = "No Rewards have been defined in the inspector !";
    public const string NoRewardsError = "No rewards have been defined in the inspector !";
    /// <summary>
    /// Minutes, then seconds, each with at least two digits: 75 seconds is split into 1 and 15 and
    /// shows as 01:15.
    /// </summary>
    public const string TimerFormat = "{0:00}:{1:00}";
    public static readonly Color TimerRed = new(0.95f, 0.18f, 0.18f);

    // Scene data
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.GamePlay;
    public bool EnableLoadingScreen = true;
    public PlacementNames PausePlacement = PlacementNames.PauseScreen;
    public PlacementNames LevelFailedPlacement = PlacementNames.LevelFailed;
    public PlacementNames LevelWinPlacement = PlacementNames.LevelComplete;
    public GameMode ModeType = GameMode.LevelMode;
    public int StartLevel;
    public bool DebugStartPlayer;
    public int StartPlayer;
    /// <summary>
    /// Seconds left. StartTimer fills it and GameTimer takes one off per tick while the manager has
    /// an objective open. The tick that reaches 0 settles the round; a later one would take it to
    /// -1, where counting stops, so zero is not met twice.
    /// </summary>
    public int LevelTime;
    public int TotalObjectives;
    public int CompletedObjectives;
    public int RemainingObjectives;
    public GamePlayUI Interface = new();
    public bool DeactivateOnStart = true;
    public PlayerAttributes[] Players = [];
    public bool EnableBriefing;
    public LevelData[] Levels = [];
    public bool EnableSurvivalBriefing;
    public LevelData SurvivalLevel = new();
    public bool EnableReason;
    public GameOverReason[] Reasons = [];
    public float GameWinDelay = 0.5f;
    public float GameLooseDelay = 1f;
    public int PlayableLevels = 10;

    // Run-time state
    public int currentLevel;
    /// <summary>
    /// Counts from 1, so the character is Players[currentPlayer - 1]; the PlayerIndex values in the
    /// level records count from 0.
    /// </summary>
    public int currentPlayer;
    public int minutes;
    public int seconds;
    public string? currentTime;
    public int Rewardamount;
    /// <summary>
    /// How many objectives have been shown so far. It is therefore the index of the next one to
    /// show, and the marker now lit is at this number minus 1.
    /// </summary>
    public int ObjectiveMarkerCount;
    /// <summary>
    /// The character object ActivatePlayer switched on; it stays null when there are no players or
    /// the number is out of range.
    /// </summary>
    public GameObject? MainPlayer;
    public Scenes CurrentScene = Scenes.SplashScreen;
    /// <summary>
    /// Set once the scene is being left: Update then ignores the pause key, and a clock still
    /// waiting for the fade does not start.
    /// </summary>
    public bool StartLoadNextScene;
    public AdPlacements? pausePlacement;
    public AdPlacements? levelWinPlacement;
    public AdPlacements? levelFailPlacement;
    public int reward;
    public float TimePerct;

    /// <summary>
    /// Kept in a field so that the delegate given to SceneFlow in Awake is the one
    /// InitializeController removes from the manager's event.
    /// </summary>
    readonly onGameInitialized initializeController;
    readonly Action gameTimer;
    /// <summary>
    /// Set by InitializeLevel when there are no levels at all; InitializeController then stops
    /// before it touches players or objectives.
    /// </summary>
    bool setUpStopped;
    bool levelEnded;
    bool paused;

    /// <summary>True once the level has been won or lost in this scene.</summary>
    public bool LevelEnded => levelEnded;

    /// <summary>The coins booked by the win of this scene (0 before and after a loss).</summary>
    public int CoinsEarned { get; private set; }

    /// <summary>How the round went: score, best, stars and the reward lines the result window lists.</summary>
    public RoundResult Round { get; } = new();

    /// <summary>
    /// The delegates are made here because a field initializer cannot refer to an instance method.
    /// </summary>
    public Wendra_GameController()
    {
        initializeController = InitializeController;
        gameTimer = GameTimer;
    }

    /// <summary>The level record being played; null when the levels are missing.</summary>
    public LevelData? CurrentLevelData =>
        currentLevel >= 1 && currentLevel <= Levels.Length ? Levels[currentLevel - 1] : null;

    /// <summary>
    /// Read from the manager at each use, so it follows a mode set during set-up. Any mode other
    /// than LevelMode counts as survival here.
    /// </summary>
    bool IsSurvival => GameManager.Instance.CurrentGameMode != GameMode.LevelMode;
    public bool IsSurvivalMode() => IsSurvival;

    /// <summary>
    /// The record the outcome reads (objective events, rewards): survival has its own, so a survival
    /// round never pays or unlocks by the level played before it.
    /// </summary>
    public LevelData? PlayedLevelData => IsSurvival ? SurvivalLevel : CurrentLevelData;

    /// <summary>The mini-game being played; null in the park.</summary>
    public MiniGame? PlayedGame => IsSurvival ? MiniGames.Survival : MiniGames.ByLevel(currentLevel);

    /// <summary>The star thresholds of this round: survival's scale with its longer clock.</summary>
    public int[] StarScores()
    {
        var game = PlayedGame;
        if (game == null) return [];
        // A numbered level keeps its thresholds as they are. So does a game without a length of
        // its own, which also keeps the division below from dividing by zero.
        if (!IsSurvival || game.Seconds <= 0) return game.StarScores;
        var total = SurvivalLevel.Minutes * 60 + SurvivalLevel.Seconds;
        // Each threshold grows with the clock and is rounded up: for a 60-second game played for
        // 90 seconds, 50 becomes 50 * 90 / 60 = 75, and 25 becomes 37.5 and so 38. The cast to
        // double prevents integer division from cutting the fraction off first.
        return [.. game.StarScores.Select(t => (int)Math.Ceiling(t * (double)total / game.Seconds))];
    }

    protected override void Awake()
    {
        SceneFlow.Initialize(initializeController);
        InitializeAds();
    }

    protected override void Start()
    {
        // Game-play music, not the menus' tune: cross-faded in unless the loading screen already did.
        var sfx = Wendra_SFXController.Instance;
        // The availability test comes first because the null-forgiving sfx! relies on it. A
        // missing background source counts as not playing, so the fade is left out only when music
        // is already running and Initialized is false.
        if (GameManager.Instance.IsSFXControllerAvailable() && (sfx!.Initialized || sfx.BGAudioSource is not { IsPlaying: true }))
            sfx.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        AdsManager.SceneLoadEvent(CurrentScene.ToString());
    }

    protected override void Update()
    {
        // Esc (or a pad's Start) pauses and resumes a timed game; the park keeps Esc for the pointer.
        var start = Input.GetGamepadButtonDown(GamepadButton.Start);
        // After the end of the level, or once the scene is being left, the key does nothing, so a
        // pause cannot open over the result or a scene change.
        if (!(Input.GetKeyDown(Key.Escape) || start) || levelEnded || StartLoadNextScene) return;
        // While the settings screen is open the key is ignored, so it cannot resume the game
        // behind that screen.
        if (Interface.SettingsScreen != null && Interface.SettingsScreen.ActiveSelf) return;
        // A missing level record counts as untimed too; survival gets past this test whatever the
        // numbered level's EnableTimer says.
        if (CurrentLevelData is not { EnableTimer: true } && !IsSurvival)
        {
            // In the park a pad has no pointer to free: Start does what the Menu button does.
            if (start) LoadPreviousLevel();
            return;
        }
        if (paused) ResumeGame();
        else PauseGame();
    }

    void InitializeController()
    {
        var manager = GameManager.Instance;
        // Unsubscribes first, so that a later raising of the event does not set up the same scene
        // again.
        manager.OnGameInitialized.Remove(initializeController);
        manager.InitializeGC();
        InitializeScene();
        InitializeLevel();
        if (setUpStopped) return;
        InitializePlayers();
        SpawnPlayers();
        // Has to follow SpawnPlayers, which is where MainPlayer gets its value.
        StoreEffects.DressPlayer(MainPlayer);
        // A session that began in this very scene takes its mode from the ModeType field;
        // otherwise the mode already in the manager stands.
        if (manager.SessionStartScene == Scenes.GamePlay) manager.CurrentGameMode = ModeType;
        if (manager.CurrentGameMode == GameMode.SurvivalMode) ActivateSurvivalMode();
        else if (manager.CurrentGameMode == GameMode.LevelMode)
        {
            // Set-up comes before activation: it switches every objective marker off, and in the
            // other order it would hide the first marker just after it was lit.
            SetupCurrentLevel();
            ActivateCurrentLevel();
        }
    }

    void InitializeAds()
    {
        pausePlacement = WendraSettings.GetPlacementByName(PausePlacement);
        levelWinPlacement = WendraSettings.GetPlacementByName(LevelWinPlacement);
        levelFailPlacement = WendraSettings.GetPlacementByName(LevelFailedPlacement);
    }

    void InitializeScene()
    {
        // OpenBrief changes the global time scale, so each set-up starts by putting the default
        // back.
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        AdsManager.HideBanner();
        // GameTimer returns early on GamePaused and GameLoose; None clears such a state so that
        // the new round's clock can count.
        GameManager.Instance.CurrentGameState = GameState.None;
        CurrentScene = Scenes.GamePlay;
        PlayableLevels = WendraSettings.Instance.PlayableLevels;
        AudioListener.Pause = false;
        // Panels that are not assigned are passed over. The timer panel is hidden with the rest,
        // and StartTimer shows it again for a timed round.
        foreach (var panel in (ReadOnlySpan<GameObject?>)[Interface.PauseScreen, Interface.LevelBrief, Interface.LevelFailed,
                     Interface.LevelComplete, Interface.GameComplete, Interface.RewardsPanel, Interface.GameTimer, Interface.ReasonPanel])
            panel?.SetActive(false);
    }

    void InitializeLevel()
    {
        DebugStartPlayer = false;
        if (Levels.Length == 0)
        {
            Log.Error(NoLevelsError);
            setUpStopped = true;
            return;
        }
        // Everything goes dark first; later only the chosen level or the survival level is
        // switched on.
        foreach (var level in Levels) level?.LevelObject?.SetActive(false);
        SurvivalLevel?.LevelObject?.SetActive(false);

        var manager = GameManager.Instance;
        // Only a session marked as starting from the player selection uses the manager's
        // character. The other listed scenes use the primary character named by the level.
        switch (manager.SessionStartScene)
        {
            case Scenes.SplashScreen or Scenes.LoadingScreen or Scenes.MainMenu or Scenes.LevelSelection or Scenes.GamePlay:
                // The level must be settled before the player, because PrimaryPlayerNumber looks
                // the character up through CurrentLevelData.
                currentLevel = CheckedLevel(manager.CurrentLevel);
                currentPlayer = PrimaryPlayerNumber();
                break;
            case Scenes.PlayerSelection:
                currentLevel = CheckedLevel(manager.CurrentLevel);
                currentPlayer = manager.CurrentPlayer;
                // A character number outside the list falls back to the level's primary character
                // instead of stopping the set-up.
                if (currentPlayer < 1 || currentPlayer > Players.Length)
                {
                    Log.Error($"Player->{currentPlayer} has not been assigned in the inspector !");
                    currentPlayer = PrimaryPlayerNumber();
                }
                break;
        }
        // Writes the checked number back so that both sides agree: with five levels, a 9 in the
        // manager has become 1 by now.
        manager.CurrentLevel = currentLevel;
        StartLevel = currentLevel;
        StartPlayer = currentPlayer;
    }

    // A level number from outside the list plays level 1.
    int CheckedLevel(int level)
    {
        // An empty slot in the list counts as a missing level, just like a number out of range.
        if (level >= 1 && level <= Levels.Length && Levels[level - 1] != null) return level;
        Log.Error($"Level->{level} does not exist; playing level 1 !");
        return 1;
    }

    int PrimaryPlayerNumber()
    {
        // Turns an index from 0 into a number from 1: index 2 gives player 3. A missing record or
        // an index outside the list gives player 1.
        var index = CurrentLevelData?.PrimaryPlayer?.PlayerIndex ?? 0;
        if (index < 0 || index >= Players.Length) index = 0;
        return index + 1;
    }

    void InitializePlayers()
    {
        if (Players.Length == 0)
        {
            Log.Error(NoPlayersError);
            return;
        }
        // Controls are hidden for each character even when DeactivateOnStart leaves its object on;
        // SwitchControls later shows those of the current one.
        foreach (var player in Players)
        {
            if (player == null) continue;
            if (DeactivateOnStart) player.PlayerObject?.SetActive(false);
            SetControls(player.PlayerControls, false);
        }
    }

    void SpawnPlayers()
    {
        // Returns without a message because InitializePlayers has already logged the empty list.
        if (Players.Length == 0) return;
        if (currentPlayer > Players.Length || currentPlayer < 1)
        {
            Log.Error($"Player->{currentPlayer} has not been assigned in the inspector !");
            return;
        }
        // Spawn points and secondary characters come from the survival record in a survival round,
        // while the primary index below still comes from the numbered level.
        var record = IsSurvival ? SurvivalLevel : CurrentLevelData;
        var level = CurrentLevelData;
        if (record == null || level == null) return;
        // With no primary set this is -1, which fails the range test below, and the character
        // stays where the scene put it.
        var primary = level.PrimaryPlayer?.PlayerIndex ?? -1;
        if (primary >= 0 && primary < Players.Length)
            SetObjectPosition(Players[currentPlayer - 1]?.PlayerObject, record.PrimaryPlayer?.SpawnPoint);
        // Runs after the placing, so the character is switched on at its spawn point. It also sets
        // MainPlayer.
        ActivatePlayer(currentPlayer);
        SwitchControls();

        if (!record.EnableSecondaryPlayers) return;
        if (record.SecondaryPlayers.Length == 0)
        {
            Log.Warning($"You have not specified any secondary players for Level->{currentLevel}");
            return;
        }
        // Secondary characters are only placed here; activation and controls concern currentPlayer
        // alone.
        foreach (var secondary in record.SecondaryPlayers)
        {
            if (secondary == null) continue;
            // The primary's index is refused, since placing it again could move that character off
            // its own spawn point.
            if (secondary.PlayerIndex == primary)
                Log.Error($"Secondary player at Index->{secondary.PlayerIndex} already specified as primary !");
            else if (secondary.PlayerIndex < 0 || secondary.PlayerIndex >= Players.Length)
                Log.Error($"Player at Index->{secondary.PlayerIndex} has not been assigned in the inspector !");
            else
                SetObjectPosition(Players[secondary.PlayerIndex].PlayerObject, secondary.SpawnPoint);
        }
    }

    void SetupCurrentLevel()
    {
        var level = CurrentLevelData;
        if (level == null) return;
        if (level.Objectives.Length == 0) Log.Error(NoObjectivesMessage);
        else
        {
            for (int i = 0; i < level.Objectives.Length; i++)
            {
                var objective = level.Objectives[i];
                objective?.ObjectiveMarker?.SetActive(false);
                if (objective != null && objective.Instruction == "")
                    Log.Warning($"Please write insctruction for Level->{currentLevel} Objective->{i + 1} in the inspector !");
            }
        }
        PlaceItems(level);
        if (level.EnableRewards && level.LevelRewards.Length == 0) Log.Error(NoRewardsSetUpError);
    }

    void PlaceItems(LevelData level)
    {
        foreach (var item in level.Items)
        {
            // An incomplete entry is logged and skipped, so the remaining items still get their
            // places.
            if (item?.Item == null || item.SpawnPoint == null)
            {
                Log.Error($"Level->{currentLevel}: an item or its spawn point is missing; skipped !");
                continue;
            }
            SetObjectPosition(item.Item, item.SpawnPoint);
        }
    }

    void ActivateCurrentLevel()
    {
        var level = CurrentLevelData;
        if (level == null) return;
        for (int i = 0; i < Levels.Length; i++)
        {
            var other = Levels[i];
            if (other?.LevelObject == null)
            {
                Log.Error($"Level->{i + 1} has no level object !");
                continue;
            }
            // Exactly one level object survives: for currentLevel 3 that is index 2, and the
            // others are destroyed rather than kept inactive.
            if (i == currentLevel - 1) other.LevelObject.SetActive(true);
            else Destroy(other.LevelObject);
        }
        // Safe only at this point in the order, since SpawnPlayers has already read the positions
        // of these spawn points.
        foreach (var other in Levels) DestroySpawnHolder(other?.PrimaryPlayer?.SpawnPoint);

        // Objectives go before the timer because GameTimer counts only while the manager's
        // Objectives is at least 1. The first objective comes last, as its briefing may pause the
        // game.
        StartObjectives(level);
        StartTimer(level);
        if (level.Objectives.Length > 0) ActivateObjective();
        if (currentLevel == 1) AdPacing.NoteParkVisit();
    }

    void StartObjectives(LevelData level)
    {
        TotalObjectives = RemainingObjectives = level.Objectives.Length;
        CompletedObjectives = 0;
        // The manager's copy is the one GameTimer tests, both to count down and to settle the
        // round at zero.
        GameManager.Instance.Objectives = TotalObjectives;
    }

    void StartTimer(LevelData level)
    {
        // One minute and 30 seconds become 90. An untimed level gets the number too, but no clock
        // is started to use it.
        LevelTime = level.Minutes * 60 + level.Seconds;
        if (!level.EnableTimer)
        {
            Interface.GameTimer?.SetActive(false);
            return;
        }
        Interface.GameTimer?.SetActive(true);
        MakeTimeTexts(LevelTime);
        // Set from the record so that ShowTime can display the full time before the first tick
        // works them out from LevelTime.
        minutes = level.Minutes;
        seconds = level.Seconds;
        ShowTime();
        // A clock running under the scene's fade-in would spend seconds the player never saw.
        if (FadeSystem.Instance is { IsCovering: true }) StartCoroutine(StartClockWhenUncovered());
        else InvokeRepeating(gameTimer, 0f, 1f);
    }

    /// <summary>Longest real-time wait for the fade-in to lift; a fader that never does must not hold the round.</summary>
    public const float MaxFadeInWait = 3f;

    IEnumerator StartClockWhenUncovered()
    {
        // Measured in real time, so that a briefing which changes the time scale during the fade
        // does not stretch the wait. A wait begun at 10.0 ends at 13.0 at the latest.
        var giveUpAt = Time.RealtimeSinceStartupDouble + MaxFadeInWait;
        while (FadeSystem.Instance is { IsCovering: true } && Time.RealtimeSinceStartupDouble < giveUpAt) yield return null;
        // The round may already be over (a loss reported under the fade) or being left.
        if (levelEnded || StartLoadNextScene) yield break;
        InvokeRepeating(gameTimer, 0f, 1f);
    }

    // The spawn points stand in holders of their own; a holder that carries level content,
    // an item or a character is kept, since destroying it would take those along.
    void DestroySpawnHolder(Transform? spawnPoint)
    {
        // A spawn point without a parent has no holder, and nothing is destroyed.
        var holder = spawnPoint?.Parent;
        if (holder == null) return;
        if (CarriesContent(holder))
        {
            Log.Error($"Spawn point '{spawnPoint!.GameObject.Name}' shares its parent with level content; the parent is kept !");
            return;
        }
        Destroy(holder.GameObject);
    }

    bool CarriesContent(Transform holder)
    {
        // True when the object is the holder, lies below it or lies above it. The last case
        // matters too: a holder inside a level object is part of that level. Objects already
        // destroyed do not count.
        bool Holds(GameObject? go) => go != null && !go.IsDestroyed && (go.Transform == holder || go.Transform.IsChildOf(holder) || holder.IsChildOf(go.Transform));
        foreach (var level in Levels)
        {
            if (level == null) continue;
            if (Holds(level.LevelObject)) return true;
            foreach (var item in level.Items) if (Holds(item?.Item)) return true;
        }
        if (Holds(SurvivalLevel?.LevelObject)) return true;
        foreach (var player in Players) if (Holds(player?.PlayerObject)) return true;
        return false;
    }

    void ActivateSurvivalMode()
    {
        EnableReason = false;
        Interface.ObjectiveText?.Transform.Parent?.GameObject.SetActive(false);
        // Uses the survival record's own objectives, so the manager's count, and with it the
        // clock, does not depend on the numbered level.
        StartObjectives(SurvivalLevel);
        StartTimer(SurvivalLevel);
        foreach (var level in Levels) if (level?.LevelObject != null) Destroy(level.LevelObject);
        SurvivalLevel.LevelObject?.SetActive(true);
        PlaceItems(SurvivalLevel);
        // The clock may already be scheduled here. That costs no time, because OpenBrief sets
        // GamePaused and GameTimer returns before counting in that state.
        if (!EnableSurvivalBriefing) return;
        if (Interface.BriefingText != null) Interface.BriefingText.Value = SurvivalLevel.LevelBrief;
        OpenBrief();
    }

    void ActivateObjective()
    {
        var level = CurrentLevelData;
        if (level == null) return;
        // With three objectives, m = 0 lights marker 0; m = 1 turns marker 0 off and lights marker
        // 1; m = 3 is past the end and only turns marker 2 off.
        var m = ObjectiveMarkerCount;
        if (m >= level.Objectives.Length)
        {
            if (m > 0) level.Objectives[m - 1]?.ObjectiveMarker?.SetActive(false);
            return;
        }
        if (m > 0) level.Objectives[m - 1]?.ObjectiveMarker?.SetActive(false);
        level.Objectives[m]?.ObjectiveMarker?.SetActive(true);
        ObjectiveInstruction();
    }

    void ObjectiveInstruction()
    {
        // Called from ActivateObjective, which has already checked that the level exists and that
        // the count is within the list.
        var level = CurrentLevelData!;
        if (Interface.ObjectiveText != null) Interface.ObjectiveText.Value = level.Objectives[ObjectiveMarkerCount]?.Instruction ?? "";
        ObjectiveMarkerCount++;
        // The briefing belongs to the first objective only; once one is completed, later
        // instructions appear without stopping the game.
        if (!EnableBriefing || CompletedObjectives != 0) return;
        if (Interface.BriefingText != null) Interface.BriefingText.Value = level.LevelBrief;
        OpenBrief();
    }

    void OpenBrief()
    {
        Interface.LevelBrief?.SetActive(true);
        Time.TimeScale = WendraSettings.Instance.PauseTimeScale;
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
    }

    /// <summary>
    /// Undoes OpenBrief: the time scale returns to the default, and GameResumed is a state in which
    /// GameTimer counts again.
    /// </summary>
    public void HideLevelBrief()
    {
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        Interface.LevelBrief?.SetActive(false);
    }

    /// <summary>
    /// With 20 seconds left the clock goes to 50. The display follows at the next tick, and
    /// ShowTime makes any text that was not prepared at the start.
    /// </summary>
    public void IncreaseTime() => LevelTime += 30;

    /// <summary>Gives <paramref name="target"/> the world position and rotation of <paramref name="point"/>.</summary>
    public void SetObjectPosition(GameObject? target, Transform? point)
    {
        if (target == null || point == null)
        {
            Log.Error($"Level->{currentLevel}: an object or its spawn point is missing; not placed !");
            return;
        }
        target.Transform.Position = point.Position;
        target.Transform.Rotation = point.Rotation;
        // A walker keeps its own heading; give it the spawn point's.
        var walker = target.GetComponent<FirstPersonController>();
        if (walker != null)
        {
            var f = point.Forward;
            // The heading in degrees comes from the horizontal part of the direction: forward (0,
            // 0, -1) gives 0 and (-1, 0, 0) gives 90. The slope, f.Y, is left out.
            walker.SetLook(MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI, 0f);
        }
    }

    public virtual void SwitchPlayer(int PlayerIndex, bool DisableCurrentPlayer) { }

    void ActivatePlayer(int playerIndex)
    {
        // A number outside the list leaves MainPlayer as it was.
        if (playerIndex < 1 || playerIndex > Players.Length) return;
        MainPlayer = Players[playerIndex - 1]?.PlayerObject;
        MainPlayer?.SetActive(true);
    }

    void DeactivatePlayer(int playerIndex, bool isActive)
    {
        if (isActive) MainPlayer?.SetActive(false);
    }

    void SwitchControls()
    {
        // All controls go off before one set goes on, so two characters never show theirs
        // together, even if the current entry turns out to be empty.
        foreach (var player in Players) SetControls(player?.PlayerControls, false);
        if (currentPlayer < 1 || currentPlayer > Players.Length) return;
        var current = Players[currentPlayer - 1];
        if (current == null) return;
        current.PlayerObject?.SetActive(true);
        SetControls(current.PlayerControls, true);
    }

    /// <summary>
    /// Alpha only affects what is seen; the other two settings change with it so that hidden
    /// controls neither react nor block what lies behind them.
    /// </summary>
    static void SetControls(CanvasGroup? controls, bool shown)
    {
        if (controls == null) return;
        controls.Alpha = shown ? 1f : 0f;
        controls.Interactable = shown;
        controls.BlocksRaycasts = shown;
    }
}
