/*
 * Turns the buttons found in a panel into a level choice that the game-play scene later reads from
 * the game manager. Awake passes InitializeController to SceneFlow, and that leads to
 * InitializeLevels, which numbers and locks the buttons and selects a first level. From then on
 * each press goes through SelectLevel, which refuses locked levels, stores the choice and has
 * SwitchLevelState move the highlight. IsLocked is the one rule all of these steps ask.
 * StartLoadNextScene lets only one way out of the scene run.
 */
using System.Globalization;
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The level-selection scene: the buttons under <see cref="LevelsPanel"/> become levels 1, 2, 3 …,
/// locked past the save record's level (when levels lock) and past the levels the game really has;
/// the chosen one is highlighted and goes to the game manager before the scene moves on.
/// </summary>
public class Wendra_LevelSelection : Component
{
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.PlayerSelection;
    public bool EnableLoadingScreen = true;
    /// <summary>
    /// How far the highlight reaches past the button on each side: with 8, its corners lie at -8
    /// and +8 from the button's own.
    /// </summary>
    public float HighlightOffset;
    public bool EnableDynamicLabels = true;
    public bool EnableLevelInfo;
    public string[] LevelInfo = [];
    public PlacementNames PlacementName = PlacementNames.LevelSelection;
    public GameObject? LevelsPanel;
    public GameObject? HighlightState;
    public GameObject? InfoPanel;
    public Text? InfoText;
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.LevelSelection;
    /// <summary>
    /// The button at index i stands for level i + 1, in the order in which the panel's children are
    /// found.
    /// </summary>
    public List<Button> LevelButtons = [];

    /// <summary>Levels the game-play scene has content for; 0 trusts the settings' playable count alone.</summary>
    public int LevelsWithContent;

    readonly onGameInitialized initializeController;

    public Wendra_LevelSelection() => initializeController = InitializeController;

    protected override void Awake()
    {
        SceneFlow.Initialize(initializeController);
        SceneFlow.ShowPlacementAds(PlacementName);
    }

    protected override void Start()
    {
        SceneFlow.PlayMusic(SoundType.MenusMusic);
        SceneFlow.SceneLoaded(CurrentScene);
    }

    void InitializeController()
    {
        // Unsubscribes first, so the buttons do not get a second set of listeners if the event is
        // raised again.
        GameManager.Instance.OnGameInitialized.Remove(initializeController);
        HighlightState?.SetActive(false);
        InfoPanel?.SetActive(EnableLevelInfo);
        InitializeLevels();
    }

    /// <summary>The highest level that can be played at all: the settings' count, and no more than the game has.</summary>
    int PlayableLevels
    {
        get
        {
            var playable = WendraSettings.GetPlayableLevels();
            // The smaller count wins: 10 in the settings and content for 5 gives 5. With no
            // content count, the settings' 10 would stand.
            return LevelsWithContent > 0 ? Math.Min(playable, LevelsWithContent) : playable;
        }
    }

    public bool IsLocked(int level)
    {
        var save = SaveData.Instance;
        if (level < 1 || level > LevelButtons.Count || level > PlayableLevels) return true;
        // With locking on, a saved level of 3 opens levels 1 to 3 and locks 4. Without a save
        // record every level counts as locked; SelectLevel makes its own exception for level 1.
        return WendraSettings.GetLockLevels() && (save == null || level > save.Level);
    }

    internal void InitializeLevels()
    {
        LevelButtons.Clear();
        if (LevelsPanel != null)
        {
            foreach (var button in LevelsPanel.GetComponentsInChildren<Button>(includeInactive: true))
            {
                // Declared inside the loop, so each listener below captures its own number and not
                // the last one.
                var level = LevelButtons.Count + 1;
                button.GameObject.Name = level.ToString(CultureInfo.InvariantCulture);
                LevelButtons.Add(button);
                var label = LabelOf(button);
                if (label != null)
                {
                    if (EnableDynamicLabels) label.Value = level.ToString(CultureInfo.InvariantCulture);
                    label.GameObject.SetActive(EnableDynamicLabels);
                }
                button.OnClick.AddListener(() => SelectLevel(level));
                if (GameManager.Instance.IsSFXControllerAvailable()) button.OnClick.AddListener(ButtonPressed);
            }
        }
        // A second pass, because IsLocked treats a level above LevelButtons.Count as locked and
        // the list is complete only now.
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            var locked = IsLocked(i + 1);
            LevelButtons[i].Interactable = !locked;
            if (locked) LabelOf(LevelButtons[i])?.GameObject.SetActive(false);
        }
        var save = SaveData.Instance;
        // Starts at the furthest open level: a saved 7 with 5 playable gives 5. Without locking or
        // a save it is 1. The clamp's upper bound is kept at 1 or more, since Math.Clamp throws
        // when the bounds are reversed.
        var initial = WendraSettings.GetLockLevels() && save != null ? Math.Min(save.Level, PlayableLevels) : 1;
        // At least level 1, whatever the settings or the save say; and one that has a button.
        initial = Math.Clamp(initial, 1, Math.Max(1, LevelButtons.Count));
        SelectLevel(initial);
    }

    /// <summary>
    /// Takes the first text found under the button. Inactive ones are included because the labels
    /// of locked levels are switched off.
    /// </summary>
    static Text? LabelOf(Button button) => button.GetComponentInChildren<Text>(includeInactive: true);

    public void SelectLevel(int Level)
    {
        // Level 1 is accepted even when it counts as locked, so there is always a level to play.
        // Without buttons there is nothing to check against, and any number from 1 up passes.
        if (Level < 1 || (LevelButtons.Count > 0 && IsLocked(Level) && Level != 1))
        {
            // A level without content (or still locked) is never handed to the game-play scene.
            Log.Warning($"Level {Level} cannot be chosen; the choice stays at level {GameManager.Instance.CurrentLevel}.");
            return;
        }
        GameManager.Instance.CurrentLevel = Level;
        if (EnableLevelInfo)
        {
            var texts = LevelInfo ?? [];
            // Too few texts for the settings' playable count gives a warning and leaves the info
            // line as it was, even if this level has a text.
            if (texts.Length < WendraSettings.GetPlayableLevels())
                SharedUtils.ShowWarning_Wendra("LevelInfo text string must be equal to the number of levels defined.");
            else if (InfoText != null && Level - 1 < texts.Length)
                InfoText.Value = texts[Level - 1];
        }
        SwitchLevelState(Level);
    }

    void SwitchLevelState(int Level)
    {
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            var button = LevelButtons[i];
            if (IsLocked(i + 1))
            {
                button.Interactable = false;
                LabelOf(button)?.GameObject.SetActive(false);
            }
            else if (i == Level - 1)
            {
                if (HighlightState == null) continue;
                HighlightState.SetActive(true);
                // As a child of the button the frame moves with it, and the stretch below is
                // measured from the button's edges.
                HighlightState.Transform.SetParent(button.Transform, worldPositionStays: false);
                var rect = HighlightState.GetComponent<RectTransform>() ?? HighlightState.AddComponent<RectTransform>();
                rect.Stretch(new Vector2(-HighlightOffset), new Vector2(HighlightOffset));
            }
            else
            {
                button.Interactable = true;
            }
        }
    }

    void ButtonPressed() => SceneFlow.Play(SoundType.ButtonPressed);

    public void NextButton()
    {
        // A second press while the scene is already changing does nothing.
        if (StartLoadNextScene) return;
        StartLoadNextScene = true;
        // Wendra_GameController branches on this value during set-up: with the level selection
        // recorded here, it takes the character the level itself names.
        GameManager.Instance.SessionStartScene = CurrentScene;
        ButtonPressed();
        SceneFlow.GoOn(NextScene, EnableLoadingScreen);
    }

    public void BackButton()
    {
        if (StartLoadNextScene) return;
        ButtonPressed();
        StartLoadNextScene = true;
        // Needs a FadeSystem to exist. SessionStartScene is left unchanged, and the level chosen
        // so far stays in the manager.
        FadeSystem.Instance!.LoadScene(PreviousScene.ToString());
    }
}
