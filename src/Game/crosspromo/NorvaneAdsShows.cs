using Funfair.Engine;
using NorvaneInteractive.Shared;
using StbImageSharp;

namespace NorvaneInteractive.Tollwick;

/// <summary>The show and hide operations: each takes one rotation step, reads its files from the cache and fills a view.</summary>
public partial class NorvaneAds
{
    public NorvaneAdsIcon? iconView;
    public NorvaneAdsBanner? bannerView;
    public NorvaneAdsNative? nativeView;
    public NorvaneAdsVideo? videoView;

    static bool Alive(Component? view) => view != null && !view.IsDestroyed && view.GameObject.ActiveSelf;

    CrossPromoURL? Current(int index) => index >= 0 && index < crossPromoURLs.Count ? crossPromoURLs[index] : null;

    /// <summary>A request made before the catalogue is ready waits for it (one pending entry per call).</summary>
    bool Wait(NorvaneAdsLoaded show)
    {
        if (FetchCompleted) return false;
        Events.Loaded += show;
        return true;
    }

    static void Withdraw(NorvaneAdsLoaded show) => Events.Loaded -= show;

    public void ShowIcon()
    {
        if (Wait(ShowIcon)) return;
        SelectNextAd(AdTypes.ICON, currentIcon);
        var creative = Current(currentIcon);
        var icon = creative == null ? null : ReadImage(creative);
        if (creative != null && icon != null && IconTemplate != null)
        {
            if (!Alive(iconView)) iconView = Create<NorvaneAdsIcon>(IconTemplate);
            iconView?.CreateAd(icon, creative.Name, creative.DownloadLink);
        }
        Withdraw(ShowIcon);
    }

    public void ShowBanner()
    {
        if (Wait(ShowBanner)) return;
        SelectNextAd(AdTypes.BANNER, currentBanner);
        var creative = Current(currentBanner);
        var icon = creative == null ? null : GetIcon(currentBannerProject);
        if (creative != null && icon != null && BannerTemplate != null)
        {
            if (!Alive(bannerView)) bannerView = Create<NorvaneAdsBanner>(BannerTemplate);
            bannerView?.CreateAd(icon, creative.Name, GetPromoText(currentBannerProject), creative.DownloadLink);
        }
        Withdraw(ShowBanner);
    }

    /// <summary>True when an interstitial is on screen now; false when its creative or files could not be had.</summary>
    public bool ShowInterstitial()
    {
        SelectNextAd(AdTypes.INTERSTITIAL, currentInterstitial);
        var creative = Current(currentInterstitial);
        if (creative == null || InterstitialTemplate == null) return false;
        var main = GetInterstitial(currentInterstitialProject);
        var icon = main == null ? null : GetIcon(currentInterstitialProject);
        if (main == null || icon == null) return false;
        var view = Create<NorvaneAdsInterstitial>(InterstitialTemplate);
        view?.CreateAd(main, icon, creative.Name, GetPromoText(currentInterstitialProject), creative.DownloadLink);
        return view != null;
    }

    public void ShowNativeAd()
    {
        if (Wait(ShowNativeAd)) return;
        if (NextNative(out var creative, out var main, out var icon))
        {
            if (!Alive(nativeView)) nativeView = Create<NorvaneAdsNative>(NativeAdTemplate!);
            nativeView?.CreateAd(main!, icon!, creative!.Name, GetPromoText(currentNativeProject), creative.DownloadLink);
        }
        Withdraw(ShowNativeAd);
    }

    public void ShowNativeAdWithPosition(float PosX, float PosY)
    {
        if (!NextNative(out var creative, out var main, out var icon)) return;
        Create<NorvaneAdsNative>(NativeAdTemplate!)?.CreateAdWithPosition(PosX, PosY, main!, icon!, creative!.Name,
            GetPromoText(currentNativeProject), creative.DownloadLink);
    }

    bool NextNative(out CrossPromoURL? creative, out Texture2D? main, out Texture2D? icon)
    {
        SelectNextAd(AdTypes.NATIVE, currentNative);
        creative = Current(currentNative);
        main = icon = null;
        if (creative == null || NativeAdTemplate == null) return false;
        main = ReadImage(creative);
        icon = main == null ? null : GetIcon(currentNativeProject);
        return main != null && icon != null;
    }

    /// <summary>Also the end-of-clip handler of every video view: the next clip plays in the kept view.</summary>
    public void ShowVideo(VideoPlayer? vPlayer)
    {
        if (!FetchCompleted)
        {
            Events.VideoLoaded += ShowVideo;
            return;
        }
        if (NextVideo(out var creative, out var path))
        {
            if (!Alive(videoView)) videoView = Create<NorvaneAdsVideo>(VideoAdTemplate!);
            videoView?.CreateAd(path!, creative!.Name, creative.DownloadLink);
        }
        Events.VideoLoaded -= ShowVideo;
    }

    public void ShowVideoWithPosition(float PosX, float PosY)
    {
        if (!NextVideo(out var creative, out var path)) return;
        Create<NorvaneAdsVideo>(VideoAdTemplate!)?.CreateAdWithPosition(PosX, PosY, path!, creative!.Name, creative.DownloadLink);
    }

    bool NextVideo(out CrossPromoURL? creative, out string? path)
    {
        SelectNextAd(AdTypes.VIDEO, currentVideo);
        creative = Current(currentVideo);
        path = creative == null ? null : CachePath(creative);
        if (creative == null || VideoAdTemplate == null) return false;
        if (File.Exists(path)) return true;
        SharedUtils.ShowWarning_Adfuse($"Cross-promotion video {creative.FileLink} is not in the cache; nothing shown.");
        return false;
    }

    /// <summary>Removes every view of a kind and drops one pending request of it.</summary>
    public void DestroyAd(AdTypes adType)
    {
        switch (adType)
        {
            case AdTypes.ICON:
                RemoveAll<NorvaneAdsIcon>();
                iconView = null;
                Withdraw(ShowIcon);
                break;
            case AdTypes.INTERSTITIAL:
                RemoveAll<NorvaneAdsInterstitial>();
                break;
            case AdTypes.NATIVE:
                RemoveAll<NorvaneAdsNative>();
                nativeView = null;
                Withdraw(ShowNativeAd);
                break;
            case AdTypes.VIDEO:
                RemoveAll<NorvaneAdsVideo>();
                videoView = null;
                Events.VideoLoaded -= ShowVideo;
                break;
            case AdTypes.BANNER:
                RemoveAll<NorvaneAdsBanner>();
                bannerView = null;
                Withdraw(ShowBanner);
                break;
        }
    }

    static void RemoveAll<T>() where T : Component
    {
        foreach (var view in GameObject.FindObjectsByType<T>(includeInactive: true)) RemoveView(view);
    }

    /// <summary>Out of sight and out of reach at once; gone at the end of the frame.</summary>
    internal static void RemoveView(Component view)
    {
        if (view.IsDestroyed) return;
        view.GameObject.SetActive(false);
        Destroy(view.GameObject);
    }

    /// <summary>Requests still waiting do not follow the player into another scene, except into the main menu.</summary>
    public void OnSceneChanged(Scene current, Scene next)
    {
        if (next.Name == "MainMenu") return;
        Withdraw(ShowIcon);
        Withdraw(ShowBanner);
        Withdraw(ShowNativeAd);
        Events.VideoLoaded -= ShowVideo;
    }

    /// <summary>The first icon creative of <paramref name="projectID"/>, decoded; null when there is none or it cannot be read.</summary>
    public Texture2D? GetIcon(int projectID)
    {
        foreach (var entry in crossPromoURLs)
            if (entry.Project == projectID && entry.AdType == (int)AdTypes.ICON) return ReadImage(entry);
        return null;
    }

    /// <summary>The current interstitial creative, decoded (the argument is not used).</summary>
    public Texture2D? GetInterstitial(int ProjectID)
    {
        var creative = Current(currentInterstitial);
        return creative == null ? null : ReadImage(creative);
    }

    /// <summary>One of the project's promo messages, drawn anew each call; empty when it has none.</summary>
    public string GetPromoText(int ProjectID)
    {
        foreach (var data in crossPromoData)
        {
            if (data.Project != ProjectID) continue;
            if (data.PromoMessage.Count == 0) return "";
            return data.PromoMessage[Random.Shared.Next(data.PromoMessage.Count)];
        }
        return "";
    }

    /// <summary>
    /// A creative image: decoded once per process (off the frame, when the catalogue is made ready)
    /// and the same texture shown at every rotation after.
    /// </summary>
    internal Texture2D? ReadImage(CrossPromoURL entry)
    {
        if (images.TryGetValue(entry.FileLink, out var known)) return known;
        var texture = DecodeImage(entry);
        if (texture != null) images[entry.FileLink] = texture;
        return texture;
    }

    /// <summary>The largest side kept of a decoded creative: icons are drawn small, pictures at most screen-wide.</summary>
    public static int MaxSideShown(CrossPromoURL entry) => entry.AdType == (int)AdTypes.ICON ? MaxIconSide : MaxPictureSide;

    /// <summary>
    /// A creative image from the cache, shrunk to <see cref="MaxSideShown"/>. Files over the size cap
    /// or larger than <see cref="MaxImageSide"/> on a side are refused, and a file that does not decode
    /// is deleted so that the next launch fetches it again. Safe on any thread.
    /// </summary>
    static Texture2D? DecodeImage(CrossPromoURL entry)
    {
        var path = CachePath(entry);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            if (new FileInfo(path).Length > MaxImageBytes)
            {
                SharedUtils.ShowWarning_Adfuse($"Creative {entry.FileLink} is over {MaxImageBytes} bytes; not shown.");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_Adfuse($"Creative {entry.FileLink} cannot be read: {e.Message}");
            return null;
        }
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            info = null;
        }
        if (info is { } size && (size.Width > MaxImageSide || size.Height > MaxImageSide))
        {
            SharedUtils.ShowWarning_Adfuse($"Creative {entry.FileLink} is {size.Width}×{size.Height}, over {MaxImageSide} on a side; not shown.");
            return null;
        }
        var texture = info == null ? null : Texture2D.Decode(bytes, entry.FileLink);
        if (texture != null) return texture.ShrunkToFit(MaxSideShown(entry));
        SharedUtils.ShowWarning_Adfuse($"Creative {entry.FileLink} is not a readable image; it is deleted and fetched again at the next launch.");
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_Adfuse($"Creative {entry.FileLink} could not be deleted: {e.Message}");
        }
        return null;
    }

    /// <summary>A new view of the active scene from a template.</summary>
    static T? Create<T>(ObjectTemplate template) where T : Component
    {
        var go = template.Instantiate();
        var view = go.GetComponent<T>();
        if (view == null)
        {
            SharedUtils.ShowError_Adfuse($"Cross-promotion template {template.Name} has no {typeof(T).Name}; nothing shown.");
            go.Destroy();
        }
        return view;
    }
}
