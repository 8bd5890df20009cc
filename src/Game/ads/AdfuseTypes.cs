/*
 * Plain serializable records for ad ids, analytics ids and banner settings. AdfuseSettings sorts
 * the backend's AdIdData entries by store into AdIds, then builds AdMobIDs and GameAnalyticsIDs
 * from those.
 */
namespace NorvaneInteractive.Adfuse;

[Serializable]
public class AdIds
{
    public string ISKey = "";
    public string AdmobAppId = "";
    public string FBAppId = "";
    public string GAGameKey = "";
    public string GASecretKey = "";

    public AdIds() { }

    public AdIds(string iSKey, string admobAppId, string fBAppId, string gAGameKey, string gASecretKey)
    {
        ISKey = iSKey;
        AdmobAppId = admobAppId;
        FBAppId = fBAppId;
        GAGameKey = gAGameKey;
        GASecretKey = gASecretKey;
    }
}

/// <summary>One id of one network for one store, as the backend delivers it.</summary>
[Serializable]
public class AdIdData
{
    public string Platform = "";
    public string Network = "";
    public string AdKey = "";
}

/// <summary>
/// BannerSize carries the number of a BannerSizes member; a new record holds 0, which matches none
/// of them.
/// </summary>
[Serializable]
public class BannerData
{
    public string Platform = "";
    public int BannerSize;
    public int BannerPosition;
}

/// <summary>
/// The backend's numbers are cast straight to these values, so renumbering a member would change
/// which banner a delivered number selects.
/// </summary>
public enum BannerSizes { LARGE = 1, RECTANGLE = 2, BANNER = 3, SMART = 4 }

[Serializable]
public class AdMobIDs
{
    public string AppID = "";

    public AdMobIDs() { }
    public AdMobIDs(string appId) => AppID = appId;
}

[Serializable]
public class GameAnalyticsIDs
{
    public string GameKey = "";
    public string SecretKey = "";

    public GameAnalyticsIDs() { }

    public GameAnalyticsIDs(string gameKey, string secretKey)
    {
        GameKey = gameKey;
        SecretKey = secretKey;
    }
}
