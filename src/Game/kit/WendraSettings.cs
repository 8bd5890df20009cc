/*
 * Holds the game's identity, links, ad switches and play limits in one record per engine world,
 * kept in KitState and loaded on first use. The static getters read it through Instance, and the
 * Override methods for project settings and placements change it in place. SharedUtils works from
 * its own copy of some of these values, so OverrideSharedData has to run after a change before the
 * loggers and other shared helpers see it. The Verify and Validate methods judge the argument
 * handed to them, not the record's own fields.
 */
using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The kit's configuration record, packaged with the game at
/// "NorvaneInteractive/Wendra/WendraSettings" and read through static accessors. The backend's
/// project record overrides switches and placements in memory at every start; nothing is
/// written back.
/// </summary>
[Serializable]
public class WendraSettings
{
    public const string WendraSettingsAssetName = "WendraSettings";
    public const string WendraSettingsPath = "Resources/NorvaneInteractive/Wendra";
    public const string WendraSettingsAssetExtension = ".asset";
    /// <summary>
    /// The load key is WendraSettingsPath without its leading "Resources/", then the asset name
    /// without extension. These constants have to change together, or Instance finds no resource
    /// and falls back to an empty record.
    /// </summary>
    public const string ResourcePath = "NorvaneInteractive/Wendra/WendraSettings";
    /// <summary>
    /// A link that was never filled in reads as this text, not as null or empty. Its space makes
    /// SafeLinks.IsAllowed refuse it, so passing it to SafeLinks.Open opens nothing.
    /// </summary>
    public const string NotFetched = "Not Fetched";
    /// <summary>
    /// Stands in the place of a link for UDP; like NotFetched it contains a space and does not pass
    /// SafeLinks.
    /// </summary>
    public const string UdpRateUs = "UPD RateUs";

    public const string GoogleDetailsLink = "https://play.google.com/store/apps/details?id=";
    /// <summary>
    /// A web page address, unlike the constant of the same name in SharedUtils, which uses the
    /// store application's own scheme.
    /// </summary>
    public const string AmazonAppLink = "https://www.amazon.com/gp/mas/dl/android?p=";
    public const string AppleUsAppPageLink = "https://itunes.apple.com/us/app/id";

    public string UserSignature = "";
    public int ProjectID;
    public string ProjectName = "";
    public string CompanyName = "";
    public string BundleIdentifier = "";
    public string AppleID = "";
    public string ProjectVersion = "";
    /// <summary>
    /// KitState starts with other defaults (Stormholt, Arcade), so until OverrideSharedData has
    /// run, SharedUtils.Brand and this field can disagree.
    /// </summary>
    public Brands Brand = Brands.Embercrest;
    public ProjectCategory Category = ProjectCategory.Action;
    public Platforms Platform = Platforms.Google;
    public Texture2D? Icon;
    public bool EnableAdvertisements;
    public bool EnableTestAds;
    public bool EnableCrossPromo;
    /// <summary>
    /// Private but serialized: other classes read it through CurrentCampaignType and set it through
    /// OverrideProjectSettings. The field has the same name as its type.
    /// </summary>
    [SerializeField] CampaignType CampaignType = CampaignType.LocalCampaign;
    [SerializeField] CampaignType ReceiveUniversalAds = CampaignType.UniversalCampaign;
    public bool EnableLogs;
    public string RateUs_Google = NotFetched;
    public string RateUs_Amazon = NotFetched;
    public string RateUs_Apple = NotFetched;
    public string MoreGames_Google = NotFetched;
    public string MoreGames_Amazon = NotFetched;
    public string MoreGames_Apple = NotFetched;
    public string SocialMedia_Facebook = NotFetched;
    public string SocialMedia_Instagram = NotFetched;
    public string SocialMedia_Youtube = NotFetched;
    public string PromoText_1 = "";
    public string PromoText_2 = "";
    public string PromoText_3 = "";
    public List<Texture2D?> InterstitialAds = [];
    /// <summary>The game's own videos, as paths of local video files (what the video player plays).</summary>
    public List<string?> VideoAds = [];
    public bool FadeTransition = true;
    public float DefaultTimeScale = 1.0f;
    /// <summary>
    /// Above zero, so scaled time still creeps forward when this is applied: at 0.01, one scaled
    /// second takes 100 real seconds.
    /// </summary>
    public float PauseTimeScale = 0.01f;
    public bool LockLevels = true;
    public int PlayableLevels = 10;
    public bool LockPlayers = true;
    public int TotalPlayers = 3;
    /// <summary>
    /// OverridePlacements swaps in another list object, so a reference held from before the swap no
    /// longer shows the current placements.
    /// </summary>
    public List<AdPlacements> AdPlacement = [];

    /// <summary>The one record: the packaged resource, or an empty record with the defaults when it is missing or of another kind.</summary>
    public static WendraSettings Instance => KitState.Current.Settings ??= Resources.Load<WendraSettings>(ResourcePath) ?? new WendraSettings();

    /// <summary>The campaign kind set from the backend.</summary>
    public CampaignType CurrentCampaignType => CampaignType;

    /// <summary>The campaign override set from the backend.</summary>
    public CampaignType CampaignOverride => ReceiveUniversalAds;

    /// <summary>
    /// These getters go through Instance on each call, so the first one may load the record, and
    /// later ones return overridden values at once.
    /// </summary>
    public static string GetSignature() => Instance.UserSignature;
    public static int GetProjectID() => Instance.ProjectID;
    public static Platforms GetPlatform() => Instance.Platform;
    public static Brands GetBrand() => Instance.Brand;
    public static bool IsAdvertisementsEnabled() => Instance.EnableAdvertisements;
    public static bool IsCrossPromoEnabled() => Instance.EnableCrossPromo;
    public static bool EnableFadeTransition() => Instance.FadeTransition;
    public static float GetDefaultTimeScale() => Instance.DefaultTimeScale;
    public static float GetPauseTimeScale() => Instance.PauseTimeScale;
    public static int GetPlayableLevels() => Instance.PlayableLevels;
    public static bool GetLockLevels() => Instance.LockLevels;
    public static int GetTotalPlayers() => Instance.TotalPlayers;
    public static bool GetLockPlayers() => Instance.LockPlayers;
    public static string GetFacebookURL() => Instance.SocialMedia_Facebook;
    public static string GetInstagramURL() => Instance.SocialMedia_Instagram;
    public static string GetYoutubeURL() => Instance.SocialMedia_Youtube;

    public static string GetRateUsURL()
    {
        var s = Instance;
        // Decided by the record's own platform, not SharedUtils.Platform, where UDP has already
        // been turned into Google; only here can UDP reach the last arm.
        return s.Platform switch
        {
            Platforms.Google => s.RateUs_Google,
            Platforms.Apple => s.RateUs_Apple,
            Platforms.Amazon => s.RateUs_Amazon,
            _ => UdpRateUs,
        };
    }

    /// <summary>The brand's more-games page for the build's store; null for UDP.</summary>
    public static string? GetMoreGamesURL()
    {
        var s = Instance;
        // UDP gives null here, whereas GetRateUsURL gives a text. For the other stores the result
        // can still be NotFetched, so a null test alone does not prove there is a link.
        return s.Platform switch
        {
            Platforms.Google => s.MoreGames_Google,
            Platforms.Apple => s.MoreGames_Apple,
            Platforms.Amazon => s.MoreGames_Amazon,
            _ => null,
        };
    }

    /// <summary>The first entry for <paramref name="placementName"/> in list order, whatever its <c>Use</c>; null when there is none.</summary>
    public static AdPlacements? GetPlacementByName(PlacementNames placementName)
    {
        var list = Instance.AdPlacement;
        // The field is public and serialized, so a null list or null entries are tolerated and
        // count as no placement.
        if (list == null) return null;
        foreach (var entry in list)
            if (entry != null && entry.PlacementName == placementName) return entry;
        return null;
    }

    public static void OverrideProjectSettings(bool enableTestAds, bool enableAdvertismenets, bool enableCrosspromo,
        bool enableLogs, CampaignType campaignType, CampaignType campaignOverride)
    {
        // Changes this record alone. With enableLogs true, for instance, the loggers stay silent
        // until OverrideSharedData copies the switch, because they test SharedUtils.EnableLogs.
        var s = Instance;
        s.EnableTestAds = enableTestAds;
        s.EnableAdvertisements = enableAdvertismenets;
        s.EnableCrossPromo = enableCrosspromo;
        s.EnableLogs = enableLogs;
        s.CampaignType = campaignType;
        s.ReceiveUniversalAds = campaignOverride;
    }

    /// <summary>Takes the list as it is (no copy) and drops the previous one.</summary>
    public static void OverridePlacements(List<AdPlacements> placements) => Instance.AdPlacement = placements ?? [];

    /// <summary>Copies the identity and switches into the shared data; UDP is shared as Google.</summary>
    public static void OverrideSharedData()
    {
        // The copy is a snapshot, not a link: later changes to the record need another call.
        // Before the first one, SharedUtils reports KitState's defaults, such as project -1, an
        // empty signature and logs off.
        var s = Instance;
        SharedUtils.ProjectID = s.ProjectID;
        SharedUtils.Signature = s.UserSignature;
        SharedUtils.EnableLogs = s.EnableLogs;
        SharedUtils.TestAds = s.EnableTestAds;
        SharedUtils.Brand = s.Brand;
        // SharedUtils.AppStoreLink has no link for UDP, so with this mapping a UDP build gets
        // Google store links there. The record itself keeps UDP, and GetRateUsURL still answers
        // UdpRateUs.
        SharedUtils.Platform = s.Platform == Platforms.UDP ? Platforms.Google : s.Platform;
        SharedUtils.Category = s.Category;
    }

    public static void SetTotalPlayers(int PlayersCount) => Instance.TotalPlayers = PlayersCount;

    /// <summary>Authoring action: the three rate links from the application identifier and the Apple id.</summary>
    public void SetRateUsURLs()
    {
        // Plain concatenation, so BundleIdentifier and AppleID have to be set first: with an empty
        // AppleID, RateUs_Apple becomes the bare prefix and no longer equals NotFetched.
        RateUs_Google = GoogleDetailsLink + BundleIdentifier;
        RateUs_Amazon = AmazonAppLink + BundleIdentifier;
        RateUs_Apple = AppleUsAppPageLink + AppleID;
    }

    // Validation rules of the authoring tool; the running game never evaluates them.

    public bool ValidateSignature(string? signature, out string errorMessage)
    {
        if (string.IsNullOrEmpty(signature))
        {
            errorMessage = "Please provide your user signature !";
            return false;
        }
        // Both bounds are accepted: lengths 35 and 55 pass, 34 and 56 fail. Null was ruled out
        // above, so reading Length cannot throw.
        if (signature.Length < 35 || signature.Length > 55)
        {
            errorMessage = "Please provide a valid user signature !";
            return false;
        }
        errorMessage = "";
        return true;
    }

    public bool VerifyIcon(Texture2D? icon, out string msg)
    {
        if (icon == null)
        {
            msg = "Please copy this game's Icon in Assets/_Meta/Icon";
            return false;
        }
        // Must follow the null test, since ValidateIcon reads the icon's name.
        if (!ValidateIcon(icon))
        {
            msg = "Please delete Blank file and copy this game's Icon in Assets/_Meta/Icon";
            return false;
        }
        msg = "";
        return true;
    }

    /// <summary>
    /// A case-sensitive search anywhere in the name: "Blank" and "IconBlank2" are refused, "blank"
    /// is accepted.
    /// </summary>
    public bool ValidateIcon(Texture2D icon) => !icon.Name.Contains("Blank", StringComparison.Ordinal);

    public bool VerifyStatements(string? statement, out string msg)
    {
        // Judges one statement per call, so each promo text needs its own; a text of spaces counts
        // as filled in.
        if (string.IsNullOrEmpty(statement))
        {
            msg = "Promo text statement cannot be empty !";
            return false;
        }
        msg = "";
        return true;
    }

    public bool VerifyInterstitialAds(List<Texture2D?>? Interstitial, out string msg)
    {
        // The empty list is caught here because the loop in ValidateInterstitial would find
        // nothing wrong with it and answer true.
        if (Interstitial == null || Interstitial.Count == 0)
        {
            msg = "Please copy this game's Interstitial Ads in Assets/_Meta/Interstitial";
            return false;
        }
        if (!ValidateInterstitial(Interstitial))
        {
            msg = "Please delete Blank files and copy this game's Interstitial Ads in Assets/_Meta/Interstitial";
            return false;
        }
        msg = "";
        return true;
    }

    /// <summary>No set entry is a placeholder; unset entries are passed over.</summary>
    public bool ValidateInterstitial(List<Texture2D?> interstitial)
    {
        // For example, an unset entry beside "Ad1" passes, while a single "Blank1" among good
        // pictures fails the whole list.
        foreach (var picture in interstitial)
            if (picture != null && picture.Name.Contains("Blank", StringComparison.Ordinal)) return false;
        return true;
    }

    public bool VerifyVideoAds(List<string?>? Video, out string msg)
    {
        if (Video == null || Video.Count == 0)
        {
            msg = "Please copy this game's Video in Assets/_Meta/Video";
            return false;
        }
        if (!ValidateVideo(Video))
        {
            msg = "Please delete Blank files and copy this game's Video in Assets/_Meta/Video";
            return false;
        }
        msg = "";
        return true;
    }

    /// <summary>No entry is unset.</summary>
    public bool ValidateVideo(List<string?> video)
    {
        // Stricter than the interstitial check: one null or empty path refuses the whole list. The
        // names of the files are not examined.
        foreach (var clip in video)
            if (string.IsNullOrEmpty(clip)) return false;
        return true;
    }

    public bool ValidateAppleID(string? ID, out string msg)
    {
        // Tests presence only; any non-empty text passes, whatever its format.
        if (string.IsNullOrEmpty(ID))
        {
            msg = "Please enter this game's Apple store identifier in the native-services plug-in's application settings, under iOS > App Store ID !";
            return false;
        }
        msg = "";
        return true;
    }
}
