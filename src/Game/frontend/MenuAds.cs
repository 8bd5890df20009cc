using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>What the menus ask of the ads facade, in one place.</summary>
internal static class MenuAds
{
    public static void ShowAds(AdPlacements placement) => AdsManager.ShowAds(placement);
    public static void ShowBanner(PlacementNames placement) => AdsManager.ShowBanner(placement);
    public static void HideCrosspromoVideo() => AdsManager.HideCrosspromoVideo();
    public static void SceneLoadEvent(string sceneName) => AdsManager.SceneLoadEvent(sceneName);
}
