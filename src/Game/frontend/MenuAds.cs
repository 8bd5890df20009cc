namespace NorvaneInteractive.Wendra;

using NorvaneInteractive.Shared;

/// <summary>What the menus ask of the ads facade, in one place.</summary>
internal static class MenuAds
{
    public static void ShowAds(AdPlacements placement) { }
    public static void ShowBanner(PlacementNames placement) { }
    public static void HideCrosspromoVideo() { }
    public static void SceneLoadEvent(string sceneName) { }
}
