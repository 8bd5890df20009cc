/*
 * Drives the player selection screen in a headless world, from saved progress through browsing and
 * buying to leaving the scene. Open starts the game, writes the wanted progress, builds the canvas
 * by hand and returns the running screen; the tests then call its methods or click its buttons.
 * Results are read back from the screen's widgets, from SaveData.Instance, from the save file and
 * from the scenes that flow recorded. World and recorder are fields, and xUnit builds a new class
 * instance per test case, so each case starts with fresh ones.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;
using Attrs = NorvaneInteractive.Wendra.Wendra_PlayerSelection.PlayerAttributes;

namespace Funfair.Game.Tests.Frontend;

public sealed class PlayerSelectionTests : IDisposable
{
    /// <summary>
    /// Built before the recorder and disposed after it, so the recorder never outlives the world it
    /// was created in.
    /// </summary>
    readonly KitWorld world = new();
    readonly FlowRecorder flow = new();
    HeadlessHost Host => world.Host;

    public void Dispose()
    {
        flow.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Without attributes the player gets three values of 50, matching the three fill bars Open
    /// builds. A test that passes its own values decides the count too, which is how a mismatch is
    /// provoked.
    /// </summary>
    static Attrs Free(string name = "Pip", params int[] attributes) =>
        new() { PlayerName = name, PurchaseType = ItemPurchaseTypes.None, Attributes = attributes.Length > 0 ? attributes : [50, 50, 50] };

    /// <summary>
    /// The info text carries the level, so ByLevel(3) gives "Reach level 3", the string the level
    /// test expects in the info panel.
    /// </summary>
    static Attrs ByLevel(int level) =>
        new() { PlayerName = "Rook", PurchaseType = ItemPurchaseTypes.LevelBased, LevelRequired = level, PlayerInfo = $"Reach level {level}", Attributes = [60, 40, 70] };

    /// <summary>
    /// Makes a player locked behind a coin price. The name Juno turns up again in the expected text
    /// of the purchase alert.
    /// </summary>
    static Attrs ForCoins(int price) =>
        new() { PlayerName = "Juno", PurchaseType = ItemPurchaseTypes.VirtualItem, VirtualItemPrice = price, PlayerInfo = $"Buy for {price} coins", Attributes = [90, 80, 30] };

    /// <summary>Starts a game with this progress, then opens a player selection over these players.</summary>
    Wendra_PlayerSelection Open(Attrs[] players, int level = 1, int coins = 0, List<PlayerData>? saved = null, GameMode mode = GameMode.LevelMode)
    {
        // The audio rig and the game set-up come first, because SaveData.Instance is used as
        // non-null two lines further down.
        AudioRig.Create();
        GameManager.Instance.InitializeGame();
        var save = SaveData.Instance!;
        save.Level = level;
        save.Coins = coins;
        // With no saved list the progress starts empty, which stands for a first visit: the
        // selection then has to create the entries itself.
        save.PlayersData = saved ?? [];
        // Written to disk before the screen exists, so anything different found in the file
        // afterwards was saved by the screen.
        Wendra_SaveSystem.SaveProgress();
        GameManager.Instance.CurrentGameMode = mode;
        FadeSystem.Instance!.fadeAnim = null; // scene changes cut at once

        var canvas = TestUi.CreateCanvas();
        var t = canvas.Transform;
        var ui = new Wendra_PlayerSelection.Selection_UI
        {
            PlayerName = TestUi.CreateText(t, "Name", ""),
            CoinsAmount = TestUi.CreateText(t, "Coins", ""),
            PlayerInfoObject = TestUi.CreatePanel(t, "Info", new Vector2(300, 80)).GameObject,
            PurchaseButton_Virtual = Place(TestUi.CreateButton(t, "Buy", "Buy", new Vector2(200, 60)), -300),
            PlayLevel = Place(TestUi.CreateButton(t, "Play", "Play", new Vector2(200, 60)), 0),
            PreviousPlayer = Place(TestUi.CreateButton(t, "Previous", "<", new Vector2(80, 60)), -500),
            NextPlayer = Place(TestUi.CreateButton(t, "Next", ">", new Vector2(80, 60)), 500),
            AtrributeFillBars = [TestUi.CreateImage(t, "Bar0", Color.White), TestUi.CreateImage(t, "Bar1", Color.White), TestUi.CreateImage(t, "Bar2", Color.White)],
        };
        // The text is a child of the info panel and the price a child of the buy button, so each
        // is hidden together with its parent.
        ui.PlayerInfoText = TestUi.CreateText(ui.PlayerInfoObject.Transform, "Text", "");
        ui.PurchaseAmount_Virtual = TestUi.CreateText(ui.PurchaseButton_Virtual.Transform, "Price", "");
        // Fills in a model just where a test gave none, so that browsing has an object to show or
        // hide for each player.
        foreach (var p in players) p.PlayerObject ??= new GameObject("Model " + p.PlayerName);

        var go = new GameObject("PlayerSelection");
        // Kept inactive while the component is added and its fields are set. Activating it at the
        // end means the screen wakes with its widgets, players and scenes in place; set active
        // earlier, it would meet empty fields.
        go.SetActive(false);
        var selection = go.AddComponent<Wendra_PlayerSelection>();
        selection.SelectionUI = ui;
        selection.Players = players;
        selection.PreviousScene = Scenes.LevelSelection;
        selection.NextScene = Scenes.GamePlay;
        // The buttons are wired here to the screen's public methods, so a click through the host
        // and a direct call in a test take the same path.
        ui.PurchaseButton_Virtual.OnClick.AddListener(() => selection.PurchasePlayer(ItemPurchaseTypes.VirtualItem));
        ui.NextPlayer.OnClick.AddListener(selection.SelectNext);
        ui.PreviousPlayer.OnClick.AddListener(selection.SelectPrevious);
        ui.PlayLevel.OnClick.AddListener(selection.NextButton);
        go.SetActive(true);
        // One step lets the screen start up before a test looks at it.
        Host.Step();
        return selection;
    }

    /// <summary>
    /// Anchors the button to the top centre, 60 units down, and keeps its size. With the offsets
    /// used in Open nothing overlaps: Previous spans -540 to -460, Buy -400 to -200, Play -100 to
    /// 100 and Next 460 to 540.
    /// </summary>
    static Button Place(Button b, float x)
    {
        b.RectTransform.At(new Vector2(0.5f, 1f), new Vector2(x, -60), b.RectTransform.SizeDelta, new Vector2(0.5f));
        return b;
    }

    /// <summary>
    /// Takes a fresh snapshot of the unlock flags at each read, in player order, so it must be read
    /// again after a purchase.
    /// </summary>
    static bool[] Flags => SaveData.Instance!.PlayersData.Select(p => p.isUnlocked).ToArray();

    [Fact]
    public void A_first_visit_gives_each_player_an_entry_with_only_the_first_unlocked_and_saves_it()
    {
        Open([Free(), ByLevel(3), ForCoins(200)]);
        Assert.Equal([true, false, false], Flags);
        // Open saved an empty list, so a locked entry in the file can come only from the screen
        // saving what it created.
        Assert.Contains("\"isUnlocked\": false", File.ReadAllText(world.SavePath));
        Assert.Equal(3, WendraSettings.GetTotalPlayers());
    }

    /// <summary>
    /// Two entries meet four players. The second player has a price but was saved as unlocked and
    /// stays so; the third and fourth get new, locked entries.
    /// </summary>
    [Fact]
    public void More_players_than_saved_entries_appends_locked_ones_and_keeps_the_rest()
    {
        Open([Free(), ForCoins(10), ForCoins(20), ForCoins(30)], saved: [new(true), new(true)]);
        Assert.Equal([true, true, false, false], Flags);
    }

    /// <summary>
    /// The required level is 3, so the cases sit on both sides of it: 2 is still locked, while 3
    /// itself is enough.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_level_based_player_is_available_from_the_required_level_on(int level, bool available)
    {
        var selection = Open([Free(), ByLevel(3)], level: level);
        selection.SelectNext();
        var ui = selection.SelectionUI;

        Assert.Equal(available, selection.IsPlayerUnlocked());
        Assert.Equal(available, ui.PlayLevel!.Interactable);
        // The info panel is the opposite of the play button: it shows while the player is locked
        // and explains how to get it.
        Assert.Equal(!available, ui.PlayerInfoObject!.ActiveSelf);
        Assert.False(ui.PurchaseButton_Virtual!.GameObject.ActiveSelf); // never for sale
        if (!available) Assert.Equal("Reach level 3", ui.PlayerInfoText!.Value);
    }

    /// <summary>
    /// The price is 200. With 200 coins the balance drops to exactly 0; with 199 nothing is
    /// unlocked and nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(200, true, 0)]
    [InlineData(199, false, 199)]
    public void Buying_with_coins_succeeds_at_the_exact_price_and_fails_one_coin_short(int coins, bool unlocked, int left)
    {
        var selection = Open([Free(), ForCoins(200)], coins: coins);
        selection.SelectNext();
        // Checked for both balances: the offer appears because the player is locked, even when the
        // coins fall one short.
        Assert.True(selection.SelectionUI.PurchaseButton_Virtual!.GameObject.ActiveSelf);
        Assert.Equal("200", selection.SelectionUI.PurchaseAmount_Virtual!.Value);

        // Clicks by path in the hierarchy, so the purchase runs through the button's listener
        // instead of a direct call.
        Assert.True(Host.Click("Canvas/Buy"));

        var alert = NativeDialogs.Current!;
        Assert.Equal(unlocked ? ("Player Unlocked", " You have unlocked Juno.") : ("Purchase Failed", " You need 200 coins to buy this item."),
            (alert.Title, alert.Message));
        Assert.Equal(["Ok"], alert.Buttons);
        Assert.Equal(left, SaveData.Instance!.Coins);
        Assert.Equal(unlocked, Flags[1]);
        Assert.Equal(left.ToString(), selection.SelectionUI.CoinsAmount!.Value);
        Assert.Equal(unlocked, selection.SelectionUI.PlayLevel!.Interactable);
        // A 0 here shows that the purchase reached the disk, since Open had saved 200. In the
        // refused case the file still holds the 199 from the start.
        Assert.Contains($"\"Coins\": {left}", File.ReadAllText(world.SavePath));
    }

    /// <summary>
    /// The index goes 0, 1, 2, 1, 2, 1, so the purchase concerns the player priced at 100 and
    /// leaves 500 - 100 = 400. Passing over a player must neither queue nor repeat a charge.
    /// </summary>
    [Fact]
    public void Browsing_back_and_forth_then_one_purchase_charges_once_and_a_bought_player_is_not_charged_again()
    {
        var selection = Open([Free(), ForCoins(100), ForCoins(50)], coins: 500);
        selection.SelectNext();
        selection.SelectNext();
        selection.SelectPrevious();
        selection.SelectNext();
        selection.SelectPrevious();
        selection.PurchasePlayer(ItemPurchaseTypes.VirtualItem);
        Assert.Equal(400, SaveData.Instance!.Coins);
        Assert.Equal([true, true, false], Flags);

        selection.PurchasePlayer(ItemPurchaseTypes.VirtualItem); // already available
        selection.SelectPrevious();
        selection.PurchasePlayer(ItemPurchaseTypes.VirtualItem); // the free one
        Assert.Equal(400, SaveData.Instance.Coins);
    }

    /// <summary>
    /// Taking away -50 would raise the balance from 10 to 60 and unlock the player as well. The
    /// screen has to leave both untouched and log a warning.
    /// </summary>
    [Fact]
    public void A_negative_price_is_refused()
    {
        var selection = Open([Free(), ForCoins(-50)], coins: 10);
        selection.SelectNext();
        selection.PurchasePlayer(ItemPurchaseTypes.VirtualItem);
        Assert.Equal(10, SaveData.Instance!.Coins);
        Assert.Equal([true, false], Flags);
        Assert.Contains(world.Warnings, w => w.Contains("negative price", StringComparison.Ordinal));
    }

    [Fact]
    public void Browsing_stays_within_the_list_and_the_browse_buttons_follow()
    {
        var selection = Open([Free("A"), Free("B"), Free("C")]);
        var ui = selection.SelectionUI;
        Assert.Equal((false, true), (ui.PreviousPlayer!.Interactable, ui.NextPlayer!.Interactable));

        selection.SelectPrevious();  // past the start
        Assert.Equal(0, selection.currentPlayer);
        // Five steps from index 0 in a list of three must stop at index 2 and not wrap round to
        // the start.
        for (int i = 0; i < 5; i++) selection.SelectNext();  // past the end
        Assert.Equal(2, selection.currentPlayer);
        Assert.Equal("C", ui.PlayerName!.Value);
        Assert.Equal((true, false), (ui.PreviousPlayer.Interactable, ui.NextPlayer.Interactable));
        // Exactly one model is active, the selected one; the two passed on the way have been
        // switched off again.
        Assert.Equal([false, false, true], selection.Players.Select(p => p.PlayerObject!.ActiveSelf));
    }

    [Fact]
    public void With_one_player_neither_browse_button_works_and_with_none_nothing_can_be_played()
    {
        var one = Open([Free()]);
        Assert.Equal((false, false), (one.SelectionUI.PreviousPlayer!.Interactable, one.SelectionUI.NextPlayer!.Interactable));
        // The first screen is destroyed, and a step run, before the second one is built, so that
        // the two don't exist side by side in the same world.
        one.GameObject.Destroy();
        Host.Step();

        // With an empty list there is no current player to index. Each call below must return
        // quietly, without an exception, a logged error or a scene change.
        var none = Open([]);
        none.SelectNext();
        none.SelectPrevious();
        none.PurchasePlayer(ItemPurchaseTypes.VirtualItem);
        none.NextButton();
        // Two steps leave room for a scene change to take place, so the empty list of opened
        // scenes means something.
        Host.Step(2);
        Assert.False(none.SelectionUI.PlayLevel!.Interactable);
        Assert.Empty(flow.Opened);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Each value is divided by 100, so 55 fills 0.55 of its bar, and the ends 0 and 100 give an
    /// empty and a full one. The comparison is to four decimals because the fills are floats.
    /// </summary>
    [Theory]
    [InlineData(new[] { 55, 100, 0 }, new[] { 0.55f, 1f, 0f })]
    [InlineData(new[] { 1, 99, 33 }, new[] { 0.01f, 0.99f, 0.33f })]
    public void Attribute_bars_fill_to_the_value_over_100(int[] values, float[] fills)
    {
        var selection = Open([Free("A", values)]);
        for (int i = 0; i < 3; i++) Assert.Equal(fills[i], selection.SelectionUI.AtrributeFillBars[i].FillAmount, 4);
    }

    /// <summary>
    /// B has two values for three bars. The bars must keep what A left, so the second one still
    /// reads 40 / 100 = 0.4 and not B's 0.1. The message counts players from 1, so index 1 is
    /// reported as # 2.
    /// </summary>
    [Fact]
    public void Bars_and_attributes_of_different_counts_log_the_error_and_keep_the_bars()
    {
        var selection = Open([Free("A", 20, 40, 60), Free("B", 10, 10)]);
        selection.SelectNext();
        Assert.Contains("Quanitity of UI attribute fillbars and Player # 2 atrributes do not match !", world.Errors);
        Assert.Equal(0.4f, selection.SelectionUI.AtrributeFillBars[1].FillAmount, 4);
    }

    [Fact]
    public void Continuing_with_the_third_player_sets_player_3_and_goes_on_once()
    {
        var selection = Open([Free(), Free(), Free()]);
        selection.SelectNext();
        selection.SelectNext();
        selection.NextButton();
        // The second press and the back press arrive before the scene has changed. The first press
        // wins, so a single scene is opened.
        selection.NextButton();
        selection.BackButton();
        Host.Step(2);

        // The stored player number counts from 1: index 2 becomes player 3.
        Assert.Equal(3, GameManager.Instance.CurrentPlayer);
        Assert.Equal(Scenes.PlayerSelection, GameManager.Instance.SessionStartScene);
        Assert.Equal(["GamePlay"], flow.Opened);
    }

    /// <summary>
    /// Open sets the screen's previous scene to LevelSelection in both cases. Level mode goes
    /// there; survival mode passes over it and opens the main menu.
    /// </summary>
    [Theory]
    [InlineData(GameMode.LevelMode, "LevelSelection")]
    [InlineData(GameMode.SurvivalMode, "MainMenu")]
    public void Back_goes_to_the_previous_scene_in_level_mode_and_to_the_menu_in_survival(GameMode mode, string expected)
    {
        var selection = Open([Free()], mode: mode);
        selection.BackButton();
        Host.Step(2);
        Assert.Equal([expected], flow.Opened);
    }

    /// <summary>
    /// The panel was switched on for the locked player, so showing an available one has to switch
    /// it off explicitly, or the old text would stay on view.
    /// </summary>
    [Fact]
    public void Showing_an_available_player_after_a_locked_one_hides_the_info_panel()
    {
        var selection = Open([Free(), ForCoins(10)]);
        selection.SelectNext();
        Assert.True(selection.SelectionUI.PlayerInfoObject!.ActiveSelf);
        selection.SelectPrevious();
        Assert.False(selection.SelectionUI.PlayerInfoObject.ActiveSelf);
        Assert.True(selection.SelectionUI.PlayLevel!.Interactable);
    }
}
