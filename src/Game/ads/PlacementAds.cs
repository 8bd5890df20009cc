using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>How a scene controller finds its placement before it asks the ads facade.</summary>
public static class PlacementAds
{
    /// <summary>The placement's entry in the kit settings; when there is none, the warning and null (the scene shows no ad).</summary>
    public static AdPlacements? Lookup(PlacementNames placementName)
    {
        var placement = WendraSettings.GetPlacementByName(placementName);
        if (placement == null) SharedUtils.ShowWarning_Wendra("Placement not defined for " + placementName + " in WendraSettings !");
        return placement;
    }
}
