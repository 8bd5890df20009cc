using Funfair.Engine;
using Funfair.Kits.Mediation;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Desktop.Dev;

/// <summary>
/// The main menu with an ad on it, for looking at the ads in a scripted run: <c>--scene
/// BannerPreview</c> (the network's test banner), <c>InterstitialPreview</c>, <c>RewardedPreview</c>,
/// <c>CrossPromoPreview</c> (the cross-promotion interstitial), <c>NativePreview</c> and
/// <c>VideoPreview</c>, <c>IconPreview</c> and <c>PromoBannerPreview</c> (the cross-promotion icon and banner). The wrapper and the project sync start as at the splash; the interstitial
/// interval is set to 0 so that the ad comes at once. Use <c>--region other</c> to skip the consent
/// dialog.
/// </summary>
public static class AdPreviewScenes
{
    public enum Kind { Banner, Interstitial, Rewarded, CrossPromo, Native, Video, Icon, PromoBanner }

    public static void Register()
    {
        foreach (var kind in Enum.GetValues<Kind>())
            SceneManager.Register(kind + "Preview", () => Build(kind));
    }

    static void Build(Kind kind)
    {
        MainMenuScene.Build();
        AdfuseSettings.Instance.AdDelay = 0;
        new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        new GameObject("ProjectSync").AddComponent<Wendra_Initializer>();
        new GameObject("Preview").AddComponent<ShowWhenReady>().Kind = kind;
        // The wrapper's start, the backend's answers and the network's load take wall-clock time:
        // a scripted run's frames count once the ad is up.
        ScriptedRun.Hold(HoldName);
    }

    const string HoldName = "the preview's ad";

    sealed class ShowWhenReady : Component
    {
        public Kind Kind;
        bool done;

        protected override void OnDestroy()
        {
            if (!done) ScriptedRun.Release(HoldName);
        }

        protected override void Update()
        {
            var wrapper = Adfuse.Instance;
            if (done || wrapper == null || !wrapper.IsInitialized || !wrapper.IsCrossPromoInitialized()) return;
            switch (Kind)
            {
                case Kind.Banner:
                    if (!wrapper.IsBannerLoaded) return;
                    AdsManager.ShowBanner(NorvaneInteractive.Shared.PlacementNames.MainMenu);
                    break;
                case Kind.Interstitial:
                    if (!wrapper.IsInterstitialLoaded || !wrapper.CanShowAd) return;
                    wrapper.ShowInterstitial();
                    break;
                case Kind.Rewarded:
                    if (!MediationSdk.IsRewardedVideoAvailable()) return;
                    AdsManager.ShowRewardedVideo();
                    break;
                case Kind.CrossPromo:
                    // Not shown is a fault the screenshot shows; the run goes on as it would.
                    if (!wrapper.ShowCrosspromoInterstitial()) Log.Warning("Preview: the cross-promotion interstitial was not shown.");
                    break;
                case Kind.Native:
                    AdsManager.ShowCrosspromoNativeAd();
                    break;
                case Kind.Video:
                    AdsManager.ShowCrosspromoVideo();
                    break;
                case Kind.Icon:
                    AdsManager.ShowCrosspromoIcon();
                    break;
                case Kind.PromoBanner:
                    wrapper.ShowCrosspromoBanner();
                    break;
            }
            done = true;
            ScriptedRun.Release(HoldName);
        }
    }
}
