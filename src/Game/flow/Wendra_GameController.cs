/*
 * Runs one round of the game-play scene from set-up to leaving. Awake registers
 * InitializeController, which picks level and player, places them and starts either a level or
 * survival. GameTimer then ticks once a second, and CheckLevelStatus reads the outcome from
 * GameManager's objective count and game state. The first end passes TryEndLevel, books rewards
 * and starts the EndOfLevel sequence of windows and ads. Pause, settings and briefing share the
 * time scale and GameManager's state, and each exit goes through BeginLeaving, which lets only one
 * scene change start.
 */
using System.Collections;
using System.Globalization;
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
/// </summary>
public class Wendra_GameController : Component
{
    public const string NoLevelsError = "You have not defined any levels in the editor!";
    public const string NoPlayersError = "No Players have been assigned in the inspector !";
    public const string NoObjectivesMessage = "No Objectives have been defined in the inspector !";
    public const string NoRewardsSetUpError = "No Rewards have been defined in the inspector !";
    public const string NoRewardsError = "No rewards have been defined in the inspector !";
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
    /// Seconds left in the round, counted down by GameTimer. It is set for untimed levels too,
    /// because CalculateRewardAmount reads it.
    /// </summary>
    public int LevelTime;
    /// <summary>
    /// Objectives of the record being played. CheckLevelStatus stops raising CompletedObjectives
    /// once it equals this total.
    /// </summary>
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
    /// <summary>
    /// The value set here is replaced in InitializeScene by the one from WendraSettings.
    /// UpdateLevel unlocks nothing past it, and LoadNextLevel leaves for PreviousScene once it is
    /// reached.
    /// </summary>
    public int PlayableLevels = 10;

    // Run-time state
    public int currentLevel;
    /// <summary>
    /// A 1-based number, so the character is Players[currentPlayer - 1]; PlayerSpawn.PlayerIndex is
    /// 0-based, and PrimaryPlayerNumber converts between the two.
    /// </summary>
    public int currentPlayer;
    public int minutes;
    public int seconds;
    public string? currentTime;
    public int Rewardamount;
    /// <summary>
    /// Index of the next objective to show, which is also how many have been shown so far.
    /// ObjectiveInstruction raises it.
    /// </summary>
    public int ObjectiveMarkerCount;
    public GameObject? MainPlayer;
    public Scenes CurrentScene = Scenes.SplashScreen;
    public bool StartLoadNextScene;
    public AdPlacements? pausePlacement;
    public AdPlacements? levelWinPlacement;
    public AdPlacements? levelFailPlacement;
    /// <summary>
    /// Holds the amount CalculateRewardAmount last picked; a call with an invalid index returns it
    /// unchanged.
    /// </summary>
    public int reward;
    public float TimePerct;

    /// <summary>
    /// Kept as a field so that the delegate handed over in Awake is the same one
    /// InitializeController later removes from the event.
    /// </summary>
    readonly onGameInitialized initializeController;
    readonly Action gameTimer;
    /// <summary>
    /// Set when there are no levels at all; InitializeController then stops before it touches
    /// players, objectives or the timer.
    /// </summary>
    bool setUpStopped;
    /// <summary>
    /// The latch of the round's end, set only in TryEndLevel and never cleared, so a new round
    /// needs a new controller.
    /// </summary>
    bool levelEnded;
    /// <summary>
    /// True only while the pause screen is up. GameManager's GamePaused state is wider: the
    /// briefing and the settings screen set it as well.
    /// </summary>
    bool paused;

    /// <summary>True once the level has been won or lost in this scene.</summary>
    public bool LevelEnded => levelEnded;

    /// <summary>The coins booked by the win of this scene (0 before and after a loss).</summary>
    public int CoinsEarned { get; private set; }

    /// <summary>How the round went: score, best, stars and the reward lines the result window lists.</summary>
    public RoundResult Round { get; } = new();

    /// <summary>
    /// The method delegates are made once here, before Awake needs the first and StartTimer the
    /// second.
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
    /// Every mode other than LevelMode counts as survival for rewards, best score and windows.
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
        // Survival stretches each threshold by the ratio of its clock to the booth's and rounds
        // up. With a 60-second game and a 90-second survival clock, 25 becomes 37.5 and so 38. The
        // park has no game and yields an empty list, against which StarsFor gives no stars. A game
        // without a length keeps its own thresholds, which also avoids a division by zero.
        var game = PlayedGame;
        if (game == null) return [];
        if (!IsSurvival || game.Seconds <= 0) return game.StarScores;
        var total = SurvivalLevel.Minutes * 60 + SurvivalLevel.Seconds;
        return [.. game.StarScores.Select(t => (int)Math.Ceiling(t * (double)total / game.Seconds))];
    }

    /// <summary>
    /// Only registers the set-up and looks up the ad placements; levels and players are untouched
    /// until InitializeController is called.
    /// </summary>
    protected override void Awake()
    {
        SceneFlow.Initialize(initializeController);
        InitializeAds();
    }

    protected override void Start()
    {
        // Game-play music, not the menus' tune: cross-faded in unless the loading screen already did.
        var sfx = Wendra_SFXController.Instance;
        // The fade is skipped only when the sound controller is not yet initialized but its
        // background source is already playing, so that running music is not restarted.
        if (GameManager.Instance.IsSFXControllerAvailable() && (sfx!.Initialized || sfx.BGAudioSource is not { IsPlaying: true }))
            sfx.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        AdsManager.SceneLoadEvent(CurrentScene.ToString());
    }

    protected override void Update()
    {
        // Esc (or a pad's Start) pauses and resumes a timed game; the park keeps Esc for the pointer.
        var start = Input.GetGamepadButtonDown(GamepadButton.Start);
        // Once the round has ended or a scene change has begun, the keys do nothing; otherwise a
        // pause could open on top of the result window.
        if (!(Input.GetKeyDown(Key.Escape) || start) || levelEnded || StartLoadNextScene) return;
        // While settings are open the key is ignored, so the pause behind them cannot be lifted
        // with the settings screen still showing.
        if (Interface.SettingsScreen != null && Interface.SettingsScreen.ActiveSelf) return;
        // An untimed level, or a missing level record, counts as the park here; survival can be
        // paused whatever the level record says.
        if (CurrentLevelData is not { EnableTimer: true } && !IsSurvival)
        {
            // In the park a pad has no pointer to free: Start does what the Menu button does.
            if (start) LoadPreviousLevel();
            return;
        }
        if (paused) ResumeGame();
        else PauseGame();
    }

    /// <summary>
    /// The order matters. InitializeLevel chooses the numbers that the player steps index with,
    /// SpawnPlayers sets the MainPlayer that DressPlayer receives, and players must be placed
    /// before ActivateCurrentLevel destroys the spawn holders.
    /// </summary>
    void InitializeController()
    {
        var manager = GameManager.Instance;
        // Unsubscribing first makes the set-up run once for this controller, even if the event is
        // raised again.
        manager.OnGameInitialized.Remove(initializeController);
        manager.InitializeGC();
        InitializeScene();
        InitializeLevel();
        if (setUpStopped) return;
        InitializePlayers();
        SpawnPlayers();
        StoreEffects.DressPlayer(MainPlayer);
        // When the session began in this very scene, no menu has chosen a mode, so the one set on
        // this component is used.
        if (manager.SessionStartScene == Scenes.GamePlay) manager.CurrentGameMode = ModeType;
        if (manager.CurrentGameMode == GameMode.SurvivalMode) ActivateSurvivalMode();
        else if (manager.CurrentGameMode == GameMode.LevelMode)
        {
            SetupCurrentLevel();
            ActivateCurrentLevel();
        }
    }

    /// <summary>
    /// A placement missing from the settings stays null here; ShowPlacement later turns that into a
    /// warning instead of an ad.
    /// </summary>
    void InitializeAds()
    {
        pausePlacement = WendraSettings.GetPlacementByName(PausePlacement);
        levelWinPlacement = WendraSettings.GetPlacementByName(LevelWinPlacement);
        levelFailPlacement = WendraSettings.GetPlacementByName(LevelFailedPlacement);
    }

    void InitializeScene()
    {
        // The last round may have ended with the clock at the pause scale, so it is put back
        // before anything in this scene depends on it.
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        AdsManager.HideBanner();
        // Clears the outcome of the round before. A leftover GameLoose would stop GameTimer from
        // counting and make CheckLevelStatus treat its first report as a loss.
        GameManager.Instance.CurrentGameState = GameState.None;
        CurrentScene = Scenes.GamePlay;
        PlayableLevels = WendraSettings.Instance.PlayableLevels;
        AudioListener.Pause = false;
        foreach (var panel in (ReadOnlySpan<GameObject?>)[Interface.PauseScreen, Interface.LevelBrief, Interface.LevelFailed,
                     Interface.LevelComplete, Interface.GameComplete, Interface.RewardsPanel, Interface.GameTimer, Interface.ReasonPanel])
            panel?.SetActive(false);
    }

    /// <summary>
    /// Settles which level and which character are played, then writes the checked level back to
    /// GameManager. Without levels it logs an error and stops the set-up.
    /// </summary>
    void InitializeLevel()
    {
        DebugStartPlayer = false;
        if (Levels.Length == 0)
        {
            Log.Error(NoLevelsError);
            setUpStopped = true;
            return;
        }
        // All content is hidden first; ActivateCurrentLevel or ActivateSurvivalMode later shows
        // the one piece that is played.
        foreach (var level in Levels) level?.LevelObject?.SetActive(false);
        SurvivalLevel?.LevelObject?.SetActive(false);

        var manager = GameManager.Instance;
        switch (manager.SessionStartScene)
        {
            case Scenes.SplashScreen or Scenes.LoadingScreen or Scenes.MainMenu or Scenes.LevelSelection or Scenes.GamePlay:
                currentLevel = CheckedLevel(manager.CurrentLevel);
                // Must follow the line above, since PrimaryPlayerNumber reads the record of
                // currentLevel.
                currentPlayer = PrimaryPlayerNumber();
                break;
            // Coming from player selection, the player's own choice beats the level's primary
            // character; a number outside the list falls back to the primary.
            case Scenes.PlayerSelection:
                currentLevel = CheckedLevel(manager.CurrentLevel);
                currentPlayer = manager.CurrentPlayer;
                if (currentPlayer < 1 || currentPlayer > Players.Length)
                {
                    Log.Error($"Player->{currentPlayer} has not been assigned in the inspector !");
                    currentPlayer = PrimaryPlayerNumber();
                }
                break;
        }
        // Stores the checked number, so a level that was replaced by 1 is also 1 for whoever reads
        // GameManager afterwards.
        manager.CurrentLevel = currentLevel;
        StartLevel = currentLevel;
        StartPlayer = currentPlayer;
    }

    // A level number from outside the list plays level 1.
    int CheckedLevel(int level)
    {
        // Numbers are 1-based and the array is 0-based, and an empty slot is refused as well. With
        // five levels, 5 reads Levels[4], while 0 and 6 both give level 1.
        if (level >= 1 && level <= Levels.Length && Levels[level - 1] != null) return level;
        Log.Error($"Level->{level} does not exist; playing level 1 !");
        return 1;
    }

    /// <summary>
    /// Turns the level's 0-based player index into a 1-based number: index 2 of four players gives
    /// 3, and a missing or out-of-range index gives 1. An empty player list also gives 1, so
    /// callers still check the range.
    /// </summary>
    int PrimaryPlayerNumber()
    {
        var index = CurrentLevelData?.PrimaryPlayer?.PlayerIndex ?? 0;
        if (index < 0 || index >= Players.Length) index = 0;
        return index + 1;
    }

    /// <summary>
    /// Hides the characters, if DeactivateOnStart is set, and turns all their controls off;
    /// SpawnPlayers then brings back the one being played.
    /// </summary>
    void InitializePlayers()
    {
        if (Players.Length == 0)
        {
            Log.Error(NoPlayersError);
            return;
        }
        foreach (var player in Players)
        {
            if (player == null) continue;
            if (DeactivateOnStart) player.PlayerObject?.SetActive(false);
            SetControls(player.PlayerControls, false);
        }
    }

    /// <summary>
    /// Places and activates the played character, then moves the secondary ones to their points. In
    /// survival the spawn points come from the survival record, while the primary index is still
    /// read from the level record, so both must exist.
    /// </summary>
    void SpawnPlayers()
    {
        if (Players.Length == 0) return;
        if (currentPlayer > Players.Length || currentPlayer < 1)
        {
            Log.Error($"Player->{currentPlayer} has not been assigned in the inspector !");
            return;
        }
        var record = IsSurvival ? SurvivalLevel : CurrentLevelData;
        var level = CurrentLevelData;
        if (record == null || level == null) return;
        // A missing primary gives -1, which fails the range test below; the character is then
        // activated where it stands instead of being moved.
        var primary = level.PrimaryPlayer?.PlayerIndex ?? -1;
        if (primary >= 0 && primary < Players.Length)
            SetObjectPosition(Players[currentPlayer - 1]?.PlayerObject, record.PrimaryPlayer?.SpawnPoint);
        // Sets MainPlayer, which HoldPlayer and ParkReturn work on, before the controls are
        // switched over to that character.
        ActivatePlayer(currentPlayer);
        SwitchControls();

        if (!record.EnableSecondaryPlayers) return;
        if (record.SecondaryPlayers.Length == 0)
        {
            Log.Warning($"You have not specified any secondary players for Level->{currentLevel}");
            return;
        }
        // Secondary characters are only positioned here, not activated. One with the primary's
        // index is refused, because placing it would move that character away from its own spawn
        // point.
        foreach (var secondary in record.SecondaryPlayers)
        {
            if (secondary == null) continue;
            if (secondary.PlayerIndex == primary)
                Log.Error($"Secondary player at Index->{secondary.PlayerIndex} already specified as primary !");
            else if (secondary.PlayerIndex < 0 || secondary.PlayerIndex >= Players.Length)
                Log.Error($"Player at Index->{secondary.PlayerIndex} has not been assigned in the inspector !");
            else
                SetObjectPosition(Players[secondary.PlayerIndex].PlayerObject, secondary.SpawnPoint);
        }
    }

    /// <summary>
    /// Prepares the chosen level while its spawn holders still exist: hides all markers, places the
    /// items and reports gaps in the scene data. None of these gaps stops the level.
    /// </summary>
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

    /// <summary>
    /// An entry lacking its item or its spawn point is logged and skipped, so the rest are still
    /// placed.
    /// </summary>
    void PlaceItems(LevelData level)
    {
        foreach (var item in level.Items)
        {
            if (item?.Item == null || item.SpawnPoint == null)
            {
                Log.Error($"Level->{currentLevel}: an item or its spawn point is missing; skipped !");
                continue;
            }
            SetObjectPosition(item.Item, item.SpawnPoint);
        }
    }

    /// <summary>
    /// Shows the played level, destroys the content of the others and starts play. It must come
    /// after players and items are placed, because it also destroys the holders their spawn points
    /// may stand in.
    /// </summary>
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
            if (i == currentLevel - 1) other.LevelObject.SetActive(true);
            else Destroy(other.LevelObject);
        }
        // Covers the played level's holder too, as its spawn point has already been used by
        // SpawnPlayers.
        foreach (var other in Levels) DestroySpawnHolder(other?.PrimaryPlayer?.SpawnPoint);

        // The objective count has to be set before the timer starts, because GameTimer only counts
        // down while GameManager's Objectives is at least 1.
        StartObjectives(level);
        StartTimer(level);
        if (level.Objectives.Length > 0) ActivateObjective();
        // Level 1 is the park, so entering it is reported to the ad pacing.
        if (currentLevel == 1) AdPacing.NoteParkVisit();
    }

    /// <summary>
    /// Resets the controller's counters and GameManager's Objectives together. The two sides must
    /// start equal, since CheckLevelStatus compares the former and decides the win by the latter.
    /// </summary>
    void StartObjectives(LevelData level)
    {
        TotalObjectives = RemainingObjectives = level.Objectives.Length;
        CompletedObjectives = 0;
        GameManager.Instance.Objectives = TotalObjectives;
    }

    void StartTimer(LevelData level)
    {
        // A record of 1 minute and 30 seconds gives 90. An untimed level keeps this value for the
        // whole round, so a length above zero counts as 100 percent left when rewards are worked
        // out.
        LevelTime = level.Minutes * 60 + level.Seconds;
        if (!level.EnableTimer)
        {
            Interface.GameTimer?.SetActive(false);
            return;
        }
        Interface.GameTimer?.SetActive(true);
        MakeTimeTexts(LevelTime);
        minutes = level.Minutes;
        seconds = level.Seconds;
        ShowTime();
        // The first tick comes without delay and then one each second; CancelInvoke in EndOfLevel
        // stops them.
        InvokeRepeating(gameTimer, 0f, 1f);
    }

    // The spawn points stand in holders of their own; a holder that carries level content,
    // an item or a character is kept, since destroying it would take those along.
    void DestroySpawnHolder(Transform? spawnPoint)
    {
        // A spawn point that is missing or has no parent leaves nothing to destroy.
        var holder = spawnPoint?.Parent;
        if (holder == null) return;
        if (CarriesContent(holder))
        {
            Log.Error($"Spawn point '{spawnPoint!.GameObject.Name}' shares its parent with level content; the parent is kept !");
            return;
        }
        Destroy(holder.GameObject);
    }

    /// <summary>
    /// Tells whether destroying the holder could take away a level object, an item or a character,
    /// survival's content included.
    /// </summary>
    bool CarriesContent(Transform holder)
    {
        // Counts a match in both directions, whether the object is the holder, lies under it or
        // contains it. Objects already destroyed are ignored, so the content of dropped levels
        // does not protect a holder.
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

    /// <summary>
    /// The survival counterpart of SetupCurrentLevel and ActivateCurrentLevel: it uses the survival
    /// record, destroys every level object and shows no objectives.
    /// </summary>
    void ActivateSurvivalMode()
    {
        // With this off, a lost survival round skips SetGameOverReason.
        EnableReason = false;
        Interface.ObjectiveText?.Transform.Parent?.GameObject.SetActive(false);
        // As in a level, objectives come before the timer, which counts only while some are left.
        StartObjectives(SurvivalLevel);
        StartTimer(SurvivalLevel);
        foreach (var level in Levels) if (level?.LevelObject != null) Destroy(level.LevelObject);
        SurvivalLevel.LevelObject?.SetActive(true);
        PlaceItems(SurvivalLevel);
        if (!EnableSurvivalBriefing) return;
        if (Interface.BriefingText != null) Interface.BriefingText.Value = SurvivalLevel.LevelBrief;
        OpenBrief();
    }

    /// <summary>
    /// Hides the marker of the objective just done and shows the next one. With two objectives, the
    /// first call shows marker 0, the second swaps it for marker 1, and the third, at the win, only
    /// hides marker 1.
    /// </summary>
    void ActivateObjective()
    {
        var level = CurrentLevelData;
        if (level == null) return;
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

    /// <summary>
    /// Needs ObjectiveMarkerCount to be a valid index, which ActivateObjective has checked. It
    /// writes the instruction and then advances the count; the briefing opens only with the first
    /// objective, while nothing is completed yet.
    /// </summary>
    void ObjectiveInstruction()
    {
        var level = CurrentLevelData!;
        if (Interface.ObjectiveText != null) Interface.ObjectiveText.Value = level.Objectives[ObjectiveMarkerCount]?.Instruction ?? "";
        ObjectiveMarkerCount++;
        if (!EnableBriefing || CompletedObjectives != 0) return;
        if (Interface.BriefingText != null) Interface.BriefingText.Value = level.LevelBrief;
        OpenBrief();
    }

    /// <summary>
    /// Sets both the time scale and the GamePaused state, because GameTimer tests the state itself.
    /// HideLevelBrief undoes both.
    /// </summary>
    void OpenBrief()
    {
        Interface.LevelBrief?.SetActive(true);
        Time.TimeScale = WendraSettings.Instance.PauseTimeScale;
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
    }

    public void HideLevelBrief()
    {
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        Interface.LevelBrief?.SetActive(false);
    }

    /// <summary>
    /// Adds to the time left but not to the record's length, so the percentage used for rewards can
    /// pass 100: 75 seconds left of a 60-second level is 125.
    /// </summary>
    public void IncreaseTime() => LevelTime += 30;

    /// <summary>Gives <paramref name="target"/> the world position and rotation of <paramref name="point"/>.</summary>
    public void SetObjectPosition(GameObject? target, Transform? point)
    {
        // An incomplete pair is logged and the object stays where it is, which lets the set-up
        // carry on.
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
            // Turns the point's forward direction into a heading in degrees: forward (0, 0, -1)
            // gives 0 and (-1, 0, 0) gives 90.
            var f = point.Forward;
            walker.SetLook(MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI, 0f);
        }
    }

    public virtual void SwitchPlayer(int PlayerIndex, bool DisableCurrentPlayer) { }

    /// <summary>
    /// Takes a 1-based number. One outside the list is ignored and leaves MainPlayer as it was.
    /// </summary>
    void ActivatePlayer(int playerIndex)
    {
        if (playerIndex < 1 || playerIndex > Players.Length) return;
        MainPlayer = Players[playerIndex - 1]?.PlayerObject;
        MainPlayer?.SetActive(true);
    }

    void DeactivatePlayer(int playerIndex, bool isActive)
    {
        if (isActive) MainPlayer?.SetActive(false);
    }

    /// <summary>
    /// Turns every control group off before turning one on, so only the current character's
    /// controls answer.
    /// </summary>
    void SwitchControls()
    {
        foreach (var player in Players) SetControls(player?.PlayerControls, false);
        if (currentPlayer < 1 || currentPlayer > Players.Length) return;
        var current = Players[currentPlayer - 1];
        if (current == null) return;
        current.PlayerObject?.SetActive(true);
        SetControls(current.PlayerControls, true);
    }

    /// <summary>
    /// A hidden group stays active but is transparent and takes no input, and it lets touches
    /// through to whatever lies behind it.
    /// </summary>
    static void SetControls(CanvasGroup? controls, bool shown)
    {
        if (controls == null) return;
        controls.Alpha = shown ? 1f : 0f;
        controls.Interactable = shown;
        controls.BlocksRaycasts = shown;
    }

    /// <summary>
    /// One tick of the countdown: takes a second off, refreshes the display and, on reaching zero,
    /// scores the round and reports an objective as complete. Running out of time is therefore a
    /// completion, not a loss.
    /// </summary>
    void GameTimer()
    {
        var manager = GameManager.Instance;
        if (manager.CurrentGameState is GameState.GamePaused or GameState.GameLoose) return;
        // Stops counting once no objectives are left. It can step from 0 to -1, where the zero
        // test below no longer matches, so one expiry is reported once.
        if (LevelTime >= 0 && manager.Objectives >= 1) LevelTime--;
        minutes = LevelTime / 60;
        seconds = LevelTime % 60;
        ShowTime();
        // Each of the last 15 seconds plays the countdown sound; zero itself is left out because
        // the outcome has its own sound.
        if (LevelTime >= 1 && LevelTime <= 15)
        {
            if (Interface.TimerText != null) Interface.TimerText.Color = TimerRed;
            SceneFlow.Play(SoundType.CountDown);
        }
        if (LevelTime != 0 || manager.Objectives < 1) return;
        var game = GameM.Instance;
        // A destroyed instance is treated as none, so the calls below do not work on a dead
        // object.
        if (game != null && game.IsDestroyed) game = null;
        // Has to come before ObjectiveComplete, since the win pays by the stars and finale noted
        // here, and before SetHighScores, so the old best can still be read.
        TakeScore(game);
        manager.ObjectiveComplete();
        if (game == null) return;
        // Survival keeps its best in ExtraProgress and returns here, so its score never enters the
        // booths' high scores.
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
        // Called before the best score is read for display, so the text can take this round into
        // account.
        game.SetHighScores();
        if (Interface.BestScore != null) Interface.BestScore.Value = game.BestScoreText();
    }

    // The round's score and the best it is up against, read before the outcome pays by them.
    void TakeScore(GameM? game)
    {
        // Without a running game, or in the park, Round keeps its defaults, with no stars and no
        // finale, and no bonus is paid.
        var played = PlayedGame;
        if (game == null || played == null) return;
        Round.Score = Math.Max(0, played.Score(game));
        Round.OldBest = IsSurvival ? ExtraProgress.Current.SurvivalBest : GameM.BestScores()[played.BestSlot];
        // The score must be strictly higher; equalling the old best is not a new one.
        Round.NewBest = Round.Score > Round.OldBest;
        (Round.Stars, Round.NextStarAt) = RoundResult.StarsFor(Round.Score, StarScores());
        if (IsSurvival) return;
        // The finale: the round that first puts a score on the last booth without one.
        var best = GameM.BestScores();
        // Counts the booths that still have no score. With bests of 120, 80, 45 and 0, a score of
        // 60 on the last one is the finale. With two zeros, or on a booth that already has a
        // score, it is not.
        var open = 0;
        foreach (var g in MiniGames.All) if (best[g.BestSlot] <= 0) open++;
        Round.Finale = open == 1 && best[played.BestSlot] <= 0 && Round.Score > 0;
    }

    // Timer texts are made once each, so a ticking frame allocates nothing.
    static readonly string?[] timeTexts = new string?[100 * 60];

    /// <summary>Every text the count from <paramref name="fromSeconds"/> down to zero shows, made at the start rather than one each second of play.</summary>
    static void MakeTimeTexts(int fromSeconds)
    {
        // The index is the total in seconds, so 75 holds "01:15"; the last slot, 5999, holds
        // "99:59", and longer counts are capped there. The table is static, so texts made in an
        // earlier round are kept.
        for (int t = Math.Min(fromSeconds, timeTexts.Length - 1); t >= 0; t--)
            timeTexts[t] ??= string.Format(CultureInfo.InvariantCulture, TimerFormat, t / 60, t % 60);
    }

    void ShowTime()
    {
        // The table is used only for a regular pair of minutes and seconds. A record of 0 minutes
        // and 75 seconds also has index 75, but shows "00:75" at first; storing that would spoil
        // the slot for "01:15".
        var index = minutes * 60 + seconds;
        if (index >= 0 && index < timeTexts.Length && minutes < 100 && seconds is >= 0 and < 60)
            currentTime = timeTexts[index] ??= string.Format(CultureInfo.InvariantCulture, TimerFormat, minutes, seconds);
        else
            currentTime = string.Format(CultureInfo.InvariantCulture, TimerFormat, minutes, seconds);
        if (Interface.TimerText != null) Interface.TimerText.Value = currentTime;
    }

    // ---- Outcome

    public virtual void CheckLevelStatus(int ReasonIndex)
    {
        // Expects GameManager's state and objective count to be up to date already. GameLoose
        // means a loss, 1 or more objectives left means play goes on, 0 means a win, and a
        // negative count is ignored.
        var manager = GameManager.Instance;
        var level = PlayedLevelData;
        var lost = manager.CurrentGameState == GameState.GameLoose;
        // A loss completes no objective.
        if (!lost && CompletedObjectives != TotalObjectives)
        {
            // The event belongs to the objective just finished, whose index is CompletedObjectives
            // before it is raised on the next line.
            if (level != null && CompletedObjectives >= 0 && CompletedObjectives < level.Objectives.Length)
                level.Objectives[CompletedObjectives]?.OnObjectiveComplete?.Invoke();
            CompletedObjectives++;
        }
        if (lost)
        {
            // The latch comes before the reason, sound and windows, so a second report of the loss
            // plays none of them again.
            if (!TryEndLevel()) return;
            if (EnableReason) SetGameOverReason(ReasonIndex);
            StopMusic();
            SceneFlow.Play(SoundType.LevelFailed);
            StartCoroutine(EndOfLevel(won: false));
            return;
        }
        if (manager.Objectives >= 1)
        {
            RemainingObjectives = manager.Objectives;
            if (level != null && level.Objectives.Length > 0) ActivateObjective();
            else SharedUtils.ShowWarning_Wendra(NoObjectivesMessage);
            return;
        }
        if (manager.Objectives < 0) return;

        RemainingObjectives = 0;
        // The latch must be passed before GiveRewards, or a repeated completion would pay the
        // coins again.
        if (!TryEndLevel()) return;
        // Survival shows no objective markers: its record's objectives only count down.
        if (level != null && level.Objectives.Length > 0) { if (!IsSurvival) ActivateObjective(); }
        else SharedUtils.ShowWarning_Wendra(NoObjectivesMessage);
        // Rewards are booked before EndOfLevel starts, because its UpdateLevel writes them out
        // with the unlocked level.
        if (level != null && level.EnableRewards) GiveRewards();
        StopMusic();
        SceneFlow.Play(SoundType.LevelComplete);
        StartCoroutine(EndOfLevel(won: true));
    }

    /// <summary>
    /// Returns true for the first end of the round only. That call also blocks the pause button and
    /// takes input away from the character.
    /// </summary>
    bool TryEndLevel()
    {
        if (levelEnded)
        {
            SharedUtils.ShowMessage_Wendra("The level has already ended; the report changes nothing !");
            return false;
        }
        levelEnded = true;
        // A booth pad stepped on during the park tour must not change what Replay and Next mean.
        if (!IsSurvival) GameManager.Instance.CurrentLevel = currentLevel;
        if (Interface.PauseButton != null) Interface.PauseButton.Interactable = false;
        // The result windows want the pointer; the game takes no more input.
        HoldPlayer(true);
        var field = GameObject.FindFirstObjectByType<LevelManager>();
        if (field != null) field.isWhachActive = false;
        return true;
    }

    /// <summary>
    /// What the last hold found switched on, so that a release gives back only that.
    /// </summary>
    bool heldWalker, heldWeapons, relockOnResume;

    // Frees the pointer and stops the character's own input; Release gives back what was taken.
    void HoldPlayer(bool hold)
    {
        var walker = MainPlayer?.GetComponent<FirstPersonController>();
        var weapons = MainPlayer?.GetComponent<WeaponManager>();
        if (hold)
        {
            // Records the state before changing it: weapons that were already off stay off after
            // the release. A second hold without a release in between would record everything as
            // off, so holds and releases must alternate while play continues.
            heldWalker = walker is { InputEnabled: true };
            heldWeapons = weapons is { FireInputEnabled: true };
            // A walker with its own input had the pointer captured (an Esc may already have freed it this frame).
            relockOnResume = heldWalker;
            if (walker != null) walker.InputEnabled = false;
            if (weapons != null) weapons.FireInputEnabled = false;
            Input.CursorLocked = false;
            return;
        }
        if (walker != null && heldWalker) walker.InputEnabled = true;
        if (weapons != null && heldWeapons) weapons.FireInputEnabled = true;
        if (relockOnResume) Input.CursorLocked = true;
        // Clears the record, so a further release changes nothing.
        heldWalker = heldWeapons = relockOnResume = false;
    }

    static void StopMusic()
    {
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.StopMusicLoop();
    }

    void SetGameOverReason(int reasonIndex)
    {
        // An index outside the list, or an empty entry, is logged and leaves the reason panel
        // hidden; the loss itself goes on as usual.
        if (reasonIndex >= 0 && reasonIndex < Reasons.Length && Reasons[reasonIndex] != null)
        {
            if (Interface.ReasonIcon != null) Interface.ReasonIcon.Texture = Reasons[reasonIndex].Icon;
            if (Interface.ReasonText != null) Interface.ReasonText.Value = Reasons[reasonIndex].Reason;
            Interface.ReasonPanel?.SetActive(true);
        }
        else Log.Error($"Game over reason for index {reasonIndex} does not exist !");
    }

    public void LevelStatusVerified() => StartCoroutine(EndOfLevel(GameManager.Instance.CurrentGameState != GameState.GameLoose));

    /// <summary>
    /// Closes the round in timed steps: result window, analytics event, ad, rewards panel.
    /// BeginLeaving can cut it off at any wait, so nothing that must happen may stand after one.
    /// </summary>
    IEnumerator EndOfLevel(bool won)
    {
        // Stops the countdown, so no further tick can report an objective or play its sound.
        CancelInvoke();
        AdPacing.NoteRoundCompleted();
        // Survival ends on its own window with one ad; the level window's ad would stack under it.
        var survival = IsSurvival;
        if (won)
        {
            // Saves before the first wait, so progress is kept even if the player leaves while the
            // windows are still coming up.
            UpdateLevel();
            yield return new WaitForSeconds(GameWinDelay);
            if (!survival) ShowResult(Interface.LevelComplete);
            AdsManager.LevelCompletedEvent(currentLevel);
            yield return new WaitForSeconds(1f);
            if (!survival) ShowPlacement(levelWinPlacement, LevelWinPlacement);
        }
        else
        {
            yield return new WaitForSeconds(GameLooseDelay);
            // A lost survival round does not show this window; it gets the GameComplete window
            // further down instead.
            Interface.LevelFailed?.SetActive(!survival);
            AdsManager.LevelFailedEvent(currentLevel);
            yield return new WaitForSeconds(1f);
            if (!survival) ShowPlacement(levelFailPlacement, LevelFailedPlacement);
        }
        if (!survival)
        {
            // The panel appears only if the level grants rewards and the round was not lost.
            Interface.RewardsPanel?.SetActive(CurrentLevelData is { EnableRewards: true } && GameManager.Instance.CurrentGameState != GameState.GameLoose);
            yield return new WaitForSeconds(0.5f);
        }
        else
        {
            // Survival uses this one window for a win and a loss alike.
            ShowResult(Interface.GameComplete);
            Interface.LevelComplete?.SetActive(false);
            yield return new WaitForSeconds(1f);
            ShowPlacement(levelWinPlacement, LevelWinPlacement);
            Interface.RewardsPanel?.SetActive(SurvivalLevel.EnableRewards);
            yield return new WaitForSeconds(0.5f);
        }
        // Comes last, so the waits above run at normal speed.
        Time.TimeScale = WendraSettings.Instance.PauseTimeScale;
    }

    void ShowResult(GameObject? window)
    {
        if (window == null) return;
        window.SetActive(true);
        // From here on AddRewardLine has to save by itself, since the save in UpdateLevel has
        // already happened.
        resultShown = true;
        var panel = window.GetComponent<ResultPanel>();
        // Its coins figure is the round's total, every reward line included.
        panel?.Show(Round);
    }

    static void ShowPlacement(AdPlacements? placement, PlacementNames name)
    {
        // A missing placement only costs a warning, so the pause or the end of the round goes on
        // without an ad.
        if (placement != null) AdsManager.ShowAds(placement);
        else PlacementWarning(name);
    }

    static void PlacementWarning(PlacementNames name) =>
        SharedUtils.ShowWarning_Wendra($"Placement not defined for {name} in WendraSettings !");

    void GiveRewards()
    {
        // The caller has checked that the record exists and has rewards enabled.
        var level = PlayedLevelData!;
        if (level.LevelRewards.Length == 0)
        {
            Log.Error(NoRewardsError);
            return;
        }
        for (int i = 0; i < level.LevelRewards.Length; i++)
        {
            var amount = CalculateRewardAmount(i);
            Rewardamount = amount;
            // A missing text still books the reward.
            var text = i < Interface.RewardsText.Length ? Interface.RewardsText[i] : null;
            if (text != null) text.Value = amount.ToString(CultureInfo.InvariantCulture);
            // A missing entry counts as coins. Only coins change the balance and appear in the
            // result lines; other types are merely shown and logged.
            var type = level.LevelRewards[i]?.RewardType ?? CurrencyTypes.Coins;
            SaveRewards(type, amount);
            SharedUtils.ShowMessage_Wendra($"Reward # {i}-> {amount} {type}");
            if (type == CurrencyTypes.Coins) Round.Lines.Add(new RewardLine(IsSurvival ? "Survival reward" : "Booth reward", amount));
        }
        // On top of the time reward: coins for how well the round went.
        if (Round.Stars > 0) AddRewardLine(Round.Stars == 1 ? "1 star" : $"{Round.Stars} stars", Round.Stars * RoundResult.CoinsPerStar);
        // Comes on top of the star bonus: two stars pay 2 × 10 = 20 coins, and the finale adds a
        // separate line of 100.
        if (Round.Finale) AddRewardLine("All four booths!", RoundResult.FinaleCoins);
        StoreEffects.AddRewardLines(this);
    }

    /// <summary>
    /// Books <paramref name="coins"/> as one more line of the round's rewards, shown on the result
    /// window (a streak bonus, say). Works until the result window shows; the save follows at once.
    /// </summary>
    public void AddRewardLine(string label, int coins)
    {
        // Zero or a negative amount adds no line and changes no balance, so callers need not test
        // for it.
        if (coins <= 0) return;
        SaveRewards(CurrencyTypes.Coins, coins);
        Round.Lines.Add(new RewardLine(label, coins));
        // Before the window shows, the coins can still go out with the round's own save;
        // afterwards nothing else would write them.
        if (resultShown) Wendra_SaveSystem.SaveProgress();
    }

    /// <summary>
    /// Set by ShowResult once a result window has actually been opened.
    /// </summary>
    bool resultShown;

    /// <summary>
    /// Picks the amount for one reward by the share of time left. The ranges are tested in order
    /// against a whole percentage, and when several match, the last one counts.
    /// </summary>
    public int CalculateRewardAmount(int index)
    {
        var level = PlayedLevelData;
        if (level == null || index < 0 || index >= level.LevelRewards.Length) return reward;
        var total = level.Minutes * 60 + level.Seconds;
        // With 40 of 90 seconds left the share is 44.4, cut to 44 for the comparison. A round
        // whose clock ran out gives 0, as does a record without a length, which would otherwise
        // divide by zero.
        TimePerct = total == 0 ? 0f : LevelTime * 100f / total;
        var p = (int)TimePerct;
        foreach (var info in level.LevelRewards[index]?.RewardConditions ?? [])
        {
            if (info == null) continue;
            if (info.MinMaxTime.X <= p && p <= info.MinMaxTime.Y) reward = info.RewardAmount;
        }
        // An amount below 0 pays nothing rather than taking coins away.
        return Math.Max(0, reward);
    }

    /// <summary>
    /// Adds coins to both the saved balance and this round's total in memory; writing them out is
    /// left to UpdateLevel or AddRewardLine.
    /// </summary>
    void SaveRewards(CurrencyTypes rewardType, int rewardAmount)
    {
        if (rewardType != CurrencyTypes.Coins || SaveData.Instance == null || rewardAmount <= 0) return;
        // The comparison subtracts from the maximum instead of adding first, because the sum
        // itself could overflow before it was tested.
        var coins = SaveData.Instance.Coins;
        // Saturate instead of wrapping round to a negative balance.
        SaveData.Instance.Coins = coins > int.MaxValue - rewardAmount ? int.MaxValue : coins + rewardAmount;
        CoinsEarned = CoinsEarned > int.MaxValue - rewardAmount ? int.MaxValue : CoinsEarned + rewardAmount;
    }

    /// <summary>
    /// A won level unlocks the next when it was the highest unlocked one or past it (a booth in the park
    /// can be played before its level is unlocked), never past the playable levels; survival unlocks nothing.
    /// </summary>
    void UpdateLevel()
    {
        var save = SaveData.Instance;
        if (save == null) return;
        // With level 2 unlocked, winning level 3 unlocks 4, while winning level 1 changes nothing.
        // With 10 playable levels, winning level 10 while 9 is unlocked gives 10, not 11.
        if (!IsSurvival && currentLevel >= save.Level && save.Level < PlayableLevels)
            save.Level = Math.Min(currentLevel + 1, PlayableLevels);
        // Runs even when nothing was unlocked, because the coins just booked need saving too.
        Wendra_SaveSystem.SaveProgress();
    }

    static void ButtonPressedSFX() => SceneFlow.Play(SoundType.ButtonPressed);

    // ---- Pause and settings

    public bool IsPaused => paused;

    public void PauseGame()
    {
        // A second pause must not get through: HoldPlayer would then record the input as already
        // off and the resume would not give it back.
        if (levelEnded || StartLoadNextScene || paused) return;
        paused = true;
        ButtonPressedSFX();
        ShowPlacement(pausePlacement, PausePlacement);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        // This state, rather than the time scale, is what GameTimer checks before it takes off a
        // second.
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        Interface.PauseScreen?.SetActive(true);
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.PauseMusicLoop();
        Time.TimeScale = WendraSettings.Instance.PauseTimeScale;
        HoldPlayer(true);
    }

    public void ResumeGame()
    {
        // Ignored unless the pause screen is up, so a stray call cannot lift the pause of a
        // briefing.
        if (!paused) return;
        paused = false;
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        ButtonPressedSFX();
        AdsManager.HideBanner();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.ResumMusicLoop();
        Interface.PauseScreen?.SetActive(false);
        // Given back after this frame's updates, so the Esc that resumed is not read again as the walker's.
        releaseAfterUpdate = true;
    }

    /// <summary>
    /// Carries the release of the player's input from ResumeGame to this frame's LateUpdate.
    /// </summary>
    bool releaseAfterUpdate;

    protected override void LateUpdate()
    {
        if (!releaseAfterUpdate) return;
        releaseAfterUpdate = false;
        // Checked again because the game may have been paused or ended between the resume and this
        // point; the player must then stay held.
        if (!paused && !levelEnded) HoldPlayer(false);
    }

    /// <summary>
    /// Stops the clock without setting the paused flag, so CloseSettings can tell whether the pause
    /// screen lies behind.
    /// </summary>
    public void OpenSettings()
    {
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        Interface.SettingsScreen?.SetActive(true);
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.PauseMusicLoop();
        Time.TimeScale = WendraSettings.Instance.PauseTimeScale;
    }

    public void CloseSettings()
    {
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.ResumMusicLoop();
        Interface.SettingsScreen?.SetActive(false);
        // Opened from pause, the game stays paused behind it.
        if (paused)
        {
            GameManager.Instance.CurrentGameState = GameState.GamePaused;
            Time.TimeScale = WendraSettings.Instance.PauseTimeScale;
        }
    }

    // ---- Scene changes

    public void LoadCurrentLevel()
    {
        // Does not choose a level: the new scene plays GameManager's CurrentLevel, so callers that
        // want another one set it beforehand.
        if (!BeginLeaving()) return;
        if (EnableLoadingScreen)
        {
            // The target is noted before the loading scene is requested, so it is already in place
            // when that scene starts.
            GameManager.Instance.NextSceneToLoad = CurrentScene;
            FadeSystem.Instance?.LoadScene(nameof(Scenes.LoadingScreen));
        }
        else FadeSystem.Instance?.LoadScene(SceneManager.ActiveScene.Name);
    }

    public void LoadOpenWorld()
    {
        // Back from a booth's round: to that booth, not the gate.
        if (!StartLoadNextScene && !IsSurvival && currentLevel != 1) ParkReturn.NoteBooth(PlayedGame?.Booth);
        // Level 1 is the park; the reload below then starts there.
        GameManager.Instance.CurrentLevel = 1;
        LoadCurrentLevel();
    }

    public void PlaySelectedLevel()
    {
        // Leaving the park, the current view is remembered, so that ParkReturn can restore it
        // after the booth's round.
        if (!StartLoadNextScene && currentLevel == 1) ParkReturn.NoteLeavingPark(MainPlayer);
        LoadCurrentLevel();
    }

    public void LoadNextLevel()
    {
        if (StartLoadNextScene) return;
        var manager = GameManager.Instance;
        // Makes the next set-up keep the current game mode instead of ModeType, and take the
        // level's own primary character instead of one picked in player selection.
        manager.SessionStartScene = Scenes.LoadingScreen;
        Scenes target;
        // With 10 playable levels, level 9 leads to level 10, while level 10 leads back to
        // PreviousScene, as survival always does.
        if (IsSurvival || currentLevel >= PlayableLevels) target = PreviousScene;
        else
        {
            manager.CurrentLevel = currentLevel + 1;
            target = NextScene;
        }
        LoadTarget(target);
    }

    /// <summary>
    /// Goes to PreviousScene, by default the main menu, not to the level with the number before
    /// this one.
    /// </summary>
    public void LoadPreviousLevel()
    {
        if (StartLoadNextScene) return;
        LoadTarget(PreviousScene);
    }

    void LoadTarget(Scenes target)
    {
        // When another exit has already begun, NextSceneToLoad must keep that exit's target, so
        // this check comes before it is written.
        if (!BeginLeaving()) return;
        if (EnableLoadingScreen)
        {
            GameManager.Instance.NextSceneToLoad = target;
            FadeSystem.Instance?.LoadScene(nameof(Scenes.LoadingScreen));
        }
        else FadeSystem.Instance?.LoadScene(target.ToString());
    }

    /// <summary>
    /// The gate for every way out: the first caller gets true, and later ones get false and must
    /// not load anything.
    /// </summary>
    bool BeginLeaving()
    {
        if (StartLoadNextScene) return false;
        // Ends a running EndOfLevel, which could otherwise open more windows or set the pause
        // scale again after the next line has restored the clock.
        StopAllCoroutines();
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        ButtonPressedSFX();
        StartLoadNextScene = true;
        Input.CursorLocked = false;
        return true;
    }
}
