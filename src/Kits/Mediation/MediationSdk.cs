using Funfair.Engine;

namespace Funfair.Kits.Mediation;

/// <summary>A banner size the network knows; a width of 0 spans the window.</summary>
public sealed record MediationBannerSize(string Description, int Width, int Height)
{
    public static readonly MediationBannerSize BANNER = new("BANNER", 320, 50);
    public static readonly MediationBannerSize LARGE = new("LARGE", 320, 90);
    public static readonly MediationBannerSize RECTANGLE = new("RECTANGLE", 300, 250);
    public static readonly MediationBannerSize SMART = new("SMART", 0, 60);
}

public enum MediationBannerPosition { TOP = 1, BOTTOM = 2 }

public sealed class MediationError(int code, string description)
{
    public int Code { get; } = code;
    public string Description { get; } = description;
    public override string ToString() => $"code {Code}: {Description}";
}

public sealed class MediationPlacement(string placementName, string rewardName, int rewardAmount)
{
    public string PlacementName { get; } = placementName;
    public string RewardName { get; } = rewardName;
    public int RewardAmount { get; } = rewardAmount;
}

/// <summary>How the simulated network behaves; change before or after <see cref="MediationSdk.Init"/>.</summary>
public sealed class MediationSdkSettings
{
    /// <summary>Real seconds a banner, interstitial or rewarded video takes to load.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>The variable that switches <see cref="FailLoads"/> on for a whole run ("1" or "true").</summary>
    public const string FailLoadsVariable = "FUNFAIR_ADS_NO_FILL";

    /// <summary>Every load fails (no fill), as a network without inventory does. On from the start when FUNFAIR_ADS_NO_FILL is "1" or "true".</summary>
    public bool FailLoads { get; set; } = Environment.GetEnvironmentVariable(FailLoadsVariable) is "1" or "true";

    /// <summary>Real seconds a rewarded video runs before its reward is earned.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;
}

public enum BannerState { None, Loading, Hidden, Shown }

/// <summary>
/// A stand-in ad network with the calls and events of a real mediation SDK. Loads finish after
/// <see cref="MediationSdkSettings.LoadSeconds"/> of real time; events fire on the main thread in the
/// frame. Test ads are drawn on the topmost UI layer and clearly marked: a banner strip, a full-window
/// interstitial with a close control, and a rewarded video whose countdown must run out before the
/// reward is granted. While a full-window ad shows, the game's time scale is 0 and its audio is held.
/// </summary>
public static class MediationSdk
{
    public const int OverlaySortingOrder = 32000;
    public const string OverlayName = "MediationSdk";

    /// <summary>The network's state; it lives with the engine's world, so a new world starts the network afresh.</summary>
    sealed class NetworkState
    {
        public MediationSdkSettings Settings = new();
        public bool IsInitialized;
        public string? AppKey;
        public bool? Consent;
        public bool IntegrationValidated;
        public bool IsPaused;
        public BannerState Banner;
        public MediationBannerSize? BannerSize;
        public MediationBannerPosition BannerPosition = MediationBannerPosition.BOTTOM;
        public bool InterstitialReady;
        public bool RewardedVideoAvailable;
        public int InterstitialsShown;
        public int RewardedVideosShown;
        public MediationOverlay? Runner;
        public Action? BannerAdLoaded;
        public Action<MediationError>? BannerAdLoadFailed;
        public Action? InterstitialAdReady;
        public Action<MediationError>? InterstitialAdLoadFailed;
        public Action? InterstitialAdClosed;
        public Action<bool>? RewardedVideoAvailabilityChanged;
        public Action<MediationPlacement>? RewardedVideoAdRewarded;
        public Action? RewardedVideoAdClosed;
    }

    static NetworkState Network => World.Current.State<NetworkState>();

    public static MediationSdkSettings Settings => Network.Settings;

    public static bool IsInitialized => Network.IsInitialized;
    public static string? AppKey => Network.AppKey;
    /// <summary>The consent last passed in; null until told.</summary>
    public static bool? Consent => Network.Consent;
    public static bool IntegrationValidated => Network.IntegrationValidated;
    /// <summary>True while the application is in the background.</summary>
    public static bool IsPaused => Network.IsPaused;

    public static BannerState Banner { get => Network.Banner; internal set => Network.Banner = value; }
    public static MediationBannerSize? BannerSize { get => Network.BannerSize; internal set => Network.BannerSize = value; }
    public static MediationBannerPosition BannerPosition { get => Network.BannerPosition; internal set => Network.BannerPosition = value; }
    public static bool InterstitialReady { get => Network.InterstitialReady; internal set => Network.InterstitialReady = value; }
    public static bool RewardedVideoAvailable => Network.RewardedVideoAvailable;
    /// <summary>A full-window ad (interstitial or rewarded video) is on screen.</summary>
    public static bool IsShowingFullScreenAd => Runner is { } r && r.FullScreenOpen;

    public static int InterstitialsShown => Network.InterstitialsShown;
    public static int RewardedVideosShown => Network.RewardedVideosShown;

    public static event Action? BannerAdLoaded { add => Network.BannerAdLoaded += value; remove => Network.BannerAdLoaded -= value; }
    public static event Action<MediationError>? BannerAdLoadFailed { add => Network.BannerAdLoadFailed += value; remove => Network.BannerAdLoadFailed -= value; }
    public static event Action? InterstitialAdReady { add => Network.InterstitialAdReady += value; remove => Network.InterstitialAdReady -= value; }
    public static event Action<MediationError>? InterstitialAdLoadFailed { add => Network.InterstitialAdLoadFailed += value; remove => Network.InterstitialAdLoadFailed -= value; }
    public static event Action? InterstitialAdClosed { add => Network.InterstitialAdClosed += value; remove => Network.InterstitialAdClosed -= value; }
    public static event Action<bool>? RewardedVideoAvailabilityChanged { add => Network.RewardedVideoAvailabilityChanged += value; remove => Network.RewardedVideoAvailabilityChanged -= value; }
    public static event Action<MediationPlacement>? RewardedVideoAdRewarded { add => Network.RewardedVideoAdRewarded += value; remove => Network.RewardedVideoAdRewarded -= value; }
    public static event Action? RewardedVideoAdClosed { add => Network.RewardedVideoAdClosed += value; remove => Network.RewardedVideoAdClosed -= value; }

    internal static MediationOverlay? Runner { get => Network.Runner; set => Network.Runner = value; }

    public static void SetConsent(bool consent) => Network.Consent = consent;

    /// <summary>Checks the set-up and logs the result, as a real SDK's integration helper does.</summary>
    public static void ValidateIntegration()
    {
        Network.IntegrationValidated = true;
        Log.Info("MediationSdk: integration check: stand-in network, test ads only; nothing missing.");
    }

    public static void Init(string appKey)
    {
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Log.Warning("MediationSdk: Init without an app key is ignored.");
            return;
        }
        Network.AppKey = appKey;
        if (Network.IsInitialized) return;
        Network.IsInitialized = true;
        EnsureRunner();
        // The network keeps one rewarded video ready by itself.
        Runner!.Schedule(LoadKind.Rewarded);
    }

    public static void LoadBanner(MediationBannerSize size, MediationBannerPosition position)
    {
        if (!Ready(nameof(LoadBanner))) return;
        Runner!.RemoveBannerView();
        BannerSize = size;
        BannerPosition = position == MediationBannerPosition.TOP ? MediationBannerPosition.TOP : MediationBannerPosition.BOTTOM;
        Banner = BannerState.Loading;
        Runner.Schedule(LoadKind.Banner);
    }

    public static void DisplayBanner()
    {
        if (!Ready(nameof(DisplayBanner)) || Banner is not (BannerState.Hidden or BannerState.Shown)) return;
        Banner = BannerState.Shown;
        Runner!.ShowBannerView();
    }

    public static void HideBanner()
    {
        if (!Ready(nameof(HideBanner)) || Banner is not (BannerState.Hidden or BannerState.Shown)) return;
        Banner = BannerState.Hidden;
        Runner!.HideBannerView();
    }

    public static void DestroyBanner()
    {
        if (!Ready(nameof(DestroyBanner))) return;
        Runner!.Cancel(LoadKind.Banner);
        Runner.RemoveBannerView();
        Banner = BannerState.None;
    }

    public static void LoadInterstitial()
    {
        if (!Ready(nameof(LoadInterstitial))) return;
        InterstitialReady = false;
        Runner!.Schedule(LoadKind.Interstitial);
    }

    public static bool IsInterstitialReady() => InterstitialReady;

    public static void ShowInterstitial()
    {
        if (!Ready(nameof(ShowInterstitial))) return;
        if (!InterstitialReady || Runner!.FullScreenOpen)
        {
            Log.Warning("MediationSdk: ShowInterstitial with no interstitial ready.");
            return;
        }
        InterstitialReady = false;
        Network.InterstitialsShown++;
        Runner.OpenInterstitial();
    }

    public static bool IsRewardedVideoAvailable() => RewardedVideoAvailable;

    public static void ShowRewardedVideo()
    {
        if (!Ready(nameof(ShowRewardedVideo))) return;
        if (!RewardedVideoAvailable || Runner!.FullScreenOpen)
        {
            Log.Warning("MediationSdk: ShowRewardedVideo with no rewarded video available.");
            return;
        }
        SetRewardedAvailable(false);
        Network.RewardedVideosShown++;
        Runner.OpenRewarded();
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public static void OnApplicationPause(bool paused) => Network.IsPaused = paused;

    static bool Ready(string call)
    {
        if (IsInitialized && Runner is { IsDestroyed: false }) return true;
        Log.Warning($"MediationSdk: {call} before Init is ignored.");
        return false;
    }

    static void EnsureRunner()
    {
        if (Runner is { IsDestroyed: false }) return;
        var go = new GameObject(OverlayName);
        Component.DontDestroyOnLoad(go);
        Runner = go.AddComponent<MediationOverlay>();
    }

    internal static void SetRewardedAvailable(bool available)
    {
        var state = Network;
        var changed = state.RewardedVideoAvailable != available;
        state.RewardedVideoAvailable = available;
        if (changed) state.RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    internal static void RaiseBannerLoaded() => Network.BannerAdLoaded?.Invoke();
    internal static void RaiseBannerFailed(MediationError e) => Network.BannerAdLoadFailed?.Invoke(e);
    internal static void RaiseInterstitialReady() => Network.InterstitialAdReady?.Invoke();
    internal static void RaiseInterstitialFailed(MediationError e) => Network.InterstitialAdLoadFailed?.Invoke(e);
    internal static void RaiseInterstitialClosed() => Network.InterstitialAdClosed?.Invoke();
    internal static void RaiseRewarded(MediationPlacement p) => Network.RewardedVideoAdRewarded?.Invoke(p);
    internal static void RaiseRewardedClosed() => Network.RewardedVideoAdClosed?.Invoke();
}

internal enum LoadKind { Banner, Interstitial, Rewarded }
