using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>The ads and analytics calls of the game-play and loading scenes, in one place.</summary>
internal static class GamePlayAds
{
    public static void ShowAds(AdPlacements placement) { }
    public static void ShowBanner(PlacementNames placement) { }
    public static void HideBanner() { }
    public static void SceneLoadEvent(string scene) { }
    public static void LevelCompletedEvent(int level) { }
    public static void LevelFailedEvent(int level) { }
    public static void ShowCrosspromoNativeAd() { }
    public static void HideCrosspromoNativeAd() { }
}
