/*
 * Keeps one settings record in the shared AdsState, loaded on first use, which the static getters
 * and setters read and change through Instance. SetMediationDataFromServer replaces the per-store
 * banner and id records with the backend's answer, then derives from them the plain key, id and
 * banner fields that the getters return. The banner is picked for the platform configured at that
 * moment, so SetPlatform has to run before it. OverrideMediationKeys writes just the three
 * mediation keys, and a later backend answer overwrites them.
 */
using Funfair.Engine;
using Funfair.Kits.Mediation;
using NorvaneInteractive.Adfuse;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Tollwick;

/// <summary>
/// The mediation wrapper's configuration, packaged at "NorvaneInteractive/Adfuse/AdfuseSettings" and
/// partly refilled from the backend's mediation ids at start-up, in memory only.
/// </summary>
[Serializable]
public class AdfuseSettings
{
    public const string AdfuseSettingsAssetName = "AdfuseSettings";
    public const string AdfuseSettingsPath = "Resources/NorvaneInteractive/Adfuse";
    public const string AdfuseSettingsAssetExtension = ".asset";
    /// <summary>
    /// Path handed to Resources.Load: the folder below "Resources" plus the asset name, without the
    /// extension. It has to change together with the constants above, or Instance falls back to an
    /// empty record.
    /// </summary>
    public const string ResourcePath = "NorvaneInteractive/Adfuse/AdfuseSettings";

    public bool EnablePlugin;
    public string UserSignature = "";
    public string BundleIdentifier = "";
    public Brands Brand = Brands.Embercrest;
    public Platforms Platform = Platforms.Google;
    public float AdDelay = 30f;
    /// <summary>Real seconds between two full-screen ads of any kind; 0 for no gap.</summary>
    public float FullScreenAdGap;
    /// <summary>Rounds to play before each full-screen ad; 0 for none.</summary>
    public int RoundsPerFullScreenAd;
    /// <summary>No full-screen ad until the player has been in the park.</summary>
    public bool NoFullScreenAdBeforePark;
    public string MEDKEY_Google = "";
    public string MEDKEY_Amazon = "";
    public string MEDKEY_Apple = "";
    public AdMobIDs? AdmobIDs_Google;
    public AdMobIDs? AdmobIDs_Amazon;
    public AdMobIDs? AdmobIDs_Apple;
    public string Facebook_AppID = "";
    public GameAnalyticsIDs? GameAnalyticsIDs_Google;
    public GameAnalyticsIDs? GameAnalyticsIDs_Amazon;
    public GameAnalyticsIDs? GameAnalyticsIDs_Apple;
    /// <summary>
    /// Ids grouped by store, untrimmed. A record can be null until the backend's answer has been
    /// taken in, and DeliveredIds passes that null on to its caller.
    /// </summary>
    [SerializeField] AdIds? Google_IDs;
    [SerializeField] AdIds? Amazon_IDs;
    [SerializeField] AdIds? Apple_IDs;
    [SerializeField] BannerData banner_Google = new();
    [SerializeField] BannerData banner_Apple = new();
    [SerializeField] BannerData banner_Amazon = new();
    [SerializeField] string error = "";
    public BannerSizes BannerSize = BannerSizes.SMART;
    /// <summary>
    /// Held as a plain number because the backend sends the position as one and it is copied over
    /// unconverted.
    /// </summary>
    public int BannerPosition = (int)MediationBannerPosition.BOTTOM;
    public bool Logs;
    public bool Validation;

    /// <summary>The packaged record, or an empty one with the defaults when it is missing or of another kind.</summary>
    public static AdfuseSettings Instance => AdsState.Current.Settings ??= Resources.Load<AdfuseSettings>(ResourcePath) ?? new AdfuseSettings();

    /// <summary>
    /// Each getter goes through Instance, so whichever is called first triggers the loading of the
    /// packaged record.
    /// </summary>
    public static string GetSignature() => Instance.UserSignature;
    public static Brands GetBrand() => Instance.Brand;
    public static Platforms GetPlatform() => Instance.Platform;
    public static float GetAdTimer() => Instance.AdDelay;
    public static string GetMediationKey_Google() => Instance.MEDKEY_Google;
    public static string GetMediationKey_Apple() => Instance.MEDKEY_Apple;
    public static string GetFacebookKey() => Instance.Facebook_AppID;
    public static bool GetLogs() => Instance.Logs;
    public static bool GetValidation() => Instance.Validation;
    public static int GetBannerPosition() => Instance.BannerPosition;

    /// <summary>
    /// Apple reads its own record and every other platform, Amazon included, reads Google's. An
    /// absent record gives an empty string instead of null.
    /// </summary>
    public static string GetAdmobAppID()
    {
        var s = Instance;
        var ids = s.Platform == Platforms.Apple ? s.AdmobIDs_Apple : s.AdmobIDs_Google;
        return ids?.AppID ?? "";
    }

    /// <summary>The network's size for the configured one; anything else, 0 included, is SMART.</summary>
    public static MediationBannerSize GetBannerSize() => Instance.BannerSize switch
    {
        BannerSizes.LARGE => MediationBannerSize.LARGE,
        BannerSizes.RECTANGLE => MediationBannerSize.RECTANGLE,
        BannerSizes.BANNER => MediationBannerSize.BANNER,
        _ => MediationBannerSize.SMART,
    };

    public static void SetBrand(Brands brand) => Instance.Brand = brand;
    /// <summary>
    /// Changes the field alone: BannerSize and BannerPosition keep the values chosen for the
    /// previous platform until SetMediationDataFromServer runs again.
    /// </summary>
    public static void SetPlatform(Platforms platform) => Instance.Platform = platform;

    /// <summary>Takes the banner configuration and ids delivered by the backend (exact, case-sensitive names).</summary>
    public static void SetMediationDataFromServer(BannerData[]? bannerData, AdIdData[]? adIdData)
    {
        var s = Instance;
        // Starting from fresh records drops the earlier banners even when bannerData is null. A
        // store missing from the answer is left with size 0, which GetBannerSize turns into SMART.
        s.banner_Google = new BannerData();
        s.banner_Apple = new BannerData();
        s.banner_Amazon = new BannerData();
        foreach (var banner in bannerData ?? [])
        {
            if (banner == null) continue;
            // The delivered object itself is kept, not a copy. With two entries for one store the
            // later wins, and an unknown store name is ignored.
            switch (banner.Platform)
            {
                case "Google": s.banner_Google = banner; break;
                case "Apple": s.banner_Apple = banner; break;
                case "Amazon": s.banner_Amazon = banner; break;
            }
        }

        // Every id starts as an empty string, so one the backend leaves out becomes empty rather
        // than keeping its packaged value, and the Trim calls below never meet null.
        s.Google_IDs = new AdIds("", "", "", "", "");
        s.Amazon_IDs = new AdIds("", "", "", "", "");
        s.Apple_IDs = new AdIds("", "", "", "", "");
        foreach (var id in adIdData ?? [])
        {
            if (id == null) continue;
            // "Amazon" and "UDP" fill the same record, so if both deliver the same network, the
            // later entry in the array wins.
            var target = id.Platform switch
            {
                "Google" => s.Google_IDs,
                "Apple" => s.Apple_IDs,
                "Amazon" or "UDP" => s.Amazon_IDs,
                _ => null,
            };
            if (target == null) continue;
            // A null key is stored as empty text, since Trim would throw on it further down.
            var key = id.AdKey ?? "";
            switch (id.Network)
            {
                case "ISKey": target.ISKey = key; break;
                case "AdmobAppId": target.AdmobAppId = key; break;
                case "FBAppId": target.FBAppId = key; break;
                case "GAGameKey": target.GAGameKey = key; break;
                case "GASecretKey": target.GASecretKey = key; break;
            }
        }

        // Trimming affects the derived fields only: a delivered " abc " gives the key "abc", while
        // the store's id record keeps the spaces.
        s.MEDKEY_Google = s.Google_IDs.ISKey.Trim();
        s.MEDKEY_Amazon = s.Amazon_IDs.ISKey.Trim();
        s.MEDKEY_Apple = s.Apple_IDs.ISKey.Trim();
        s.AdmobIDs_Google = new AdMobIDs(s.Google_IDs.AdmobAppId.Trim());
        s.AdmobIDs_Amazon = new AdMobIDs(s.Amazon_IDs.AdmobAppId.Trim());
        s.AdmobIDs_Apple = new AdMobIDs(s.Apple_IDs.AdmobAppId.Trim());
        // There is a single Facebook id for all stores, and it comes from the Google record.
        s.Facebook_AppID = s.Google_IDs.FBAppId.Trim();
        s.GameAnalyticsIDs_Google = new GameAnalyticsIDs(s.Google_IDs.GAGameKey.Trim(), s.Google_IDs.GASecretKey.Trim());
        s.GameAnalyticsIDs_Amazon = new GameAnalyticsIDs(s.Amazon_IDs.GAGameKey.Trim(), s.Amazon_IDs.GASecretKey.Trim());
        s.GameAnalyticsIDs_Apple = new GameAnalyticsIDs(s.Apple_IDs.GAGameKey.Trim(), s.Apple_IDs.GASecretKey.Trim());

        // Platforms other than Amazon and Apple use the Google banner.
        var banner0 = s.Platform switch
        {
            Platforms.Amazon => s.banner_Amazon,
            Platforms.Apple => s.banner_Apple,
            _ => s.banner_Google,
        };
        // The cast accepts any number: 2 becomes RECTANGLE, while 7 is stored as it is and
        // GetBannerSize answers SMART for it.
        s.BannerSize = (BannerSizes)banner0.BannerSize;
        s.BannerPosition = banner0.BannerPosition;
    }

    /// <summary>Authoring action: one key per store from the given list.</summary>
    public static void OverrideMediationKeys(List<MediationData>? data)
    {
        var s = Instance;
        foreach (var entry in data ?? [])
        {
            if (entry == null) continue;
            switch (entry.Platform)
            {
                case "Google": s.MEDKEY_Google = entry.MediationKey; break;
                case "Amazon": s.MEDKEY_Amazon = entry.MediationKey; break;
                case "Apple": s.MEDKEY_Apple = entry.MediationKey; break;
            }
        }
    }

    /// <summary>
    /// Checks the argument, not UserSignature, and only by length: 35 to 55 characters pass, both
    /// ends included, so 34 and 56 are refused. On success errorMessage is empty, never null.
    /// </summary>
    public bool ValidateSignature(string? signature, out string errorMessage)
    {
        if (string.IsNullOrEmpty(signature))
        {
            errorMessage = "Please provide your user signature !";
            return false;
        }
        if (signature.Length < 35 || signature.Length > 55)
        {
            errorMessage = "Please provide a valid user signature !";
            return false;
        }
        errorMessage = "";
        return true;
    }

    /// <summary>
    /// One non-empty key is enough, whichever store it belongs to.
    /// </summary>
    public bool CanSyncMediationKey =>
        !string.IsNullOrEmpty(MEDKEY_Google) || !string.IsNullOrEmpty(MEDKEY_Amazon) || !string.IsNullOrEmpty(MEDKEY_Apple);

    /// <summary>The ids per store as delivered, for the checks of the start-up.</summary>
    internal AdIds? DeliveredIds(Platforms platform) => platform switch
    {
        Platforms.Apple => Apple_IDs,
        Platforms.Google => Google_IDs,
        _ => Amazon_IDs,
    };

    internal string LastError => error;
}
