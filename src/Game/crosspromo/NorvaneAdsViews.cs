using System.Collections;
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Tollwick;

/// <summary>The controls of an icon view.</summary>
public class IconData
{
    public Text? Name;
    public Image? Icon;
    public Button? DownloadBtn;
}

/// <summary>The controls of a banner, interstitial or native view (each uses those it has).</summary>
public class InterstitialData
{
    public Text? Name;
    public Text? PromoText;
    public Image? Icon;
    public Image? AdBG;
    public Image? AdImage;
    public Button? CloseBtn;
    public Image? CloseFill;
    public Button? DownloadBtn;
}

/// <summary>What every view shares: the app it shows, its store link opened through the safe-link helper, and the reports.</summary>
public abstract class NorvaneAdsView : Component
{
    public string appURL = "";
    public string appName = "";

    protected abstract AdTypes Kind { get; }

    /// <summary>Remembers the app, binds the button to <see cref="OpenURL"/> (replacing an earlier fill's binding) and reports the display.</summary>
    protected void Fill(string name, string url, Button? button)
    {
        appURL = url ?? "";
        appName = name ?? "";
        if (button != null)
        {
            button.OnClick.RemoveListener(OpenURL);
            button.OnClick.AddListener(OpenURL);
        }
        Adfuse.Instance?.CrossPromoAdDisplayed(Kind, appName);
    }

    /// <summary>Opens the promoted app's store page (web and store links only) and reports the click. The view stays.</summary>
    public void OpenURL()
    {
        if (SafeLinks.Open(appURL)) Adfuse.Instance?.CrossPromoAdClicked(Kind, appName);
    }

    protected static void Show(Image? image, Texture2D? texture)
    {
        if (image != null) image.Texture = texture;
    }

    protected static void Show(Text? label, string value)
    {
        if (label != null) label.Value = value ?? "";
    }

    /// <summary>Places a positioned view's panel with its centre at (x, y) in reference pixels from the window's top-left corner.</summary>
    protected static void PlaceAt(RectTransform? panel, float x, float y)
    {
        if (panel == null) return;
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.Pivot = new Vector2(0.5f);
        panel.AnchoredPosition = new Vector2(x, y);
        panel.Transform.LocalRotation = Quaternion.Identity;
    }
}

public class NorvaneAdsIcon : NorvaneAdsView
{
    public IconData Components = new();
    public float IconTime = 12f;
    Coroutine? timer;

    protected override AdTypes Kind => AdTypes.ICON;

    public void CreateAd(Texture2D icon, string name, string url)
    {
        Show(Components.Icon, icon);
        Show(Components.Name, name);
        Fill(name, url, Components.DownloadBtn);
        // One rotation timer per view: a fill from outside starts the wait again rather than adding a second.
        StopCoroutine(timer);
        timer = StartCoroutine(Rotate());
    }

    IEnumerator Rotate()
    {
        yield return new WaitForSeconds(IconTime);
        timer = null;
        Adfuse.Instance?._NorvaneAds?.ShowIcon();
    }
}

public class NorvaneAdsBanner : NorvaneAdsView
{
    public InterstitialData Components = new();

    protected override AdTypes Kind => AdTypes.BANNER;

    public void CreateAd(Texture2D icon, string name, string promoText, string url)
    {
        Show(Components.Icon, icon);
        Show(Components.Name, name);
        Show(Components.PromoText, promoText);
        Fill(name, url, Components.DownloadBtn);
    }

    public void CloseInterstitial() => NorvaneAds.RemoveView(this);
}

/// <summary>
/// A full-window cross-promotion ad. Its close button comes after a three-second countdown that
/// runs on real time: at a level's end the game sits at a time scale of 0.01, where game time would
/// hold the player for minutes.
/// </summary>
public class NorvaneAdsInterstitial : NorvaneAdsView
{
    public const float CloseAfter = 3f;

    public InterstitialData Components = new();
    public float Timer;
    // Read from the clock, not summed from frame deltas, which are capped on slow frames.
    double openedAt;

    protected override AdTypes Kind => AdTypes.INTERSTITIAL;

    public void CreateAd(Texture2D mainImage, Texture2D icon, string name, string promoText, string url)
    {
        Show(Components.Icon, icon);
        Show(Components.AdBG, mainImage);
        Show(Components.AdImage, mainImage);
        Show(Components.Name, name);
        Show(Components.PromoText, promoText);
        Fill(name, url, Components.DownloadBtn);
        Timer = 0;
        openedAt = Time.RealtimeSinceStartupDouble;
        if (Components.CloseFill != null) Components.CloseFill.FillAmount = 0;
        if (Components.CloseBtn != null)
        {
            Components.CloseBtn.Interactable = false;
            Components.CloseBtn.OnClick.RemoveListener(CloseInterstitial);
            Components.CloseBtn.OnClick.AddListener(CloseInterstitial);
        }
    }

    // Over the game, the pointer must reach the close button; the game's capture returns when the ad goes.
    protected override void OnEnable() => Input.HoldCursorFree(true);

    protected override void OnDisable() => Input.HoldCursorFree(false);

    protected override void Update()
    {
        if (Timer < CloseAfter)
        {
            Timer = MathF.Min(CloseAfter, (float)(Time.RealtimeSinceStartupDouble - openedAt));
            if (Components.CloseFill != null) Components.CloseFill.FillAmount = Timer / CloseAfter;
            return;
        }
        Timer = CloseAfter;
        if (Components.CloseFill != null) Components.CloseFill.FillAmount = 1f;
        if (Components.CloseBtn != null) Components.CloseBtn.Interactable = true;
    }

    public void CloseInterstitial() => NorvaneAds.RemoveView(this);
}

public class NorvaneAdsNative : NorvaneAdsView
{
    public InterstitialData Components = new();
    public RectTransform? NativeObject;

    protected override AdTypes Kind => AdTypes.NATIVE;

    public void CreateAd(Texture2D mainImage, Texture2D icon, string name, string promoText, string url) =>
        BuildAd(mainImage, icon, name, promoText, url);

    public void BuildAd(Texture2D mainImage, Texture2D icon, string name, string promoText, string url)
    {
        Show(Components.Icon, icon);
        Show(Components.AdImage, mainImage);
        Show(Components.Name, name);
        Show(Components.PromoText, promoText);
        Fill(name, url, Components.DownloadBtn);
    }

    public void CreateAdWithPosition(float PosX, float PosY, Texture2D mainImage, Texture2D icon, string name, string promoText, string url)
    {
        BuildAd(mainImage, icon, name, promoText, url);
        PlaceAt(NativeObject, PosX, PosY);
    }
}

/// <summary>Plays a promoted app's video; at the clip's end the client plays the next one in its kept video view.</summary>
public class NorvaneAdsVideo : NorvaneAdsView
{
    public Text? AppName;
    public VideoPlayer? player;
    public RectTransform? VideoObject;
    NorvaneAds? client;

    protected override AdTypes Kind => AdTypes.VIDEO;

    protected override void Awake() => player = GetComponent<VideoPlayer>();

    protected override void OnEnable()
    {
        client = Adfuse.Instance?._NorvaneAds;
        if (player != null && client != null) player.LoopPointReached += client.ShowVideo;
    }

    protected override void OnDisable()
    {
        if (player != null && client != null) player.LoopPointReached -= client.ShowVideo;
    }

    public void CreateAd(string path, string name, string url) => BuildAd(path, name, url);

    public void BuildAd(string path, string name, string url)
    {
        Show(AppName, name);
        if (player != null)
        {
            player.Stop();
            player.Url = path;
            player.Play();
        }
        Fill(name, url, GetComponentInChildren<Button>());
    }

    public void CreateAdWithPosition(float PosX, float PosY, string path, string name, string url)
    {
        BuildAd(path, name, url);
        PlaceAt(VideoObject, PosX, PosY);
    }
}
