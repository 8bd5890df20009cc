using System.Globalization;
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>Pieces the menu scenes share: the carnival backdrop and the coin badge.</summary>
public static class MenuParts
{
    /// <summary>The confetti field under a striped awning, with a scene title on the awning's edge.</summary>
    public static void Backdrop(Transform canvas, string? heading = null)
    {
        // The confetti drifts slowly down and across: the field repeats, so it never runs out.
        var field = new GameObject("Background", canvas).AddComponent<RawImage>();
        field.Texture = ProceduralTextures.Confetti(new Color(0.42f, 0.12f, 0.45f), [Palette.Sunflower, Palette.Mint, Palette.Sky, Palette.Bubblegum, Palette.Tangerine]);
        field.RectTransform.Stretch();
        field.GameObject.AddComponent<ConfettiDrift>();
        UiFactory.Panel(canvas, "Awning", Color.White, texture: ProceduralTextures.Stripes(Palette.CarnivalRed, Palette.Cream, 12, 1536))
            .RectTransform.Band(0f, 0, 96);
        UiFactory.Panel(canvas, "AwningEdge", Palette.Sunflower).RectTransform.Band(0f, 96, 10);
        if (heading == null) return;
        // A screen's name on a board like a booth's sign.
        UiFactory.SignBoard(canvas, "Heading", heading, 50f, Palette.Ink, Palette.CarnivalRed)
            .Transform.Parent!.GameObject.GetComponent<Image>()!.Place(new(0.5f, 0f), new(0, 158), new(560, 80));
    }

    /// <summary>The player's coins, top right, kept up to date.</summary>
    public static Text CoinBadge(Transform canvas)
    {
        var label = UiFactory.Badge(canvas, "Coins", "0", new(1f, 0f), new(-130, 150), new(200, 56));
        label.Color = Palette.Coin;
        label.GameObject.AddComponent<CoinsLabel>();
        return label;
    }
}

/// <summary>Scrolls a raw image's window over its repeating texture, on real time (a paused game still drifts).</summary>
public sealed class ConfettiDrift : Component
{
    /// <summary>Texture widths per second, across and down.</summary>
    public Vector2 Speed = new(0.008f, 0.02f);
    RawImage? image;
    Vector2 offset;

    protected override void Awake() => image = GetComponent<RawImage>();

    protected override void Update()
    {
        if (image == null) return;
        offset = new Vector2((offset.X - Speed.X * Time.UnscaledDeltaTime) % 1f, (offset.Y - Speed.Y * Time.UnscaledDeltaTime) % 1f);
        var uv = image.UvRect;
        image.UvRect = new Rect(offset.X, offset.Y, uv.Width, uv.Height);
    }
}

/// <summary>
/// Shows the save record's coins, rewriting its text only when they change or when something else
/// wrote over it (a controller that writes the bare number into the same label).
/// </summary>
public sealed class CoinsLabel : Component
{
    public string Prefix = "Coins  ";
    int shown = int.MinValue;
    string? written;
    Text? text;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void Update()
    {
        if (text == null) return;
        var coins = SaveData.Instance?.Coins ?? 0;
        if (coins == shown && ReferenceEquals(text.Value, written)) return;
        shown = coins;
        text.Value = written = Prefix + coins.ToString(CultureInfo.InvariantCulture);
    }
}
