/*
 * Tests the coin store by itself, from opening the panel through the confirmation dialog to the
 * saved balance. Store builds a panel with one button per item and Coins sets and saves the
 * balance; a test then clicks a button or queues a purchase and answers through NativeDialogs. The
 * dialogs form a queue in which one is shown and the others wait, so the order of presses decides
 * which purchase is answered. Balance, save file, label and dialog history are compared
 * afterwards.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Frontend;

public sealed class StoreTests : IDisposable
{
    readonly KitWorld world = new();
    HeadlessHost Host => world.Host;

    public StoreTests()
    {
        // The audio rig is in place before the game starts; the purchase sound is checked later
        // through the audio engine.
        NorvaneInteractive.SceneBuilders.AudioRig.Create();
        GameManager.Instance.InitializeGame();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looks up the current instance at each use, so it doesn't hold on to an old object if the
    /// progress is loaded again.
    /// </summary>
    static SaveData Save => SaveData.Instance!;

    /// <summary>
    /// Builds a running store from name, price and currency. Calling it without items gives an
    /// empty list, and a test may add entries of its own afterwards.
    /// </summary>
    Wendra_StoreManager Store(params (string Name, int Price, CurrencyTypes Currency)[] items)
    {
        var root = new GameObject("Store");
        root.AddComponent<Canvas>();
        var store = root.AddComponent<Wendra_StoreManager>();
        var panel = TestUi.CreatePanel(root.Transform, "Panel", new Vector2(900, 600));
        store.StorePanel = panel.GameObject;
        // The label starts as "?", so a test can tell whether the store has written a balance to
        // it yet.
        store.Coins = TestUi.CreateText(panel.Transform, "Coins", "?");
        for (int i = 0; i < items.Length; i++)
        {
            var button = TestUi.CreateButton(panel.Transform, "Item" + i, "", new Vector2(200, 200));
            // Buttons are 200 wide and 220 apart, which leaves a gap of 20: the first sits at
            // -300, the second at -80.
            button.RectTransform.At(new Vector2(0.5f), new Vector2(-300 + 220 * i, 0), new Vector2(200, 200));
            // The store finds these parts by their names under the button, so Name, Price and Icon
            // must be spelled exactly so.
            TestUi.CreateText(button.Transform, "Name", "");
            TestUi.CreateText(button.Transform, "Price", "");
            TestUi.CreateImage(button.Transform, "Icon", Color.White);
            // Identifiers are numbered by position, which keeps them distinct even when two items
            // share a name.
            store.VirtualItems.Add(new VirtualItem { Name = items[i].Name, Identifier = "id" + i, Price = items[i].Price, Currency = items[i].Currency, ItemButton = button });
        }
        Host.Step();
        return store;
    }

    /// <summary>
    /// Saves at once, so memory and file agree before a purchase and a later difference belongs to
    /// the store.
    /// </summary>
    void Coins(int coins)
    {
        Save.Coins = coins;
        Wendra_SaveSystem.SaveProgress();
    }

    string SavedFile => File.ReadAllText(world.SavePath);

    /// <summary>
    /// The limit is inclusive: 100 coins buy an item for 100 and leave 0, while 99 do not. A price
    /// of 0 passes the same check with an empty purse.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(99, 100, false, 99)]
    [InlineData(250, 100, true, 150)]
    [InlineData(0, 0, true, 0)]      // a free item, with no coins at all
    public void An_item_is_bought_with_enough_coins_and_refused_one_coin_short(int coins, int price, bool bought, int left)
    {
        var store = Store(("Golden Darts", price, CurrencyTypes.Coins));
        Coins(coins);
        // The panel is hidden at first, so it has to be opened before the button in it can be
        // clicked.
        store.OpenStore(false);

        Assert.True(Host.Click("Store/Panel/Item0"));
        if (bought)
        {
            Assert.Equal(("Confirm your purchase", $"Do you want to buy Golden Darts for {price} Coins?"), (NativeDialogs.Current!.Title, NativeDialogs.Current.Message));
            Assert.Equal(["Purchase", "Cancel"], NativeDialogs.Current.Buttons);
            Assert.True(NativeDialogs.Press("Purchase"));
            Assert.Equal(("Item Purchased", "Golden Darts Added to Your Inventory !"), (NativeDialogs.Current!.Title, NativeDialogs.Current.Message));
            Assert.Contains(AudioEngine.Played, p => p.ClipName == "VirtualItemPurchase");
        }
        else
        {
            // Too few coins are noticed before any question is asked: the refusal is the first
            // dialog, and nothing waits behind it.
            Assert.Equal(("Purchase Failed", " You don't have enough Coins."), (NativeDialogs.Current!.Title, NativeDialogs.Current.Message));
            Assert.Equal(["Ok"], NativeDialogs.Current.Buttons);
            Assert.Empty(NativeDialogs.Waiting);
        }
        NativeDialogs.Press("Ok");
        Assert.Equal(left, Save.Coins);
        // The file is compared as well as the memory, since a charge that was not saved would come
        // back at the next start.
        Assert.Contains($"\"Coins\": {left}", SavedFile);
        Assert.Equal(left.ToString(), store.Coins!.Value);
    }

    [Fact]
    public void Cancel_leaves_coins_and_file_as_they_were()
    {
        var store = Store(("Golden Darts", 40, CurrencyTypes.Coins));
        Coins(50);
        // The whole text is kept, so any write that changes something on Cancel would show, not
        // just one to the coins.
        var before = SavedFile;
        store.QueuePurchaseVirtualItem(0);
        Assert.True(NativeDialogs.Press("Cancel"));

        Assert.Equal(50, Save.Coins);
        Assert.Equal(before, SavedFile);
        Assert.False(NativeDialogs.IsOpen);
        // The remembered item is cleared, so a later confirmation has nothing left to buy.
        Assert.Equal("", store.tempIdentifer);
    }

    /// <summary>
    /// Each prompt must carry its own item, because the remembered one is overwritten by the second
    /// call. From 100 coins the first answer takes 30 and leaves 70, the second takes 10 and leaves
    /// 60.
    /// </summary>
    [Fact]
    public void Two_prompts_each_buy_their_own_item_and_a_second_answer_charges_nothing()
    {
        var store = Store(("Cheap", 10, CurrencyTypes.Coins), ("Dear", 30, CurrencyTypes.Coins));
        Coins(100);
        store.QueuePurchaseVirtualItem(1);  // shown
        store.QueuePurchaseVirtualItem(0);  // waits behind it; the remembered item is now "Cheap"

        Assert.True(NativeDialogs.Press("Purchase"));   // the first prompt: the dear one
        Assert.Equal(70, Save.Coins);
        // The waiting prompt comes up ahead of the success message for the first purchase, which
        // joined the queue later.
        Assert.Equal("Do you want to buy Cheap for 10 Coins?", NativeDialogs.Current!.Message);
        Assert.True(NativeDialogs.Press("Purchase"));
        Assert.Equal(60, Save.Coins);
        while (NativeDialogs.Press("Ok")) { }
        Assert.Equal(["Dear Added to Your Inventory !", "Cheap Added to Your Inventory !"],
            NativeDialogs.History.Where(a => a.Title == "Item Purchased").Select(a => a.Message));

        // The same confirmation coming in again (a double press, a stale call) buys nothing more.
        store.ConfirmItemPurchase("Purchase");
        store.PurchaseVirtualItem();
        Assert.Equal(60, Save.Coins);
    }

    /// <summary>
    /// Both prompts are raised while 100 coins are there, so both pass the first check. Without a
    /// second check at confirmation the balance would go 100, 20, -60.
    /// </summary>
    [Fact]
    public void The_balance_is_checked_again_at_confirmation_so_coins_never_go_below_zero()
    {
        var store = Store(("Dear", 80, CurrencyTypes.Coins));
        Coins(100);
        store.QueuePurchaseVirtualItem(0);
        store.QueuePurchaseVirtualItem(0);   // a second prompt for the same item
        NativeDialogs.Press("Purchase");
        Assert.Equal(20, Save.Coins);

        NativeDialogs.Press("Purchase");     // the second prompt, with only 20 left
        Assert.Equal(20, Save.Coins);
        while (NativeDialogs.Press("Ok")) { }
        // The history follows the order of the queue: the two prompts first, then the result of
        // each.
        Assert.Equal(["Confirm your purchase", "Confirm your purchase", "Item Purchased", "Purchase Failed"], NativeDialogs.History.Select(a => a.Title));
        Assert.Equal(" You don't have enough Coins.", NativeDialogs.History[^1].Message);
    }

    /// <summary>
    /// 1000 coins rule out a shortage as the cause. The foreign currency is refused with a message
    /// naming it; the negative price raises no dialog, disables the button and logs a warning,
    /// since subtracting it would add coins.
    /// </summary>
    [Theory]
    [InlineData(10, CurrencyTypes.Other, " You don't have enough Other.")]
    [InlineData(-5, CurrencyTypes.Coins, null)]
    public void Items_priced_in_another_currency_or_below_zero_are_never_bought(int price, CurrencyTypes currency, string? failure)
    {
        var store = Store(("Odd", price, currency));
        Coins(1000);
        store.QueuePurchaseVirtualItem(0);

        Assert.Equal(failure, NativeDialogs.Current?.Message);
        Assert.Equal(1000, Save.Coins);
        if (price < 0)
        {
            Assert.False(store.VirtualItems[0].ItemButton!.Interactable);
            Assert.Contains(world.Warnings, w => w.Contains("negative price", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The list holds one item and one null, so index 1 is inside the range but empty, and 2 is the
    /// first index outside it. All three must end in a warning before any prompt appears.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]     // one past the last item
    [InlineData(1)]     // a slot without an item
    public void Buying_an_item_that_is_not_there_warns_and_asks_nothing(int id)
    {
        var store = Store(("Cheap", 10, CurrencyTypes.Coins));
        store.VirtualItems.Add(null!);
        Coins(100);
        store.QueuePurchaseVirtualItem(id);
        Assert.False(NativeDialogs.IsOpen);
        Assert.Contains($"Store: no item #{id}.", world.Warnings);
        Assert.Equal(100, Save.Coins);
    }

    [Fact]
    public void Buttons_show_name_price_and_icon_and_items_missing_parts_are_skipped_with_a_warning()
    {
        var store = Store(("Golden Darts", 120, CurrencyTypes.Coins));
        var bare = TestUi.CreateButton(store.StorePanel!.Transform, "Bare", "", new Vector2(100, 100));
        store.VirtualItems.Add(new VirtualItem { Name = "Bare", Price = 5, ItemButton = bare });
        store.VirtualItems.Add(new VirtualItem { Name = "No button", Price = 5 });
        // Run again by hand, because the two incomplete items were added after the store had
        // started.
        store.InitializeStore();

        var item = store.VirtualItems[0].ItemButton!.Transform;
        Assert.Equal("Golden Darts", item.Find("Name")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("120", item.Find("Price")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Contains(world.Warnings, w => w.Contains("no \"Name\" label", StringComparison.Ordinal));
        Assert.Contains(world.Warnings, w => w.Contains("no button", StringComparison.Ordinal));
        // Missing parts count as warnings, not errors, and the complete item is still filled in.
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Opening_can_stop_time_and_closing_always_restores_the_default_and_the_label_follows_the_coins()
    {
        Coins(42);
        var store = Store(("Golden Darts", 120, CurrencyTypes.Coins));
        // The start-up step has not touched the label yet; it takes on the balance a little later,
        // within the 2.1 seconds run next.
        Assert.Equal("?", store.Coins!.Value);
        Host.StepSeconds(2.1f);
        Assert.Equal("42", store.Coins.Value);
        Assert.False(store.StorePanel!.ActiveSelf);

        // Changed in memory without a save. Opening the store has to refresh the label at once
        // instead of waiting for the next periodic update.
        Save.Coins = 7;
        store.OpenStore(true);
        Assert.Equal(("7", WendraSettings.GetPauseTimeScale()), (store.Coins.Value, Time.TimeScale));
        // A scale that is neither paused nor the default, so closing is seen to set the default
        // and not to put back what was there before.
        Time.TimeScale = 0.5f;
        store.CloseStore();
        Assert.Equal(WendraSettings.GetDefaultTimeScale(), Time.TimeScale);

        // Opening without stopping time leaves whatever scale runs alone.
        Time.TimeScale = 0.5f;
        store.OpenStore(false);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(store.StorePanel.ActiveSelf);
    }

    [Fact]
    public void One_store_per_process_kept_across_scenes()
    {
        SceneManager.Register("Other", () => { });
        var store = Store(("Golden Darts", 120, CurrencyTypes.Coins));
        // Two frames complete the scene change. The store object must survive it, so the same
        // instance is still registered and alive.
        Host.LoadScene("Other", frames: 2);
        Assert.Same(store, Wendra_StoreManager.Instance);
        Assert.False(store.IsDestroyed);

        // No step is run here: the second store destroys itself while it is being added, before it
        // could replace the registered one.
        var copy = new GameObject("Copy").AddComponent<Wendra_StoreManager>();
        Assert.True(copy.IsDestroyed);
        Assert.Same(store, Wendra_StoreManager.Instance);
    }
}
