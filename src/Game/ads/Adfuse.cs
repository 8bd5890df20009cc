/*
 * Runs the ads and tracking start-up as one chain: Initialize adds the consent component,
 * StartMediation posts for the ad ids, and InitializeMediation then starts the mediation SDK,
 * cross-promotion, analytics and attribution. Afterwards the SDK's events drive the loaded flags
 * that the Show methods read, and a closed interstitial restarts the interval and the next load.
 * The current wrapper and the listeners of the two static events live in AdsState, not in the
 * component, so game code can subscribe before a wrapper exists. Cross-promotion and analytics
 * calls do nothing while their component is still null.
 */
using System.Collections;
using Funfair.Engine;
using Funfair.Kits.Attribution;
using Funfair.Kits.Mediation;
using NorvaneInteractive.Adfuse;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Tollwick;

public delegate void OnBannerAdLoad();
public delegate void OnRewardedVideoComplete();

/// <summary>
/// The one process-long component between the game and the mediation network: consent, the
/// mediation ids, the network's start-up and its ads, the interstitial interval on real time, and
/// the start of cross-promotion and analytics, which it carries as components of its own object.
/// </summary>
public class Adfuse : Component
{
    public const string ObjectName = "Adfuse";
    public const string IdsPath = "/adfuse/fetchServerAdIds.php";
    /// <summary>
    /// Logged by ShowInterstitial while the interval is still running. The wait it enforces comes
    /// from AdfuseSettings.GetAdTimer, not from the number in this text.
    /// </summary>
    public const string TooEarlyMessage = "Cannot show interstitial before 30 seconds !";

    /// <summary>Members of the ids answer whose values are keys: masked wherever a body is logged.</summary>
    public static readonly string[] KeyMembers = ["Signature", "AdKey"];

    static AdsState State => AdsState.Current;

    /// <summary>
    /// A wrapper that has been destroyed but is still stored counts as none, so callers get null
    /// and not a dead component.
    /// </summary>
    public static Adfuse? Instance => State.Wrapper is { IsDestroyed: false } wrapper ? wrapper : null;

    /// <summary>
    /// Handlers go into AdsState and not into this object, so they do not depend on which wrapper
    /// instance is alive when they are added or when the ad arrives.
    /// </summary>
    public static event OnBannerAdLoad? OnBannerAdLoaded
    {
        add => State.BannerLoaded += value;
        remove => State.BannerLoaded -= value;
    }

    public static event OnRewardedVideoComplete? OnRewardedVideoCompleted
    {
        add => State.RewardedCompleted += value;
        remove => State.RewardedCompleted -= value;
    }

    /// <summary>
    /// Becomes true once a mediation key was found and the SDK was started. It stays false on an
    /// empty key, which also keeps OnApplicationPause from passing anything on.
    /// </summary>
    public bool IsInitialized;
    public bool ConsentGiven;
    bool isBannerLoaded;
    bool isInterstitialLoaded;
    /// <summary>
    /// The last value the SDK's availability event reported. IsRewardedVideoAvailable does not read
    /// it; it asks the SDK directly.
    /// </summary>
    bool isRewardedVideoAvailable;
    string? MED_KEY;
    /// <summary>
    /// The interval in real seconds, read once in Awake; a later change of the setting does not
    /// reach a wrapper that is already running.
    /// </summary>
    float adTimer;
    /// <summary>
    /// Seconds since the last reset, frozen once the interval has passed because Update then
    /// returns early. With an interval of 30 and a frame at 30.2, it stays at 30.2 until
    /// ResetAdTimer.
    /// </summary>
    float currentTimer;
    // The interval counts the clock itself: the frame delta is capped, so a slow frame rate would stretch it.
    double timerStartedAt;
    bool canShowAd;
    Adfuse_PrivacyConsent? _Privacy;
    public NorvaneAds? _NorvaneAds;
    Adfuse_GameAnalytics? _GameAnalytics;

    // Consent and the facade can both ask for mediation: it starts once per process.
    bool mediationStarted;
    /// <summary>
    /// True between Subscribe and Unsubscribe, so OnDestroy knows whether SDK handlers are
    /// attached; they are not when the mediation key was empty.
    /// </summary>
    bool subscribed;

    public bool IsBannerLoaded => isBannerLoaded;
    public bool IsInterstitialLoaded => isInterstitialLoaded;
    public bool CanShowAd => canShowAd;
    public float CurrentTimer => currentTimer;
    public bool MediationStarted => mediationStarted;
    public Adfuse_PrivacyConsent? Privacy => _Privacy;
    public Adfuse_GameAnalytics? GameAnalytics => _GameAnalytics;
    internal string? MediationKey => MED_KEY;

    protected override void Awake()
    {
        // When the claim is refused, this component starts no timer and does not listen for
        // pauses. The setter handed over here is what makes this object the stored wrapper.
        if (!ProcessWide.Claim(this, Instance, self => State.Wrapper = self)) return;
        adTimer = AdfuseSettings.GetAdTimer();
        ResetAdTimer();
        Application.PauseChanged += OnApplicationPause;
    }

    protected override void OnDestroy()
    {
        // Harmless for a component whose claim was refused in Awake: removing a handler that was
        // not added does nothing.
        Application.PauseChanged -= OnApplicationPause;
        // The SDK's events are static, so handlers left attached would keep this destroyed
        // component referenced and go on calling it.
        if (subscribed) Unsubscribe();
        // Clears the slot just when it holds this object, so destroying a component that is not
        // the stored wrapper leaves the stored one in place.
        if (State.Wrapper == this) State.Wrapper = null;
    }

    protected override void Update()
    {
        // Once the interval has passed there is nothing to measure until ResetAdTimer clears the
        // flag.
        if (canShowAd) return;
        currentTimer = (float)(Time.RealtimeSinceStartupDouble - timerStartedAt);
        if (currentTimer >= adTimer) canShowAd = true;
    }

    /// <summary>Starts consent and, after it, mediation; a second call finds the privacy component and returns.</summary>
    public virtual void Initialize()
    {
        if (GetComponent<Adfuse_PrivacyConsent>() != null) return;
        _Privacy = AddComponent<Adfuse_PrivacyConsent>();
        _Privacy.InitializePrivacy();
    }

    public virtual void StartMediation()
    {
        if (mediationStarted) return;
        // Set before the request starts, so a second call during the fetch is ignored. Nothing in
        // this class clears it, so a failed fetch is not repeated by calling StartMediation again.
        mediationStarted = true;
        SharedUtils.ShowMessage_Adfuse("Initializing Mediation!");
        StartCoroutine(FetchMediationData());
    }

    IEnumerator FetchMediationData()
    {
        SharedUtils.ShowMessage_Adfuse("Fetching mediation data from server !");
        var form = new WebForm();
        form.AddField("Signature", AdfuseSettings.GetSignature());
        form.AddField("ProjectId", SharedUtils.ProjectID);
        form.AddField("Platform", AdfuseSettings.GetPlatform().ToString());
        yield return BackendRequest.Post(IdsPath, form, RequestLogs.Adfuse, IsIdsErrorAnswer, ReportIdsError, ReadIds,
            secrets: KeyMembers);
        // The result of the request is not checked here. ReadIds has stored new ids if the answer
        // was good; otherwise start-up continues with the keys AdfuseSettings already holds.
        InitializeMediation();
    }

    /// <summary>The wrapper's own error words: "Failed" or "Invalid" (exact case), or "No Data".</summary>
    public static bool IsIdsErrorAnswer(string body) =>
        body.Contains("Failed", StringComparison.Ordinal) || body.Contains("Invalid", StringComparison.Ordinal)
        || body.Contains("No Data", StringComparison.Ordinal);

    static void ReportIdsError(string body)
    {
        // A body with either word is logged with its key members masked; what is left, such as a
        // "No Data" answer, gets the fixed message below.
        if (body.Contains("Failed", StringComparison.Ordinal) || body.Contains("Invalid", StringComparison.Ordinal))
            SharedUtils.ShowError_Adfuse(BackendRequest.MaskSecrets(body, KeyMembers));
        else
            SharedUtils.ShowError_Adfuse("Mediation data is not available on the server for this project!");
    }

    /// <summary>
    /// Line 1 the banners, line 2 the ids, split at either kind of line break with empty pieces
    /// dropped. Anything else is an error, and the stored keys stay in use.
    /// </summary>
    internal static bool ReadIds(string body, out string? problem)
    {
        problem = null;
        // A "\r\n" break yields an empty piece between its two characters, which is dropped, so
        // "A\r\n\r\nB" gives two lines, A and B. Each JSON document must therefore sit on a single
        // line: one spread over three would make the count wrong.
        var lines = body.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length != 2)
        {
            problem = $"Mediation data answer has {lines.Length} JSON lines instead of 2; using the stored keys.";
            return false;
        }
        BannerData[]? banners;
        AdIdData[]? ids;
        try
        {
            banners = JsonHelper.FromJson<BannerData>(lines[0]);
            ids = JsonHelper.FromJson<AdIdData>(lines[1]);
        }
        catch (FormatException e)
        {
            problem = $"Mediation data answer is not JSON ({e.Message}); using the stored keys.";
            return false;
        }
        if (banners == null || ids == null)
        {
            problem = "Mediation data answer has no \"Data\" array; using the stored keys.";
            return false;
        }
        // Reached after both lines have parsed, so an answer with good banners and broken ids
        // changes neither setting.
        AdfuseSettings.SetMediationDataFromServer(banners, ids);
        return true;
    }

    static void ReadIds(string body)
    {
        if (ReadIds(body, out var problem)) SharedUtils.ShowMessage_Adfuse("Mediation data fetched from server !");
        else SharedUtils.ShowError_Adfuse(problem!);
    }

    void InitializeMediation()
    {
        // Read after the ids request, so keys that ReadIds has just stored are the ones used.
        MED_KEY = AdfuseSettings.GetPlatform() == Platforms.Apple
            ? AdfuseSettings.GetMediationKey_Apple()
            : AdfuseSettings.GetMediationKey_Google();
        if (string.IsNullOrEmpty(MED_KEY))
        {
            IsInitialized = false;
            SharedUtils.ShowError_Adfuse("Mediation key is empty. Aborting initialization !");
        }
        else
        {
            IsInitialized = true;
            // A preference that was never saved reads as 0, which means no consent; a stored 1 is
            // the one value that grants it.
            ConsentGiven = PlayerPrefs.GetInt(SharedUtils.ConsentPreference, 0) == 1;
            // Consent is handed over before Init, so the SDK already has the player's choice when
            // it starts.
            MediationSdk.SetConsent(ConsentGiven);
            if (AdfuseSettings.GetValidation()) MediationSdk.ValidateIntegration();
            MediationSdk.Init(MED_KEY);
            // Handlers go on before the first requests, so a load that finishes quickly is not
            // missed and the loaded flags stay right.
            Subscribe();
            RequestBanner();
            RequestInterstitial();
        }

        SharedUtils.ShowMessage_Adfuse("Initializing Crosspromo!");
        // From here on the steps also run when the mediation key was empty: cross-promotion,
        // analytics and attribution do not depend on the network.
        _NorvaneAds = GetComponent<NorvaneAds>() ?? AddComponent<NorvaneAds>();
        _NorvaneAds.NorvaneAdsInit();

        SharedUtils.ShowMessage_Adfuse("Initializing Analytics !");
        _GameAnalytics = GetComponent<Adfuse_GameAnalytics>() ?? AddComponent<Adfuse_GameAnalytics>();
        _GameAnalytics.InitializeAnalytics();
        ConnectAttribution();
    }

    /// <summary>
    /// Called at start-up and again on each return from the background once IsInitialized is true.
    /// The key is looked up anew each time, and a null instance means nothing is connected.
    /// </summary>
    static void ConnectAttribution() => AttributionSdk.GetInstance(AttributionSettings.GetApiKey())?.Connect();

    void Subscribe()
    {
        subscribed = true;
        MediationSdk.BannerAdLoaded += BannerLoaded;
        MediationSdk.BannerAdLoadFailed += BannerLoadFailed;
        MediationSdk.InterstitialAdReady += InterstitialReady;
        MediationSdk.InterstitialAdClosed += InterstitialClosed;
        MediationSdk.RewardedVideoAvailabilityChanged += RewardedAvailabilityChanged;
        MediationSdk.RewardedVideoAdRewarded += Rewarded;
    }

    void Unsubscribe()
    {
        subscribed = false;
        MediationSdk.BannerAdLoaded -= BannerLoaded;
        MediationSdk.BannerAdLoadFailed -= BannerLoadFailed;
        MediationSdk.InterstitialAdReady -= InterstitialReady;
        MediationSdk.InterstitialAdClosed -= InterstitialClosed;
        MediationSdk.RewardedVideoAvailabilityChanged -= RewardedAvailabilityChanged;
        MediationSdk.RewardedVideoAdRewarded -= Rewarded;
    }

    // Banner

    public void RequestBanner()
    {
        // The flag drops before the load starts, so ShowBanner waits for the new banner's own
        // event and does not rely on the previous one.
        isBannerLoaded = false;
        SharedUtils.ShowMessage_Adfuse("Requesting Banner.");
        MediationSdk.LoadBanner(AdfuseSettings.GetBannerSize(), BannerPositionForSdk(AdfuseSettings.GetBannerPosition()));
    }

    /// <summary>1 top, 2 bottom; a position the answer left unset (0) or any other value goes to the bottom.</summary>
    internal static MediationBannerPosition BannerPositionForSdk(int position) =>
        position == (int)MediationBannerPosition.TOP ? MediationBannerPosition.TOP : MediationBannerPosition.BOTTOM;

    void BannerLoaded()
    {
        SharedUtils.ShowMessage_Adfuse("Banner Loaded.");
        isBannerLoaded = true;
        // A loaded banner is kept hidden until ShowBanner asks for it. This comes before the
        // listeners run, so one that calls ShowBanner from its handler is not undone.
        MediationSdk.HideBanner();
        State.BannerLoaded?.Invoke();
    }

    /// <summary>
    /// The loaded flag is already false from RequestBanner and no retry is started here; the next
    /// IsBannerAvailable or ShowBanner call requests again.
    /// </summary>
    void BannerLoadFailed(MediationError error) =>
        SharedUtils.ShowMessage_Adfuse("Banner Failed to load: " + error.Description);

    /// <summary>
    /// Not a plain query: each call made while no banner is loaded also starts a load.
    /// </summary>
    public bool IsBannerAvailable()
    {
        if (isBannerLoaded) return true;
        RequestBanner();
        return false;
    }

    public virtual void ShowBanner()
    {
        if (isBannerLoaded)
        {
            SharedUtils.ShowMessage_Adfuse("Showing Banner.");
            MediationSdk.DisplayBanner();
        }
        else
        {
            // This call shows nothing, and the banner stays hidden when it arrives, so the caller
            // has to call ShowBanner again after OnBannerAdLoaded.
            RequestBanner();
        }
    }

    public virtual void HideBanner()
    {
        SharedUtils.ShowMessage_Adfuse("Destroying Banner.");
        MediationSdk.DestroyBanner();
        // The destroyed banner cannot be shown again, so a replacement is loaded at once. Until it
        // arrives, ShowBanner has nothing to display.
        RequestBanner();
    }

    // Interstitial

    public void RequestInterstitial()
    {
        isInterstitialLoaded = false;
        SharedUtils.ShowMessage_Adfuse("Requesting Interstitial.");
        MediationSdk.LoadInterstitial();
    }

    void InterstitialReady()
    {
        SharedUtils.ShowMessage_Adfuse("Interstitial Loaded.");
        isInterstitialLoaded = true;
    }

    void InterstitialClosed()
    {
        // The interval counts from the moment the ad closes, not from when it opened, so time
        // spent watching does not shorten the wait.
        ResetAdTimer();
        RequestInterstitial();
    }

    public bool IsInterstitialAvailable()
    {
        if (isInterstitialLoaded) return true;
        RequestInterstitial();
        return false;
    }

    public virtual bool ShowInterstitial()
    {
        // The interval is tested before the load state, so a call that comes too early neither
        // shows an ad nor requests one.
        if (!canShowAd)
        {
            SharedUtils.ShowMessage_Adfuse(TooEarlyMessage);
            return false;
        }
        if (!isInterstitialLoaded)
        {
            RequestInterstitial();
            return false;
        }
        SharedUtils.ShowMessage_Adfuse("Showing Interstitial.");
        // Cleared before the SDK call because a loaded ad serves one showing. The interval flag
        // stays set until the ad closes, so this is what stops a second show meanwhile.
        isInterstitialLoaded = false;
        MediationSdk.ShowInterstitial();
        return true;
    }

    public void ResetAdTimer()
    {
        currentTimer = 0;
        canShowAd = false;
        // Taken from the real-time clock, so Update can compute the elapsed time by subtraction
        // and not by adding up frame deltas.
        timerStartedAt = Time.RealtimeSinceStartupDouble;
    }

    // Rewarded video

    public virtual bool IsRewardedVideoAvailable() => MediationSdk.IsRewardedVideoAvailable();

    public virtual void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable()) return;
        SharedUtils.ShowMessage_Adfuse("Showing RewardedVideo.");
        MediationSdk.ShowRewardedVideo();
    }

    void RewardedAvailabilityChanged(bool available)
    {
        isRewardedVideoAvailable = available;
        SharedUtils.ShowMessage_Adfuse("RewardedVideo Loaded.");
    }

    void Rewarded(MediationPlacement placement)
    {
        SharedUtils.ShowMessage_Adfuse("RewardedVideo completed.");
        // The placement is not passed on; listeners learn that a reward was earned, not where.
        State.RewardedCompleted?.Invoke();
    }

    internal bool RewardedAvailabilityReported => isRewardedVideoAvailable;

    // Cross-promotion

    public bool IsCrossPromoInitialized() => _NorvaneAds != null && _NorvaneAds.FetchCompleted;

    public virtual void ShowCrosspromoIcon() => _NorvaneAds?.ShowIcon();
    public virtual void HideCrosspromoIcon() => _NorvaneAds?.DestroyAd(AdTypes.ICON);
    public virtual void ShowCrosspromoBanner() => _NorvaneAds?.ShowBanner();
    public virtual void HideCrosspromoBanner() => _NorvaneAds?.DestroyAd(AdTypes.BANNER);

    public virtual bool ShowCrosspromoInterstitial()
    {
        // False here and false from the creative look the same to the caller: no cross-promotion
        // ad went up.
        if (_NorvaneAds == null || !_NorvaneAds.FetchCompleted) return false;
        // A creative that cannot be shown is reported as not shown, so the facade falls back to the network.
        return _NorvaneAds.ShowInterstitial();
    }

    public virtual void ShowCrosspromoVideo() => _NorvaneAds?.ShowVideo(null);

    public bool ShowCrosspromoVideoWithPosition(float PosX, float PosY)
    {
        if (_NorvaneAds == null || !_NorvaneAds.FetchCompleted) return false;
        _NorvaneAds.ShowVideoWithPosition(PosX, PosY);
        // True means the request was passed on after the fetch had completed; it does not confirm
        // that a video appeared.
        return true;
    }

    public virtual void HideCrosspromoVideo() => _NorvaneAds?.DestroyAd(AdTypes.VIDEO);
    public virtual void ShowCrosspromoNativeAd() => _NorvaneAds?.ShowNativeAd();

    public bool ShowCrosspromoNativeAdWithPosition(float PosX, float PosY)
    {
        if (_NorvaneAds == null || !_NorvaneAds.FetchCompleted) return false;
        _NorvaneAds.ShowNativeAdWithPosition(PosX, PosY);
        return true;
    }

    public virtual void HideCrosspromoNativeAd() => _NorvaneAds?.DestroyAd(AdTypes.NATIVE);
    public void DestroyCrossPromo(AdTypes adtype) => _NorvaneAds?.DestroyAd(adtype);

    // Analytics

    public virtual void SceneLoadEvent(string LevelName) => _GameAnalytics?.SceneLoadEvent(LevelName);
    public virtual void SceneLoadEvent(string LevelName, int LevelIndex) => _GameAnalytics?.SceneLoadEvent(LevelName, LevelIndex);
    /// <summary>
    /// Numbered levels go through the same text-based analytics call as named ones: level 7 is sent
    /// as "7", just as LevelStartEvent("7") would send it.
    /// </summary>
    public virtual void LevelStartEvent(int LevelIndex) => _GameAnalytics?.LevelStartEvent(Decimal(LevelIndex));
    public virtual void LevelWinEvent(int LevelIndex) => _GameAnalytics?.LevelWinEvent(Decimal(LevelIndex));
    public virtual void LevelFailedEvent(int LevelIndex) => _GameAnalytics?.LevelFailedEvent(Decimal(LevelIndex));
    // A progression named by text: a round that is none of the numbered levels.
    public virtual void LevelStartEvent(string LevelName) => _GameAnalytics?.LevelStartEvent(LevelName);
    public virtual void LevelWinEvent(string LevelName) => _GameAnalytics?.LevelWinEvent(LevelName);
    public virtual void LevelFailedEvent(string LevelName) => _GameAnalytics?.LevelFailedEvent(LevelName);
    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName) => _GameAnalytics?.CrossPromoAdDisplayed(adType, ApplicationName);
    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) => _GameAnalytics?.CrossPromoAdClicked(adType, ApplicationName);

    /// <summary>
    /// The invariant culture keeps the text the same on every device, whatever its regional
    /// settings, so one level is not reported under two names.
    /// </summary>
    static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Consent

    public void ShowConsentDialogue() => _Privacy?.ShowConsent();
    public void HideConsentDialogue() => _Privacy?.HideConsent();

    // The application went to the background (true) or came back (false).
    void OnApplicationPause(bool paused)
    {
        if (!IsInitialized) return;
        MediationSdk.OnApplicationPause(paused);
        // Runs on the way back to the foreground, after the SDK has been told; going to the
        // background connects nothing.
        if (!paused) ConnectAttribution();
    }
}

/// <summary>The attribution service's API key: a deployment setting, packaged at "NorvaneInteractive/Adfuse/AttributionSettings".</summary>
[Serializable]
public class AttributionSettings
{
    public const string ResourcePath = "NorvaneInteractive/Adfuse/AttributionSettings";
    public const string ApiKeyVariable = "FUNFAIR_ATTRIBUTION_KEY";

    public string ApiKey = "";

    /// <summary>The FUNFAIR_ATTRIBUTION_KEY variable when set, else the packaged record's key.</summary>
    public static string GetApiKey()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(ApiKeyVariable);
        // A variable that holds just spaces counts as unset, and " abc " is used as "abc". The
        // packaged key is returned as it is, without trimming.
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        return Resources.Load<AttributionSettings>(ResourcePath)?.ApiKey ?? "";
    }
}
