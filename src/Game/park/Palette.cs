using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>The park's carnival colours, in one place so the scenes agree.</summary>
public static class Palette
{
    public static readonly Color SummerSky = new(0.47f, 0.74f, 0.98f);
    public static readonly Color Ambient = new(0.50f, 0.52f, 0.60f);
    public static readonly Color Sunlight = new(1f, 0.96f, 0.86f);

    public static readonly Color CarnivalRed = new(0.90f, 0.16f, 0.20f);
    public static readonly Color Cream = new(0.99f, 0.95f, 0.84f);
    public static readonly Color Sunflower = new(1f, 0.80f, 0.12f);
    public static readonly Color Sky = new(0.20f, 0.55f, 0.95f);
    public static readonly Color Mint = new(0.25f, 0.80f, 0.62f);
    public static readonly Color Grape = new(0.55f, 0.30f, 0.80f);
    public static readonly Color Tangerine = new(1f, 0.52f, 0.12f);
    public static readonly Color Bubblegum = new(1f, 0.45f, 0.68f);

    // Tea cups
    public static readonly Color PastelPink = new(0.98f, 0.70f, 0.80f);
    public static readonly Color PastelMint = new(0.64f, 0.90f, 0.78f);
    public static readonly Color PastelLilac = new(0.78f, 0.70f, 0.96f);
    public static readonly Color PastelLemon = new(0.99f, 0.91f, 0.58f);
    public static readonly Color PastelBlue = new(0.62f, 0.80f, 0.98f);

    public static readonly Color Timber = new(0.62f, 0.42f, 0.25f);
    public static readonly Color Bark = new(0.42f, 0.29f, 0.18f);
    public static readonly Color Leaf = new(0.24f, 0.58f, 0.22f);
    public static readonly Color LeafLight = new(0.36f, 0.70f, 0.26f);
    public static readonly Color Iron = new(0.20f, 0.22f, 0.26f);
    public static readonly Color Brass = new(0.85f, 0.68f, 0.30f);
    public static readonly Color Bulb = new(1f, 0.93f, 0.62f);
    public static readonly Color FencePaint = new(0.96f, 0.96f, 0.94f);

    // Menus and windows (the UI kit's colours: see UiFactory)
    public static readonly Color Night = new(0.13f, 0.09f, 0.24f);
    public static readonly Color Ink = new(0.16f, 0.12f, 0.22f);
    /// <summary>Go on, confirm, save, buy.</summary>
    public static readonly Color ButtonPlay = new(0.18f, 0.72f, 0.40f);
    /// <summary>Leave, cancel, discard.</summary>
    public static readonly Color ButtonExit = new(0.88f, 0.27f, 0.30f);
    /// <summary>Settings and other secondary actions.</summary>
    public static readonly Color ButtonSettings = new(0.27f, 0.52f, 0.93f);
    /// <summary>The store and anything that costs or gives coins.</summary>
    public static readonly Color ButtonStore = new(0.98f, 0.56f, 0.10f);
    /// <summary>Quiet actions: back, close, later.</summary>
    public static readonly Color ButtonNeutral = new(0.40f, 0.34f, 0.56f);
    /// <summary>A window's body.</summary>
    public static readonly Color Window = new(0.16f, 0.10f, 0.26f);
    /// <summary>A window's inner boxes (cards, rows).</summary>
    public static readonly Color WindowInset = new(0.24f, 0.17f, 0.36f);
    /// <summary>The full-window shade behind a modal window.</summary>
    public static readonly Color Shade = new(0.03f, 0.02f, 0.08f, 0.6f);
    /// <summary>Slider tracks, check boxes and bar backgrounds.</summary>
    public static readonly Color Track = new(1f, 1f, 1f, 0.18f);
    /// <summary>Slider fills, check marks, progress and highlights.</summary>
    public static readonly Color Accent = new(1f, 0.72f, 0.20f);
    public static readonly Color Text = new(1f, 1f, 1f);
    public static readonly Color TextMuted = new(0.80f, 0.76f, 0.90f);
    /// <summary>Coin amounts and prices.</summary>
    public static readonly Color Coin = new(1f, 0.84f, 0.25f);
    /// <summary>A HUD badge behind the score or the timer.</summary>
    public static readonly Color Hud = new(0.10f, 0.06f, 0.16f, 0.70f);
}
