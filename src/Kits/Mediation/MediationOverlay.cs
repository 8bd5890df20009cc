/*
 * Times the simulated ad loads and builds the ad views for MediationSdk, which holds the ad state
 * and the public events. Schedule stores a real-time moment per LoadKind; Update picks up those
 * that have passed, and Finish writes the outcome to MediationSdk and raises its event.
 * OpenInterstitial and OpenRewarded stop the game's time and audio through OpenFullScreen, and
 * CloseFullScreen puts both back. There is one set of saved values, so FullScreenOpen must be
 * false before an ad is opened; MediationSdk checks this in its Show methods.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.Mediation;

/// <summary>
/// The network's runner: finishes loads when their real-time delay has passed and draws the test
/// ads on the topmost UI layer. Lives across scenes.
/// </summary>
internal sealed class MediationOverlay : Component
{
    static readonly Color TestYellow = new(1f, 0.84f, 0.10f);
    static readonly Color Shade = new(0.04f, 0.04f, 0.07f, 0.96f);
    static readonly Color StripColor = new(0.10f, 0.11f, 0.16f, 0.97f);
    static readonly Color CloseColor = new(0.85f, 0.22f, 0.25f);

    /// <summary>
    /// Moment in real time at which each load ends, indexed by LoadKind (Banner 0, Interstitial 1,
    /// Rewarded 2); a negative value means nothing is pending. The length must cover the enum,
    /// because Schedule and Update cast between index and kind.
    /// </summary>
    readonly double[] due = [-1, -1, -1];
    GameObject? bannerView;
    GameObject? fullScreen;
    Text? countdownText;
    Button? rewardedClose;
    double rewardedEndsAt;
    /// <summary>
    /// Last whole second written to the countdown. -1 equals no remaining time, so the first tick
    /// after opening writes its text.
    /// </summary>
    int shownSeconds = -1;
    bool rewardGranted;
    /// <summary>
    /// The game's own values, taken in OpenFullScreen and given back in CloseFullScreen.
    /// </summary>
    float heldTimeScale = 1f;
    bool heldAudioPause;

    public bool FullScreenOpen => fullScreen is { IsDestroyed: false };

    protected override void Awake()
    {
        var canvas = AddComponent<Canvas>();
        canvas.SortingOrder = MediationSdk.OverlaySortingOrder;
    }

    /// <summary>
    /// A second call for the same kind replaces the pending time, so the wait starts again.
    /// LoadSeconds is read here: 1 second scheduled at 10.0 ends in the first Update at or after
    /// 11.0, and a negative setting counts as 0.
    /// </summary>
    public void Schedule(LoadKind kind) => due[(int)kind] = Time.RealtimeSinceStartupDouble + Math.Max(0f, MediationSdk.Settings.LoadSeconds);

    public void Cancel(LoadKind kind) => due[(int)kind] = -1;

    protected override void Update()
    {
        // Real time, because an open ad sets the time scale to 0 and its countdown must still run.
        var now = Time.RealtimeSinceStartupDouble;
        for (int i = 0; i < due.Length; i++)
        {
            if (due[i] < 0 || now < due[i]) continue;
            // Cleared before Finish: a handler raised there may schedule the same kind again, and
            // clearing afterwards would wipe that new time.
            due[i] = -1;
            Finish((LoadKind)i);
        }
        if (countdownText != null && FullScreenOpen && !rewardGranted) TickRewarded(now);
    }

    void Finish(LoadKind kind)
    {
        // Read when the load ends, not when it starts, so switching FailLoads during the wait
        // still changes the outcome.
        var fail = MediationSdk.Settings.FailLoads;
        switch (kind)
        {
            case LoadKind.Banner:
                if (MediationSdk.Banner != BannerState.Loading) return;
                if (fail)
                {
                    MediationSdk.Banner = BannerState.None;
                    MediationSdk.RaiseBannerFailed(new MediationError(509, "No fill: the test network has no banner to offer"));
                    return;
                }
                // A loaded banner is on screen until told otherwise, as with the real networks.
                MediationSdk.Banner = BannerState.Shown;
                // The view exists before the event is raised, so a handler that calls HideBanner
                // has something to hide.
                ShowBannerView();
                MediationSdk.RaiseBannerLoaded();
                break;
            case LoadKind.Interstitial:
                if (fail)
                {
                    MediationSdk.RaiseInterstitialFailed(new MediationError(509, "No fill: the test network has no interstitial to offer"));
                    return;
                }
                MediationSdk.InterstitialReady = true;
                MediationSdk.RaiseInterstitialReady();
                break;
            case LoadKind.Rewarded:
                // SetRewardedAvailable raises its event only on a change, so a failed load when
                // none was available is silent.
                if (fail) { MediationSdk.SetRewardedAvailable(false); return; }
                MediationSdk.SetRewardedAvailable(true);
                break;
        }
    }

    // Banner

    public void ShowBannerView()
    {
        // Reuses a hidden banner and builds a new one when there is none or it was destroyed.
        if (bannerView is not { IsDestroyed: false }) bannerView = BuildBanner();
        bannerView.SetActive(true);
    }

    public void HideBannerView() => bannerView?.SetActive(false);

    public void RemoveBannerView()
    {
        // LoadBanner calls this before storing a new size and position; with the field empty, the
        // next ShowBannerView builds from the new values.
        if (bannerView is { IsDestroyed: false }) bannerView.DestroyImmediate();
        bannerView = null;
    }

    GameObject BuildBanner()
    {
        var size = MediationSdk.BannerSize ?? MediationBannerSize.SMART;
        var top = MediationSdk.BannerPosition == MediationBannerPosition.TOP;
        var go = new GameObject("Banner", Transform);
        var rect = go.AddComponent<RectTransform>();
        var anchorY = top ? 0f : 1f;
        // Offset of the centre from the chosen edge, with y growing downwards. BANNER (320 x 50)
        // at the bottom gets -25, so its centre lies 25 above the edge and the strip touches it.
        var y = top ? size.Height / 2f : -size.Height / 2f;
        // A band's pivot is already on its edge: it sits flush with no offset, top or bottom.
        if (size.Width <= 0) rect.Band(anchorY, 0, size.Height);
        else rect.At(new Vector2(0.5f, anchorY), new Vector2(0, y), new Vector2(size.Width, size.Height), new Vector2(0.5f));
        var face = go.AddComponent<Image>();
        face.Color = StripColor;
        face.OutlineColor = TestYellow;
        face.OutlineWidth = 3f;
        // A test banner has no advertiser to open: clicks go through to the game below.
        face.RaycastTarget = false;
        Label(go.Transform, "Label", $"TEST AD · banner {size.Description}", 22f, TestYellow).RectTransform.Stretch(4f);
        return go;
    }

    // Full-window ads

    public void OpenInterstitial()
    {
        var root = OpenFullScreen("Interstitial");
        Label(root, "Badge", "TEST AD", 40f, TestYellow, bold: true).RectTransform.At(new(0.5f, 0.5f), new(0, -150), new(900, 60));
        Label(root, "Title", "Interstitial", 72f, Color.White, bold: true).RectTransform.At(new(0.5f, 0.5f), new(0, -50), new(900, 100));
        Label(root, "Note", "A full-window ad of the test network. Close it to go back to the game.", 26f, new Color(0.8f, 0.82f, 0.9f))
            .RectTransform.At(new(0.5f, 0.5f), new(0, 40), new(1000, 44));
        var close = CloseButton(root, "Close");
        close.OnClick.AddListener(CloseInterstitial);
    }

    public void OpenRewarded()
    {
        var root = OpenFullScreen("Rewarded");
        Label(root, "Badge", "TEST AD", 40f, TestYellow, bold: true).RectTransform.At(new(0.5f, 0.5f), new(0, -150), new(900, 60));
        Label(root, "Title", "Rewarded video", 72f, Color.White, bold: true).RectTransform.At(new(0.5f, 0.5f), new(0, -50), new(900, 100));
        countdownText = Label(root, "Countdown", "", 34f, new Color(0.8f, 0.82f, 0.9f));
        countdownText.RectTransform.At(new(0.5f, 0.5f), new(0, 50), new(1000, 50));
        // These three are reset before the TickRewarded call below, which reads them all.
        rewardGranted = false;
        shownSeconds = -1;
        rewardedEndsAt = Time.RealtimeSinceStartupDouble + Math.Max(0f, MediationSdk.Settings.RewardedVideoSeconds);
        rewardedClose = CloseButton(root, "Close");
        rewardedClose.OnClick.AddListener(CloseRewarded);
        // Fills the empty label in the opening frame. With a length of 0 seconds the reward is
        // granted right here.
        TickRewarded(Time.RealtimeSinceStartupDouble);
    }

    void TickRewarded(double now)
    {
        var left = rewardedEndsAt - now;
        if (left <= 0)
        {
            // Set before the event and tested in Update, so one opening raises the reward once.
            // That happens when the countdown ends, before the player closes the ad.
            rewardGranted = true;
            countdownText!.Value = "Reward earned! Close to collect.";
            MediationSdk.RaiseRewarded(new MediationPlacement("DefaultRewardedVideo", "Virtual Item", 1));
            return;
        }
        // Rounded up, so the text never shows 0: 4.2 s left reads 5, 4.0 reads 4 and 0.3 reads 1.
        // The label is rewritten only when this number changes.
        var seconds = (int)Math.Ceiling(left);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        countdownText!.Value = $"Reward in {seconds} s (closing now forfeits it)";
    }

    Transform OpenFullScreen(string name)
    {
        // Must be read before the lines below overwrite them. Opening over an open ad would save 0
        // and true, and closing would then leave the game stopped.
        heldTimeScale = Time.TimeScale;
        heldAudioPause = AudioListener.Pause;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        // The pointer must reach the close button; the game's capture comes back when the ad goes.
        Input.HoldCursorFree(true);
        fullScreen = new GameObject(name, Transform);
        fullScreen.AddComponent<RectTransform>().Stretch();
        var shade = fullScreen.AddComponent<Image>();
        shade.Color = Shade;
        shade.OutlineColor = TestYellow;
        shade.OutlineWidth = 8f;
        return fullScreen.Transform;
    }

    void CloseFullScreen()
    {
        if (fullScreen is { IsDestroyed: false }) fullScreen.Destroy();
        // Makes FullScreenOpen false at once, and the cleared countdownText stops Update from
        // ticking.
        fullScreen = null;
        countdownText = null;
        rewardedClose = null;
        Time.TimeScale = heldTimeScale;
        AudioListener.Pause = heldAudioPause;
        Input.HoldCursorFree(false);
    }

    void CloseInterstitial()
    {
        // A repeated click finds no open ad and raises no second event.
        if (!FullScreenOpen) return;
        CloseFullScreen();
        MediationSdk.RaiseInterstitialClosed();
    }

    void CloseRewarded()
    {
        if (!FullScreenOpen) return;
        // Closed before the event, so handlers run with the game's time and audio restored and may
        // open another ad.
        CloseFullScreen();
        MediationSdk.RaiseRewardedClosed();
        // The next one loads by itself.
        Schedule(LoadKind.Rewarded);
    }

    static Button CloseButton(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        var face = go.AddComponent<Image>();
        face.Color = CloseColor;
        face.CornerRadius = 16f;
        face.Shadow = true;
        face.RectTransform.At(new(1f, 0f), new(-110, 60), new(180, 64));
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        Label(go.Transform, "Label", "Close", 28f, Color.White, bold: true).RectTransform.Stretch();
        return button;
    }

    static Text Label(Transform parent, string name, string value, float size, Color color, bool bold = false)
    {
        var go = new GameObject(name, parent);
        // Fills the parent by default; callers that want a fixed place call At on the returned
        // text.
        go.AddComponent<RectTransform>().Stretch();
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = TextAlign.MiddleCenter;
        return text;
    }

    protected override void OnDestroy()
    {
        // Gives the game its time, audio and cursor back if the runner goes while an ad is open;
        // no closed event is raised.
        if (FullScreenOpen) CloseFullScreen();
        // Clears the reference only if it still points here, so a newer runner stays registered.
        if (MediationSdk.Runner == this) MediationSdk.Runner = null;
    }
}
