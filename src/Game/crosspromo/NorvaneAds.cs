using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Tollwick
{
    /// <summary>The cross-promotion client (catalogue, cache and views follow).</summary>
    public class NorvaneAds : Component
    {
        public bool FetchCompleted;

        public void NorvaneAdsInit() { }
        public void ShowIcon() { }
        public void ShowBanner() { }
        public void ShowInterstitial() { }
        public void ShowNativeAd() { }
        public void ShowNativeAdWithPosition(float PosX, float PosY) { }
        public void ShowVideo(VideoPlayer? vPlayer) { }
        public void ShowVideoWithPosition(float PosX, float PosY) { }
        public void DestroyAd(AdTypes adType) { }
    }
}
