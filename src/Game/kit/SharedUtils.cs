using Funfair.Engine;

namespace NorvaneInteractive.Shared;

/// <summary>
/// The toolbox shared by the kit, the mediation wrapper and the cross-promotion client: the
/// project identity copied in from the kit settings, the two logger families, the answer
/// judges and a few small queries. Main thread only.
/// </summary>
public static class SharedUtils
{
    public const string WendraPrefix = "Wendra: ";
    public const string AdfusePrefix = "Tollwick: ";
    public const string ConsentPreference = "ConsentGiven";
    public const string BackendUrlVariable = "FUNFAIR_BACKEND_URL";
    public const string DefaultBackendBaseURL = "http://127.0.0.1:5080";

    public enum SyncTypes { Project = 0, Icon = 1, Interstitial = 2, Placements = 3, IdFetch = 4, NetworkData = 5, Video = 6, CPId = 7 }

    static KitState Kit => KitState.Current;

    public static int ProjectID { get => Kit.ProjectID; set => Kit.ProjectID = value; }
    public static string Signature { get => Kit.Signature; set => Kit.Signature = value; }
    public static bool EnableLogs { get => Kit.EnableLogs; set => Kit.EnableLogs = value; }
    public static bool TestAds { get => Kit.TestAds; set => Kit.TestAds = value; }
    public static Brands Brand { get => Kit.Brand; set => Kit.Brand = value; }
    public static Platforms Platform { get => Kit.Platform; set => Kit.Platform = value; }
    public static ProjectCategory Category { get => Kit.Category; set => Kit.Category = value; }
    internal static string? MetaPathOverride { get => Kit.MetaPathOverride; set => Kit.MetaPathOverride = value; }

    /// <summary>
    /// Scheme and host of the backend every request goes to. A deployment setting: the host's
    /// "--backend" option or the FUNFAIR_BACKEND_URL variable, else the reference backend's
    /// default address. A trailing slash is dropped so that paths can be appended as they are.
    /// </summary>
    public static string BackendBaseURL
    {
        get => Kit.BackendBaseUrl ??= Normalize(Environment.GetEnvironmentVariable(BackendUrlVariable)) ?? DefaultBackendBaseURL;
        set => Kit.BackendBaseUrl = Normalize(value);
    }

    static string? Normalize(string? url) => string.IsNullOrWhiteSpace(url) ? null : url.Trim().TrimEnd('/');

    // Loggers: one line each at the information level, only while the shared switch is on.
    public static void ShowMessage_Wendra(string message) => Write(WendraPrefix, message);
    public static void ShowWarning_Wendra(string message) => Write(WendraPrefix, message);
    public static void ShowError_Wendra(string message) => Write(WendraPrefix, message);
    public static void ShowMessage_Adfuse(string message) => Write(AdfusePrefix, message);
    public static void ShowWarning_Adfuse(string message) => Write(AdfusePrefix, message);
    public static void ShowError_Adfuse(string message) => Write(AdfusePrefix, message);

    static void Write(string prefix, string message)
    {
        if (!EnableLogs) return;
        Log.Info(prefix + message);
    }

    /// <summary>True when the answer holds one of the error words, in any letter case.</summary>
    public static bool HasError_Adfuse(string query) => HasErrorWord(query, lookForFailed: true);

    /// <summary>As <see cref="HasError_Adfuse"/>; with <paramref name="ignore"/> "failed" does not count (the placement name "LevelFailed").</summary>
    public static bool HasError_Wendra(string query, bool ignore) => HasErrorWord(query, lookForFailed: !ignore);

    static bool HasErrorWord(string? query, bool lookForFailed)
    {
        if (string.IsNullOrEmpty(query)) return false;
        return (lookForFailed && query.Contains("failed", StringComparison.OrdinalIgnoreCase))
            || query.Contains("sorry", StringComparison.OrdinalIgnoreCase)
            || query.Contains("invalid", StringComparison.OrdinalIgnoreCase)
            || query.Contains("mismatch", StringComparison.OrdinalIgnoreCase);
    }

    public static int GetProjectId => ProjectID;

    public static Platforms GetCurrentPlatform() => Platform;

    /// <summary>Consent only for the stored answer 1; absent, 0 (refused) and 2 are no consent.</summary>
    public static bool GDPRConsent => PlayerPrefs.GetInt(ConsentPreference, 0) == 1 && !PlayerPrefs.IsSuspect(ConsentPreference);

    public static Orientation GameOrientation =>
        Application.Orientation == ScreenOrientation.Portrait ? Orientation.Portrait : Orientation.Landscape;

    public const string GoogleAppLink = "https://play.google.com/store/apps/details?id=";
    public const string AppleAppLink = "itms-apps://itunes.apple.com/app/id";
    public const string AmazonAppLink = "amzn://apps/android?p=";

    /// <summary>The store page of <paramref name="appID"/> for the shared platform, or null for UDP.</summary>
    public static string? AppStoreLink(string appID) => Platform switch
    {
        Platforms.Google => GoogleAppLink + appID,
        Platforms.Apple => AppleAppLink + appID,
        Platforms.Amazon => AmazonAppLink + appID,
        _ => null,
    };

    /// <summary>Opens the store page of <paramref name="appID"/> for the shared platform; UDP opens nothing.</summary>
    public static void OpenAppURL(string appID)
    {
        var link = AppStoreLink(appID);
        if (link != null) SafeLinks.Open(link);
    }

    /// <summary>The authoring project's synchronisation record: "ProjectSettings/ProjectMeta.asset" beside the install folder.</summary>
    public static string GetSavePath()
    {
        if (MetaPathOverride != null) return MetaPathOverride;
        var install = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        var parent = Path.GetDirectoryName(install) ?? install;
        return Path.Combine(parent, "ProjectSettings", "ProjectMeta.asset");
    }

    /// <summary>The synchronisation record, or null when there is none. Unreadable JSON throws <see cref="FormatException"/>.</summary>
    public static ProjectMeta? GetMeta
    {
        get
        {
            var path = GetSavePath();
            if (!File.Exists(path)) return null;
            return JsonRecord.FromJson<ProjectMeta>(File.ReadAllText(path));
        }
    }

    /// <summary>Whether the record lists <paramref name="syncType"/> for <paramref name="platform"/>; the entry's own flag is not consulted.</summary>
    public static bool IsSynced(SyncTypes syncType, string platform, bool isInterstitial)
    {
        var meta = GetMeta;
        if (meta == null) return false;
        var name = syncType.ToString();
        if (isInterstitial)
        {
            if (meta.AdCompleted == null) return false;
            foreach (var entry in meta.AdCompleted)
                if (entry != null && entry.SyncType == name && entry.Platform == platform) return true;
            return false;
        }
        if (meta.CheckList == null) return false;
        foreach (var entry in meta.CheckList)
            if (entry != null && entry.SyncType == name && entry.Platform == platform) return true;
        return false;
    }
}

[Serializable]
public class ProjectMeta
{
    public int ProjectId;
    public string ProjectVersion = "";
    public List<ProjectComplete> CheckList = [];
    public List<AdComplete>? AdCompleted;

    ProjectMeta() { }

    public ProjectMeta(int projectId, string projectVersion, List<ProjectComplete> checkList, List<AdComplete> adCompleted)
    {
        ProjectId = projectId;
        ProjectVersion = projectVersion;
        CheckList = checkList;
        AdCompleted = adCompleted;
    }

    public ProjectMeta(int projectId, string projectVersion)
    {
        ProjectId = projectId;
        ProjectVersion = projectVersion;
        CheckList = [];
    }
}

[Serializable]
public class ProjectComplete
{
    public string Platform = "";
    public string SyncType = "";
    public bool IsSynced;

    ProjectComplete() { }

    public ProjectComplete(string platform, string syncType, bool isSynced)
    {
        Platform = platform;
        SyncType = syncType;
        IsSynced = isSynced;
    }
}

[Serializable]
public class AdComplete
{
    public string Platform = "";
    public string SyncType = "";
    public bool IsSynced;
    public int SyncCounter;
    public List<string> FileName = [];

    AdComplete() { }

    public AdComplete(string platform, string syncType, bool isSynced)
    {
        Platform = platform;
        SyncType = syncType;
        IsSynced = isSynced;
    }
}

/// <summary>One mediation key for one platform, as the mediation settings take it.</summary>
[Serializable]
public class MediationData
{
    public string MediationKey = "";
    public string Platform = "";

    MediationData() { }

    public MediationData(string mediationKey, string platform)
    {
        MediationKey = mediationKey;
        Platform = platform;
    }
}

/// <summary>JSON arrays, which travel wrapped in an object with the single member "Data".</summary>
public static class JsonHelper
{
    [Serializable]
    public class Wrapper<T>
    {
        public T[]? Data;
    }

    /// <summary>The "Data" array, or null when the member is absent. Text that is not JSON throws <see cref="FormatException"/>.</summary>
    public static T[]? FromJson<T>(string json) => JsonRecord.FromJson<Wrapper<T>>(json).Data;

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonRecord.ToJson(new Wrapper<T> { Data = array }, prettyPrint);
}
