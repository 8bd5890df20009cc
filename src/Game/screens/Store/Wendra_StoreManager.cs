/*
 * Runs the coin store: fills the item cards, opens and closes the panel, and takes a purchase from
 * button press to saved progress. A press goes through QueuePurchaseVirtualItem to
 * ShowItemPurchasePrompt, whose dialog calls Answer, and Answer calls Purchase, the only step that
 * takes coins. Each prompt carries its own PendingPurchase, while pending and the temp fields
 * describe only the latest one. Coins and ownership are checked before asking and again before
 * charging, since either can change while a dialog is open.
 */
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>One item of the coin store, as the scene lists it.</summary>
public class VirtualItem
{
    public string Name = "";
    /// <summary>
    /// The key under which ownership is recorded in ExtraProgress, so two items sharing one would
    /// be owned together.
    /// </summary>
    public string Identifier = "";
    public CurrencyTypes Currency;
    /// <summary>
    /// Zero is allowed and makes the item free; a negative price disables the button.
    /// </summary>
    public int Price;
    public Texture2D? Icon;
    /// <summary>The item's button, with the children "Name" and "Price" (labels) and "Icon" (image).</summary>
    public Button? ItemButton;
}

/// <summary>
/// The coin store: one panel for the process, kept across scenes. Pressing an item checks the coins
/// and asks for confirmation; "Purchase" checks them again, takes the price, saves and confirms.
/// Each confirmation belongs to the prompt that asked it, so two prompts never buy the wrong item and
/// a second answer to the same prompt charges nothing. Coins never go below 0.
/// </summary>
public class Wendra_StoreManager : Component
{
    public const string PurchaseButton = "Purchase";
    public const string CancelButton = "Cancel";
    public const string BulletsIdentifier = "onehundred_bullets";

    public static Wendra_StoreManager? Instance { get => FrontendState.Current.Store; set => FrontendState.Current.Store = value; }

    public List<VirtualItem> VirtualItems = [];
    public GameObject? StorePanel;
    public Text? Coins;

    /// <summary>
    /// Index into VirtualItems of the item being asked about. It must be set before
    /// ShowItemPurchasePrompt, which reads the price through it, and it returns to 0 once the
    /// latest prompt is answered.
    /// </summary>
    public int tempID;
    public string tempIdentifer = "";
    public CurrencyTypes tempCurrency;

    /// <summary>The prompt awaiting an answer, if any: the one <see cref="ConfirmItemPurchase"/> answers.</summary>
    PendingPurchase? pending;

    /// <summary>
    /// A snapshot taken when the prompt opens, so a later prompt or a changed price can't alter
    /// what this one buys or charges.
    /// </summary>
    sealed class PendingPurchase(int index, string identifier, CurrencyTypes currency, int price)
    {
        public readonly int Index = index;
        public readonly string Identifier = identifier;
        public readonly CurrencyTypes Currency = currency;
        public readonly int Price = price;
        public bool Answered;
    }

    protected override void Awake() => ProcessWide.Claim(this, Instance, self => Instance = self);

    protected override void Start()
    {
        // A copy that doesn't hold the Instance sets nothing up.
        if (Instance != this) return;
        InitializeStore();
        Invoke(UpdateCoins, 2f);
    }

    protected override void OnDestroy()
    {
        // Only the holder clears the reference, so destroying a duplicate leaves the live store
        // reachable.
        if (Instance == this) Instance = null;
    }

    public bool IsOpen => StorePanel != null && StorePanel.ActiveSelf;

    public void OpenStore(bool StopTime)
    {
        UpdateCoins();
        StorePanel?.SetActive(true);
        ButtonPressed();
        if (StopTime) Time.TimeScale = WendraSettings.GetPauseTimeScale();
    }

    /// <summary>
    /// Restores the default time scale even when the store was opened without stopping time.
    /// </summary>
    public void CloseStore()
    {
        UpdateCoins();
        StorePanel?.SetActive(false);
        Time.TimeScale = WendraSettings.GetDefaultTimeScale();
        ButtonPressed();
    }

    /// <summary>
    /// Run this once per set of buttons: each run adds another click listener, so after a second
    /// run one press would ask twice.
    /// </summary>
    internal void InitializeStore()
    {
        StorePanel?.SetActive(false);
        for (int i = 0; i < VirtualItems.Count; i++)
        {
            var item = VirtualItems[i];
            if (item?.ItemButton == null)
            {
                Log.Warning($"Store item #{i} ({item?.Name ?? "none"}) has no button; it is not offered.");
                continue;
            }
            var t = item.ItemButton.Transform;
            SetLabel(t, "Name", item.Name, i);
            SetLabel(t, "Price", item.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), i);
            var icon = t.Find("Icon")?.GameObject.GetComponent<Image>();
            if (icon != null) icon.Texture = item.Icon;
            else Log.Warning($"Store item \"{item.Name}\" has no \"Icon\" image; shown without it.");
            if (item.Price < 0)
            {
                Log.Warning($"Store item \"{item.Name}\" has a negative price ({item.Price}); it cannot be bought.");
                item.ItemButton.Interactable = false;
                continue;
            }
            // The lambda needs its own copy. The loop variable is shared by all its passes, so
            // every button would otherwise pass the final value, VirtualItems.Count, and be turned
            // away as no item.
            var index = i;
            item.ItemButton.OnClick.AddListener(() => QueuePurchaseVirtualItem(index));
            ShowOwned(item);
        }
    }

    public const string OwnedText = "Owned";

    // An owned item keeps its card, marked as owned instead of priced: it is not sold twice.
    static void ShowOwned(VirtualItem item)
    {
        if (item.ItemButton == null || !ExtraProgress.Current.Owns(item.Identifier)) return;
        var price = item.ItemButton.Transform.Find("Price")?.GameObject.GetComponent<Text>();
        if (price != null) price.Value = OwnedText;
    }

    static void SetLabel(Transform button, string child, string value, int index)
    {
        var label = button.Find(child)?.GameObject.GetComponent<Text>();
        if (label != null) label.Value = value;
        else Log.Warning($"Store item #{index} has no \"{child}\" label; shown without it.");
    }

    /// <summary>
    /// An exact balance is enough: 120 coins pass for a price of 120 and fail for 200. Any currency
    /// but Coins, a negative amount or a missing save gives false.
    /// </summary>
    public bool CurrencyCheck(int amount, CurrencyTypes currency) =>
        currency == CurrencyTypes.Coins && SaveData.Instance != null && amount >= 0 && SaveData.Instance.Coins >= amount;

    public void QueuePurchaseVirtualItem(int id)
    {
        if (id < 0 || id >= VirtualItems.Count || VirtualItems[id] == null)
        {
            Log.Warning($"Store: no item #{id}.");
            return;
        }
        var item = VirtualItems[id];
        // Ownership comes before the balance, so an owner with few coins is told they have the
        // item, not that they can't afford it.
        if (ExtraProgress.Current.Owns(item.Identifier))
        {
            NativeToast.Show(item.Name, "You have it already: " + StoreEffects.Describe(item.Identifier) + ".");
            return;
        }
        if (item.Price < 0)
        {
            Log.Warning($"Store item \"{item.Name}\" has a negative price ({item.Price}); it cannot be bought.");
            return;
        }
        if (CurrencyCheck(item.Price, item.Currency))
        {
            tempID = id;
            ShowItemPurchasePrompt(item.Name, item.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), item.Identifier, item.Currency);
        }
        else
        {
            NotEnough(item.Currency);
        }
    }

    static void NotEnough(CurrencyTypes currency) =>
        NativeDialogs.ShowAlert("Purchase Failed", " You don't have enough " + currency + ".", "Ok");

    /// <summary>
    /// The itemPrice text is only shown in the dialog; the amount charged is read from VirtualItems
    /// at tempID. An index out of range gives price 0, but Purchase then refuses that index, so
    /// nothing is given away.
    /// </summary>
    public void ShowItemPurchasePrompt(string itemName, string itemPrice, string identifier, CurrencyTypes currency)
    {
        tempIdentifer = identifier ?? "";
        tempCurrency = currency;
        var price = tempID >= 0 && tempID < VirtualItems.Count ? VirtualItems[tempID].Price : 0;
        var prompt = new PendingPurchase(tempID, tempIdentifer, currency, price);
        // Replaces the reference to an earlier unanswered prompt, which can still be answered
        // through its own dialog's callback.
        pending = prompt;
        NativeDialogs.ShowDialog("Confirm your purchase", "Do you want to buy " + itemName + " for " + itemPrice + " " + currency + "?",
            [PurchaseButton, CancelButton], pressed => Answer(prompt, pressed));
    }

    /// <summary>Answers the prompt awaiting an answer (the latest one asked).</summary>
    public void ConfirmItemPurchase(string _buttonPressed)
    {
        if (pending != null) Answer(pending, _buttonPressed);
    }

    /// <summary>
    /// Settles a prompt at most once. Text other than the two button names leaves it open, so it
    /// can still be answered later.
    /// </summary>
    void Answer(PendingPurchase prompt, string pressed)
    {
        if (prompt.Answered) return;
        if (pressed == PurchaseButton)
        {
            // Marked before buying, so a second answer arriving while Purchase shows its dialogs
            // is ignored. A purchase that fails also uses up the prompt, and the player must press
            // the item again.
            prompt.Answered = true;
            Purchase(prompt);
        }
        else if (pressed == CancelButton)
        {
            prompt.Answered = true;
        }
        else
        {
            return;
        }
        // An older prompt must not clear the newer one's state. If item 1 is asked, then item 2,
        // answering the first buys item 1 and leaves pending and tempID on item 2.
        if (pending == prompt)
        {
            pending = null;
            tempID = 0;
            tempIdentifer = "";
        }
    }

    /// <summary>Buys the item awaiting confirmation, if there is one.</summary>
    public void PurchaseVirtualItem()
    {
        if (pending == null || pending.Answered || string.IsNullOrEmpty(tempIdentifer)) return;
        Answer(pending, PurchaseButton);
    }

    /// <summary>
    /// Charges the price held in the prompt, then records, wears and saves the item. With 260 coins
    /// and two open prompts for an item at 120, the first leaves 140 and the second finds it owned
    /// and takes nothing.
    /// </summary>
    void Purchase(PendingPurchase prompt)
    {
        var save = SaveData.Instance;
        if (save == null || prompt.Index < 0 || prompt.Index >= VirtualItems.Count) return;
        var item = VirtualItems[prompt.Index];
        if (prompt.Currency == CurrencyTypes.Coins)
        {
            // The balance may have changed since the prompt opened.
            if (prompt.Price < 0 || save.Coins < prompt.Price)
            {
                NotEnough(prompt.Currency);
                UpdateCoins();
                return;
            }
            // A second prompt for the same item, answered after the first bought it, charges nothing.
            if (ExtraProgress.Current.Owns(item.Identifier))
            {
                NativeToast.Show(item.Name, "You have it already.");
                return;
            }
            save.Coins -= prompt.Price;
        }
        else
        {
            NotEnough(prompt.Currency);
            return;
        }
        if (prompt.Identifier == BulletsIdentifier) Log.Info("One Hundred Bullets");
        // The item goes with the progress before the coins are saved.
        var extra = ExtraProgress.Current;
        extra.Add(item.Identifier);
        extra.Wear(item.Identifier, true);
        extra.Save();
        // InitializeStore marks owned cards only at start-up, so a card bought now has to be
        // marked here.
        ShowOwned(item);
        SceneFlow.Play(SoundType.VirtualItemPurchased);
        Wendra_SaveSystem.SaveProgress();
        NativeDialogs.ShowAlert("Item Purchased", item.Name + " Added to Your Inventory !", "Ok");
        UpdateCoins();
    }

    /// <summary>
    /// Leaves the shown number as it is when there is no label or no save.
    /// </summary>
    public void UpdateCoins()
    {
        if (Coins != null && SaveData.Instance != null)
            Coins.Value = SaveData.Instance.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void ButtonPressed() => SceneFlow.Play(SoundType.ButtonPressed);
}
