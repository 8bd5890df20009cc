/*
 * Holds plain serializable data for ad placements and outside links, with two enums beside it. A
 * placement has two shapes, one typed with enums and a bool, one with text and an int. Neither
 * converts itself to the other, so a field added to one has to be matched by hand.
 */
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

public enum CampaignType { LocalCampaign = 0, BrandCampaign = 1, CategoryCampaign = 2, UniversalCampaign = 3 }

/// <summary>
/// Each number is written out, so reordering the names changes no value.
/// </summary>
public enum SyncTypes { Project = 0, Icon = 1, Interstitial = 2, Placements = 3, IdFetch = 4, NetworkData = 5, Video = 6, CPId = 7 }

/// <summary>One ad placement as the scenes look it up.</summary>
[Serializable]
public class AdPlacements
{
    public bool Use;
    public PlacementNames PlacementName;
    public PlacementTypes PlacementType;

    public AdPlacements() { }

    public AdPlacements(bool use, PlacementNames placementName, PlacementTypes placementType)
    {
        Use = use;
        PlacementName = placementName;
        PlacementType = placementType;
    }
}

/// <summary>The wire form of one placement: names as text, the switch as 0/1.</summary>
[Serializable]
public class AdPlacementsServer
{
    public string Placement = "";
    public string PlacementType = "";
    public int Use;

    /// <summary>
    /// Leaves both texts empty rather than null, and Use at 0.
    /// </summary>
    public AdPlacementsServer() { }

    public AdPlacementsServer(string placment, string placementType, int use)
    {
        Placement = placment;
        PlacementType = placementType;
        Use = use;
    }
}

[Serializable]
public class MoreFunURL
{
    public string Platform = "";
    public string Link = "";
}

[Serializable]
public class SocialMediaURL
{
    public string SMName = "";
    public string Link = "";
}
