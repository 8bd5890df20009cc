/*
 * Runs the character-choice screen around one zero-based index, `currentPlayer`, which selects
 * both an entry of `Players` and the matching entry of the save record's `PlayersData`. Awake
 * hands `InitializeController` to `SceneFlow`; when it runs, it shows the coins, brings the save
 * list up to the roster's length and draws the first view. Browsing, buying and coin refreshes
 * then end in `GetPlayerInfo`, which redraws the screen from the index and the save. Leaving in
 * either direction sets one shared flag, so only the first accepted press loads a scene.
 */
using System.Globalization;
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The player-selection scene: browse the characters with previous and next, see each one's name,
/// model and attribute bars, unlock them by reaching a level or with coins, and go on with the
/// chosen one (its 1-based number goes to the game manager). Unlock flags live in the save record.
/// </summary>
public class Wendra_PlayerSelection : Component
{
    /// <summary>
    /// An entry's position in `Players` is its identity: the saved unlock flag is found by the same
    /// index. Reordering or inserting entries would hand existing unlocks to other characters.
    /// </summary>
    public class PlayerAttributes
    {
        public string PlayerName = "";
        public GameObject? PlayerObject;
        public string PlayerInfo = "";
        /// <summary>
        /// Percentages, divided by 100 for the bars: 75 fills 0.75. There must be as many values as
        /// `AtrributeFillBars` has bars, in the same order.
        /// </summary>
        public int[] Attributes = [];
        public ItemPurchaseTypes PurchaseType;
        public int VirtualItemPrice;
        public int LevelRequired;
    }

    public class Selection_UI
    {
        public Text? PlayerName;
        public Text? PlayerInfoText;
        public GameObject? PlayerInfoObject;
        public Text? CoinsAmount;
        public Button? PurchaseButton_Virtual;
        public Text? PurchaseAmount_Virtual;
        public Image[] AtrributeFillBars = [];
        public Button? PlayLevel;
        public Button? NextPlayer;
        public Button? PreviousPlayer;
    }

    public Scenes PreviousScene = Scenes.LevelSelection;
    public Scenes NextScene = Scenes.GamePlay;
    public bool EnableLoadingScreen;
    public PlacementNames PlacementName = PlacementNames.LevelSelection;
    public Selection_UI SelectionUI = new();
    public PlayerAttributes[] Players = [];
    public int currentPlayer;
    /// <summary>
    /// Set by the first accepted Next or Back press and not cleared in this class, so further
    /// presses cannot start a second load.
    /// </summary>
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.PlayerSelection;

    readonly onGameInitialized initializeController;

    public Wendra_PlayerSelection() => initializeController = InitializeController;

    protected override void Awake()
    {
        SceneFlow.Initialize(initializeController);
        InitializeAds();
    }

    protected override void Start()
    {
        SceneFlow.PlayMusic(SoundType.MenusMusic);
        SceneFlow.SceneLoaded(CurrentScene);
    }

    void InitializeController()
    {
        // Unsubscribes before doing the work, with the same delegate field that went to
        // `SceneFlow.Initialize`, so a later raise of the event does not repeat the setup.
        GameManager.Instance.OnGameInitialized.Remove(initializeController);
        CurrentScene = Scenes.PlayerSelection;
        UpdateCoinsAmount();
        // Must precede `GetPlayerInfo`, which reads `Players.Length` and the unlock flags: this
        // call replaces a null roster and fills in missing flags.
        InitializePlayers();
        GetPlayerInfo();
    }

    void InitializeAds() => SceneFlow.ShowPlacementAds(PlacementName);

    internal void InitializePlayers()
    {
        Players ??= [];
        WendraSettings.SetTotalPlayers(Players.Length);
        var save = SaveData.Instance!;
        save.PlayersData ??= [];
        var list = save.PlayersData;
        // An empty list is seeded with only the first character unlocked: three characters give
        // true, false, false. Otherwise existing flags stay and only the shortfall is added as
        // locked, so two saved entries and three characters add one. A longer list is not trimmed.
        if (list.Count == 0)
        {
            for (int i = 0; i < Players.Length; i++) list.Add(new PlayerData(i == 0));
        }
        else
        {
            while (list.Count < Players.Length) list.Add(new PlayerData(false));
        }
        Wendra_SaveSystem.SaveProgress();
    }

    /// <summary>The shown player, or null when the scene lists none.</summary>
    PlayerAttributes? Shown => currentPlayer >= 0 && currentPlayer < Players.Length ? Players[currentPlayer] : null;

    /// <summary>
    /// Redraws the whole view from `currentPlayer` and also corrects that index if it lies outside
    /// the roster. It must run after any change to the index or to the unlock state.
    /// </summary>
    public void GetPlayerInfo()
    {
        var ui = SelectionUI;
        if (Players.Length == 0)
        {
            // Nothing to choose: nothing to play with either.
            if (ui.PlayerName != null) ui.PlayerName.Value = "";
            ui.PurchaseButton_Virtual?.GameObject.SetActive(false);
            if (ui.PlayLevel != null) ui.PlayLevel.Interactable = false;
            SetSelectionButtonsState();
            return;
        }
        // Has to come after the empty-roster return: with no players the upper bound would be -1,
        // below the lower bound, and `Math.Clamp` would throw.
        currentPlayer = Math.Clamp(currentPlayer, 0, Players.Length - 1);
        var player = Players[currentPlayer];
        for (int i = 0; i < Players.Length; i++)
            Players[i]?.PlayerObject?.SetActive(i == currentPlayer);
        if (ui.PlayerName != null) ui.PlayerName.Value = player.PlayerName;

        var attributes = player.Attributes ?? [];
        var bars = ui.AtrributeFillBars ?? [];
        // On a count mismatch no bar is touched, so the bars keep their earlier fill and the error
        // names the character by its 1-based number.
        if (bars.Length == attributes.Length)
        {
            for (int i = 0; i < bars.Length; i++)
                if (bars[i] != null) bars[i].FillAmount = attributes[i] / 100f;
        }
        else
        {
            Log.Error("Quanitity of UI attribute fillbars and Player # " + (currentPlayer + 1) + " atrributes do not match !");
        }

        // Hidden first, so that only the locked, coin-priced case below brings it back.
        ui.PurchaseButton_Virtual?.GameObject.SetActive(false);
        if (WendraSettings.GetLockPlayers())
        {
            if (IsPlayerUnlocked())
            {
                ui.PlayerInfoObject?.SetActive(false);
                if (ui.PlayLevel != null) ui.PlayLevel.Interactable = true;
            }
            else
            {
                ui.PlayerInfoObject?.SetActive(true);
                if (ui.PlayerInfoText != null) ui.PlayerInfoText.Value = player.PlayerInfo;
                if (ui.PlayLevel != null) ui.PlayLevel.Interactable = false;
                if (player.PurchaseType == ItemPurchaseTypes.VirtualItem)
                {
                    ui.PurchaseButton_Virtual?.GameObject.SetActive(true);
                    if (ui.PurchaseAmount_Virtual != null) ui.PurchaseAmount_Virtual.Value = player.VirtualItemPrice.ToString(CultureInfo.InvariantCulture);
                }
            }
        }
        SetSelectionButtonsState();
    }

    /// <summary>
    /// Judges only the shown character and ignores the global lock switch, which callers check
    /// themselves. Level unlocks are worked out on each call: with `LevelRequired` 5, level 4 is
    /// locked and level 5 is open. Coin unlocks need a saved flag, and an unknown purchase type
    /// counts as locked.
    /// </summary>
    public bool IsPlayerUnlocked()
    {
        var player = Shown;
        var save = SaveData.Instance;
        if (player == null || save == null) return false;
        return player.PurchaseType switch
        {
            ItemPurchaseTypes.None => true,
            ItemPurchaseTypes.LevelBased => save.Level >= player.LevelRequired,
            ItemPurchaseTypes.VirtualItem => save.PlayersData != null && currentPlayer < save.PlayersData.Count
                && save.PlayersData[currentPlayer] is { isUnlocked: true },
            _ => false,
        };
    }

    void SetSelectionButtonsState()
    {
        if (SelectionUI.PreviousPlayer != null) SelectionUI.PreviousPlayer.Interactable = currentPlayer > 0 && Players.Length > 0;
        // With an empty roster the right side is -1, so an index of 0 leaves this button off; on
        // the last of three, 2 < 2 is false too.
        if (SelectionUI.NextPlayer != null) SelectionUI.NextPlayer.Interactable = currentPlayer < Players.Length - 1;
    }

    void UpdateCoinsAmount()
    {
        if (SelectionUI.CoinsAmount != null && SaveData.Instance != null)
            SelectionUI.CoinsAmount.Value = SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
    }

    public void SelectNext() => Browse(+1);

    public void SelectPrevious() => Browse(-1);

    void Browse(int step)
    {
        // Bounded: a press past either end (a key repeat, a stale button) stays on the end.
        var next = currentPlayer + step;
        if (next < 0 || next >= Players.Length) return;
        ButtonPressed();
        currentPlayer = next;
        GetPlayerInfo();
    }

    /// <summary>Buys the shown player with coins.</summary>
    public void PurchasePlayer(ItemPurchaseTypes purchaseType)
    {
        var player = Shown;
        var save = SaveData.Instance;
        if (player == null || save == null) return;
        if (player.PurchaseType != ItemPurchaseTypes.VirtualItem || IsPlayerUnlocked())
        {
            // Already available, or not for sale: nothing to charge.
            Log.Warning($"Player \"{player.PlayerName}\" is not for sale or already available; nothing bought.");
            GetPlayerInfo();
            return;
        }
        var price = player.VirtualItemPrice;
        // Subtracting a negative price would add coins: -50 would pay the player 50.
        if (price < 0)
        {
            Log.Warning($"Player \"{player.PlayerName}\" has a negative price ({price}); it cannot be bought.");
            return;
        }
        // An exact balance is enough: 100 coins buy an item priced 100 and leave 0.
        if (save.Coins < price)
        {
            NativeDialogs.ShowAlert("Purchase Failed", " You need " + price.ToString(CultureInfo.InvariantCulture) + " coins to buy this item.", "Ok");
        }
        else
        {
            save.Coins -= price;
            // The list may be missing, too short or hold a null here, so it is grown with locked
            // entries up to the index before the flag is set.
            save.PlayersData ??= [];
            while (save.PlayersData.Count <= currentPlayer) save.PlayersData.Add(new PlayerData(false));
            save.PlayersData[currentPlayer] ??= new PlayerData(false);
            save.PlayersData[currentPlayer].isUnlocked = true;
            SceneFlow.Play(SoundType.VirtualItemPurchased);
            NativeDialogs.ShowAlert("Player Unlocked", " You have unlocked " + player.PlayerName + ".", "Ok");
        }
        // Runs once the coins and the flag have both changed, so a single save covers the charge
        // and the unlock.
        Wendra_SaveSystem.SaveProgress();
        UpdateCoinsAmount();
        GetPlayerInfo();
    }

    /// <summary>The coin label again, after coins changed elsewhere (the store).</summary>
    public void RefreshCoins()
    {
        UpdateCoinsAmount();
        GetPlayerInfo();
    }

    public void NextButton()
    {
        if (StartLoadNextScene) return;
        // A locked or missing player cannot be played, whatever presses the button.
        if (Shown == null || (WendraSettings.GetLockPlayers() && !IsPlayerUnlocked())) return;
        // Sound and flag come after the refusals above, so a press on a locked character stays
        // silent and leaves the screen usable.
        ButtonPressed();
        StartLoadNextScene = true;
        var manager = GameManager.Instance;
        manager.CurrentPlayer = currentPlayer + 1;
        manager.SessionStartScene = CurrentScene;
        SceneFlow.GoOn(NextScene, EnableLoadingScreen);
    }

    public void BackButton()
    {
        if (StartLoadNextScene) return;
        ButtonPressed();
        StartLoadNextScene = true;
        LoadPreviousScene();
    }

    /// <summary>
    /// Only level mode returns to `PreviousScene`; other modes go to the main menu. The scene is
    /// requested by its enum member's name, so renaming a member changes what is loaded.
    /// </summary>
    void LoadPreviousScene() =>
        FadeSystem.Instance!.LoadScene((GameManager.Instance.CurrentGameMode == GameMode.LevelMode ? PreviousScene : Scenes.MainMenu).ToString());

    void ButtonPressed() => SceneFlow.Play(SoundType.ButtonPressed);
}
