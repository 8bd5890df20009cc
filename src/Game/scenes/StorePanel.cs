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
    public static readonly (string Name, string Identifier, int Price, Color A, Color B)[] Items =
    [
        ("One Hundred Bullets", Wendra_StoreManager.BulletsIdentifier, 50, Palette.Iron, Palette.Brass),
        ("Golden Darts", "golden_darts", 120, Palette.Sunflower, Palette.CarnivalRed),
        ("Lucky Horseshoe", "lucky_horseshoe", 200, Palette.Mint, Palette.Cream),
        ("Carnival Crown", "carnival_crown", 500, Palette.Grape, Palette.Sunflower),
    ];

    public static Wendra_StoreManager Ensure()
    {
        if (Wendra_StoreManager.Instance is { IsDestroyed: false } live) return live;

        var root = UiFactory.Canvas("Store", UiFactory.WindowOrder);
        root.SetActive(false);
        var store = root.AddComponent<Wendra_StoreManager>();
        var window = UiFactory.Window(root.Transform, "Panel", "Coin Store", new Vector2(980, 560));
        store.StorePanel = window.Root;
        var frame = window.Frame.Transform;

        store.Coins = UiFactory.Badge(frame, "CoinsBadge", "0", new(1f, 0f), new(-120, 52), new(180, 52));
        store.Coins.Color = Palette.Coin;

        var grid = UiFactory.Group(frame, "Items");
        grid.Stretch(new Vector2(30, UiWindow.BodyTop), new Vector2(-30, -UiWindow.BodyBottom + 10));
        var size = new Vector2(210, 250);
        for (int i = 0; i < Items.Length; i++)
        {
            var (name, id, price, a, b) = Items[i];
            var button = ItemButton(grid.Transform, id);
            button.PlaceInRow(i, Items.Length, size, 20, new(0.5f), Vector2.Zero);
            store.VirtualItems.Add(new VirtualItem
            {
                Name = name,
                Identifier = id,
                Currency = CurrencyTypes.Coins,
                Price = price,
                Icon = ProceduralTextures.Stripes(a, b, 6, 64),
                ItemButton = button,
            });
        }
        window.AddButton("Close", "Close", Palette.ButtonNeutral, store.CloseStore);

        Component.DontDestroyOnLoad(root);
        root.SetActive(true);
        return store;
    }

    /// <summary>An item card: the icon on top, the name and the price in coins under it.</summary>
    static Button ItemButton(Transform parent, string name)
    {
        var button = UiFactory.Button(parent, name, "", Palette.WindowInset);
        button.Transform.Find("Label")!.GameObject.SetActive(false);
        var icon = UiFactory.Picture(button.Transform, "Icon", null);
        icon.CornerRadius = 14f;
        icon.RectTransform.Stretch(new Vector2(30, 18), new Vector2(-30, -100));
        var title = UiFactory.Label(button.Transform, "Name", "", UiFactory.BodySize, Palette.Text, TextAlign.MiddleCenter, bold: true);
        title.WordWrap = true;
        title.RectTransform.Band(1f, -48, 56, 8);
        var price = UiFactory.Label(button.Transform, "Price", "", UiFactory.BodySize, Palette.Coin, TextAlign.MiddleCenter, bold: true);
        price.RectTransform.Band(1f, -10, 34);
        return button;
    }
}
