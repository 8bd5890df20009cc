/*
 * Builds the coin store's window and returns the Wendra_StoreManager that runs it. Ensure reuses a
 * live manager or else lays out a canvas, turns each row of Items into a card plus a matching
 * VirtualItem, and activates the root last. ItemButton leaves a card's name, price and icon blank;
 * the manager fills them by child name in InitializeStore, so the names used here and looked up
 * there must agree.
 */
using System.Globalization;
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// The coin store, made once for the process by the first menu that offers it: a window on its own
/// layer ("Store/Panel/Window") with the coins, a grid of items ("Store/Panel/Window/Items/{identifier}",
/// each with "Name", "Price" and "Icon") and a Close button. The pause screen does not offer it.
/// </summary>
public static class StorePanel
{
    /// <summary>
    /// A row's position becomes the item's index in VirtualItems, which the purchase prompts refer
    /// to. Identifiers must match the constants in StoreEffects: an unknown one gets an empty
    /// effect text and no effect when owned.
    /// </summary>
    public static readonly (string Name, string Identifier, int Price, Color A, Color B)[] Items =
    [
        ("One Hundred Bullets", Wendra_StoreManager.BulletsIdentifier, 50, Palette.Iron, Palette.Brass),
        ("Golden Darts", "golden_darts", 120, Palette.Sunflower, Palette.CarnivalRed),
        ("Lucky Horseshoe", "lucky_horseshoe", 200, Palette.Mint, Palette.Cream),
        ("Carnival Crown", "carnival_crown", 500, Palette.Grape, Palette.Sunflower),
    ];

    public static Wendra_StoreManager Ensure()
    {
        // A manager that was destroyed counts as none, so the store is built again instead of
        // handing back a dead component.
        if (Wendra_StoreManager.Instance is { IsDestroyed: false } live) return live;

        var root = UiFactory.Canvas("Store", UiFactory.WindowOrder);
        // The root stays inactive while it is filled, because the manager's Start hides StorePanel
        // and walks VirtualItems, and both must be set by then.
        root.SetActive(false);
        var store = root.AddComponent<Wendra_StoreManager>();
        var window = UiFactory.Window(root.Transform, "Panel", "Coin Store", new Vector2(980, 560));
        store.StorePanel = window.Root;
        var frame = window.Frame.Transform;

        store.Coins = UiFactory.Badge(frame, "CoinsBadge", "0", new(1f, 0f), new(-120, 52), new(180, 52));
        store.Coins.Color = Palette.Coin;

        var grid = UiFactory.Group(frame, "Items");
        grid.Stretch(new Vector2(30, UiWindow.BodyTop), new Vector2(-30, -UiWindow.BodyBottom + 10));
        var size = new Vector2(220, 270);
        for (int i = 0; i < Items.Length; i++)
        {
            var (name, id, price, a, b) = Items[i];
            var button = ItemButton(grid.Transform, id, StoreEffects.Describe(id));
            button.PlaceInRow(i, Items.Length, size, 20, new(0.5f), Vector2.Zero);
            store.VirtualItems.Add(new VirtualItem
            {
                Name = name,
                Identifier = id,
                Currency = CurrencyTypes.Coins,
                Price = price,
                Icon = ProceduralTextures.StoreIcon(id),
                ItemButton = button,
            });
        }
        // Closing goes through the manager, not just the panel, because CloseStore also restores
        // the time scale.
        window.AddButton("Close", "Close", Palette.ButtonNeutral, store.CloseStore);

        Component.DontDestroyOnLoad(root);
        root.SetActive(true);
        return store;
    }

    /// <summary>An item card: the icon on top, the name and the price in coins under it.</summary>
    static Button ItemButton(Transform parent, string name, string effect)
    {
        var button = UiFactory.Button(parent, name, "", Palette.WindowInset);
        // The card shows its own labels, so the button's built-in one is hidden.
        button.Transform.Find("Label")!.GameObject.SetActive(false);
        var icon = UiFactory.Picture(button.Transform, "Icon", null);
        icon.RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(100, 100), new Vector2(0.5f, 0f));
        var title = UiFactory.Label(button.Transform, "Name", "", UiFactory.BodySize, Palette.Text, TextAlign.MiddleCenter, bold: true);
        title.WordWrap = true;
        title.RectTransform.Band(0f, 118, 56, 8);
        // The effect text is set here for good; the manager neither looks it up nor changes it.
        var what = UiFactory.Label(button.Transform, "Effect", effect, UiFactory.SmallSize, Palette.TextMuted, TextAlign.MiddleCenter);
        what.WordWrap = true;
        what.RectTransform.Band(0f, 180, 44, 10);
        var price = UiFactory.Label(button.Transform, "Price", "", UiFactory.BodySize, Palette.Coin, TextAlign.MiddleCenter, bold: true);
        price.RectTransform.Band(1f, -10, 34);
        return button;
    }
}
