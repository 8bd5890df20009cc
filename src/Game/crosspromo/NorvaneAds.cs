using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Tollwick;

public delegate void NorvaneAdsLoaded();
public delegate void NorvaneAdsVideoLoaded(VideoPlayer? player);

[Serializable]
public class CrossPromoId
{
    public int Project;
}

[Serializable]
public class PromoText
{
    public int Project;
    public string PromoMessage = "";
}

[Serializable]
public class CrossPromoData
{
    public int Project;
    public List<string> PromoMessage = [];
}

[Serializable]
public class CrossPromoURL
{
    public string Name = "";
    public int Project;
    public int AdType;
    public string FileLink = "";
    public string DownloadLink = "";
}

/// <summary>
/// The cross-promotion client. Once per process it asks the backend which of the maker's games to
/// promote, fetches their creatives' list, keeps the games that have an icon and an interstitial,
/// downloads missing creatives one at a time into the cache in the data folder, removes cached
/// folders of games no longer promoted, and announces that the catalogue is ready. The show
/// operations draw on it; each kind of view steps through its creatives in catalogue order.
/// </summary>
public partial class NorvaneAds : Component
{
    public const string ProjectsPath = "/norvaneads/scripts/fetchcpproject.php";
    public const string CreativesPath = "/norvaneads/scripts/fetchcpadurl.php";
    public const string AdsPath = "/norvaneads/ads/";
    /// <summary>The file that marks a cache folder as the client's own; only such folders are ever cleaned.</summary>
    public const string CacheMarker = ".norvaneads-cache";
    public const long MaxImageBytes = 4L * 1024 * 1024;
    public const long MaxVideoBytes = 64L * 1024 * 1024;
    public const int MaxImageSide = 4096;
    /// <summary>Icons are shown at a few hundred pixels at most: a larger one is shrunk once decoded.</summary>
    public const int MaxIconSide = 256;
    public const int MaxPictureSide = 1280;

    /// <summary>Most creatives kept in the cache (and in rotation): the first ones of the catalogue.</summary>
    public static int MaxCacheFiles = 48;

    /// <summary>Most bytes the cache holds in all; creatives past it are not downloaded.</summary>
    public static long MaxCacheBytes = 256L * 1024 * 1024;

    static readonly Regex PlainFileName = new(@"^[A-Za-z0-9._-]+\z", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    public List<CrossPromoData> crossPromoData = [];
    public List<CrossPromoURL> crossPromoURLs = [];
    public int currentIcon = -1;
    public int currentBanner = -1;
    public int currentInterstitial = -1;
    public int currentNative = -1;
    public int currentVideo = -1;
    public int currentBannerProject = -1;
    public int currentInterstitialProject = -1;
    public int currentNativeProject = -1;
    public ObjectTemplate? IconTemplate;
    public ObjectTemplate? BannerTemplate;
    public ObjectTemplate? InterstitialTemplate;
    public ObjectTemplate? NativeAdTemplate;
    public ObjectTemplate? VideoAdTemplate;
    public bool FetchCompleted;

    bool initialized;
    readonly Dictionary<string, Texture2D> images = new(StringComparer.Ordinal);

    /// <summary>The base address of creative files.</summary>
    public static string AdDownloadBaseLink => SharedUtils.BackendBaseURL + AdsPath;

    public static event NorvaneAdsLoaded? OnNorvaneAdsLoaded
    {
        add => Events.Loaded += value;
        remove => Events.Loaded -= value;
    }

    public static event NorvaneAdsVideoLoaded? OnNorvaneAdsVideoLoaded
    {
        add => Events.VideoLoaded += value;
        remove => Events.VideoLoaded -= value;
    }

    /// <summary>Entries pending on the two events, for the scene-change rule and tests.</summary>
    public static int PendingLoaded => Events.Loaded?.GetInvocationList().Length ?? 0;
    public static int PendingVideoLoaded => Events.VideoLoaded?.GetInvocationList().Length ?? 0;

    sealed class EventLists
    {
        public NorvaneAdsLoaded? Loaded;
        public NorvaneAdsVideoLoaded? VideoLoaded;
    }

    static EventLists Events => World.Current.State<EventLists>();

    static string CacheRoot => Application.PersistentDataPath;

    /// <summary>Starts the start-up chain once and follows scene changes.</summary>
    public void NorvaneAdsInit()
    {
        if (initialized) return;
        initialized = true;
        SceneManager.ActiveSceneChanged += OnSceneChanged;
        StartCoroutine(InitializeNorvaneAds());
    }

    protected override void OnDestroy()
    {
        if (initialized) SceneManager.ActiveSceneChanged -= OnSceneChanged;
    }

    IEnumerator InitializeNorvaneAds()
    {
        CacheAdTemplates();
        if (SharedUtils.ProjectID == -1)
        {
            SharedUtils.ShowError_Adfuse("Project Id Not Created. Sync Project First");
            yield break;
        }
        var form = new WebForm();
        form.AddField("ProjectId", SharedUtils.ProjectID);
        form.AddField("Signature", SharedUtils.Signature);
        form.AddField("Platform", SharedUtils.Platform.ToString());
        form.AddField("Brand", SharedUtils.Brand.ToString());
        form.AddField("Category", SharedUtils.Category.ToString());
        var read = false;
        yield return BackendRequest.Post(ProjectsPath, form, RequestLogs.Adfuse, SharedUtils.HasError_Adfuse, _ => { },
            body => read = ReadProjects(body));
        if (read) yield return ConfigureBaseAds();
    }

    /// <summary>Line 1 the promoted projects ("Id" or "Project"), line 2 their promo messages.</summary>
    bool ReadProjects(string body)
    {
        var pieces = body.Split('\n');
        if (body.Contains("No Promo Message Synced", StringComparison.Ordinal)) return false;
        if (pieces.Length < 2) throw new FormatException("the projects answer has no second line");
        var first = pieces[0].Replace("Id", "Project", StringComparison.Ordinal);
        var ids = JsonHelper.FromJson<CrossPromoId>(first) ?? [];
        var texts = JsonHelper.FromJson<PromoText>(pieces[1]) ?? [];
        foreach (var id in ids)
        {
            if (id == null) continue;
            var data = new CrossPromoData { Project = id.Project };
            foreach (var text in texts)
                if (text != null && text.Project == id.Project) data.PromoMessage.Add(text.PromoMessage ?? "");
            crossPromoData.Add(data);
        }
        return true;
    }

    IEnumerator ConfigureBaseAds()
    {
        var form = new WebForm();
        for (int k = 0; k < crossPromoData.Count; k++)
            form.AddField("ProjectId" + (k + 1).ToString(CultureInfo.InvariantCulture), crossPromoData[k].Project);
        form.AddField("Signature", SharedUtils.Signature);
        form.AddField("Platform", SharedUtils.Platform.ToString());
        form.AddField("Count", crossPromoData.Count);
        var read = false;
        yield return BackendRequest.Post(CreativesPath, form, RequestLogs.Adfuse, SharedUtils.HasError_Adfuse, _ => { },
            body =>
            {
                var entries = JsonHelper.FromJson<CrossPromoURL>(body) ?? throw new FormatException("the creatives answer has no \"Data\" array");
                foreach (var entry in entries)
                {
                    if (entry == null || !IsAdEligible(entry.Project, entries)) continue;
                    if (!IsSafeFileLink(entry)) continue;
                    crossPromoURLs.Add(entry);
                }
                read = true;
            });
        if (!read) yield break;
        if (crossPromoURLs.Count > MaxCacheFiles)
        {
            SharedUtils.ShowWarning_Adfuse($"The catalogue lists {crossPromoURLs.Count} creatives; only the first {MaxCacheFiles} are kept.");
            crossPromoURLs.RemoveRange(MaxCacheFiles, crossPromoURLs.Count - MaxCacheFiles);
        }
        CleanExtraAds();
        if (crossPromoURLs.Count == 0)
        {
            SharedUtils.ShowWarning_Adfuse("No Id Fetch. Check the server");
            yield break;
        }
        yield return DownloadAds();
    }

    /// <summary>A project is promoted only with at least one icon and one interstitial creative; otherwise one warning per call.</summary>
    public bool IsAdEligible(int project, IReadOnlyList<CrossPromoURL?> entries)
    {
        bool icon = false, interstitial = false;
        foreach (var e in entries)
        {
            if (e == null || e.Project != project) continue;
            if (e.AdType == (int)AdTypes.ICON) icon = true;
            else if (e.AdType == (int)AdTypes.INTERSTITIAL) interstitial = true;
            if (icon && interstitial) return true;
        }
        SharedUtils.ShowWarning_Adfuse((icon ? "" : "Icon Ad") + (interstitial ? "" : "Interstitial Ad") + " Hasn't Been Synced");
        return false;
    }

    /// <summary>
    /// A creative's path must be exactly "{Project}/{file}" with a plain file name (letters, digits,
    /// dot, dash, underscore; not "." or ".."), so nothing is read or written outside its folder.
    /// </summary>
    public static bool IsSafeFileLink(CrossPromoURL entry)
    {
        if (FileLinkIsPlain(entry.FileLink, entry.Project)) return true;
        SharedUtils.ShowWarning_Adfuse($"Creative of project {entry.Project} refused: its file link \"{Printable(entry.FileLink)}\" is not \"{entry.Project}/<file name>\".");
        return false;
    }

    internal static bool FileLinkIsPlain(string? link, int project)
    {
        if (string.IsNullOrEmpty(link) || project < 0) return false;
        var prefix = project.ToString(CultureInfo.InvariantCulture) + "/";
        if (!link.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var name = link[prefix.Length..];
        return name.Length is > 0 and <= 128 && name != "." && name != ".." && PlainFileName.IsMatch(name);
    }

    static string Printable(string? text)
    {
        text ??= "";
        var clean = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 120 ? clean[..120] + "…" : clean;
    }

    /// <summary>
    /// Deletes the cache folders of projects no longer promoted: only folders the client made (they
    /// carry its marker file) and named by a project number, never anything else in the data folder.
    /// </summary>
    public void CleanExtraAds()
    {
        string[] folders;
        try { folders = Directory.GetDirectories(CacheRoot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_Adfuse("Cross-promotion cache not listed: " + e.Message);
            return;
        }
        foreach (var folder in folders)
        {
            var name = Path.GetFileName(folder);
            if (!int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var project)) continue;
            if (!File.Exists(Path.Combine(folder, CacheMarker))) continue;
            if (crossPromoURLs.Exists(e => e.Project == project)) continue;
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SharedUtils.ShowWarning_Adfuse($"Cross-promotion cache folder {name} not removed: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Keeps the cache within <see cref="MaxCacheFiles"/> files and <see cref="MaxCacheBytes"/>: files no
    /// longer listed go first, oldest first, then listed ones from the end of the catalogue. Only the
    /// client's own folders count. Returns the bytes the cache holds after.
    /// </summary>
    long TrimCache()
    {
        var files = new List<(string Path, long Size, DateTime Written, int Listed)>();
        try
        {
            foreach (var folder in Directory.GetDirectories(CacheRoot))
            {
                var name = Path.GetFileName(folder);
                if (!int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) continue;
                if (!File.Exists(Path.Combine(folder, CacheMarker))) continue;
                foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
                {
                    if (file.Name == CacheMarker) continue;
                    var link = name + "/" + file.Name;
                    files.Add((file.FullName, file.Length, file.LastWriteTimeUtc, crossPromoURLs.FindIndex(e => e.FileLink == link)));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_Adfuse("Cross-promotion cache not listed: " + e.Message);
        }
        long total = files.Sum(f => f.Size);
        // Room is kept for the listed creatives still to come.
        var count = files.Count + crossPromoURLs.Count(e => !File.Exists(CachePath(e)));
        var order = files.Where(f => f.Listed < 0).OrderBy(f => f.Written)
            .Concat(files.Where(f => f.Listed >= 0).OrderByDescending(f => f.Listed));
        foreach (var file in order)
        {
            if (total <= MaxCacheBytes && count <= MaxCacheFiles) break;
            try
            {
                File.Delete(file.Path);
                total -= file.Size;
                count--;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SharedUtils.ShowWarning_Adfuse($"Cross-promotion cache file {file.Path} not removed: {e.Message}");
            }
        }
        return total;
    }

    static long CapFor(CrossPromoURL entry) => entry.AdType == (int)AdTypes.VIDEO ? MaxVideoBytes : MaxImageBytes;

    static long SizeOf(string path)
    {
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    IEnumerator DownloadAds()
    {
        // The cache holds at most MaxCacheBytes: what is cached counts first, then downloads in catalogue order.
        var used = TrimCache();
        var full = false;
        foreach (var entry in crossPromoURLs.ToArray())
        {
            var target = CachePath(entry);
            if (File.Exists(target)) continue;
            var room = MaxCacheBytes - used;
            if (room <= 0)
            {
                if (!full) SharedUtils.ShowWarning_Adfuse($"Cross-promotion cache full ({MaxCacheBytes} bytes): the remaining creatives are not downloaded.");
                full = true;
                continue;
            }
            var folder = Path.Combine(CacheRoot, entry.Project.ToString(CultureInfo.InvariantCulture));
            try
            {
                Directory.CreateDirectory(folder);
                var marker = Path.Combine(folder, CacheMarker);
                if (!File.Exists(marker)) File.WriteAllText(marker, "Cross-promotion creatives; this folder is managed by the game.\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SharedUtils.ShowWarning_Adfuse("Ads download Failed." + e.Message);
                continue;
            }
            yield return BackendRequest.Get(AdsPath + entry.FileLink, RequestLogs.Adfuse, _ => { }, downloadTo: target,
                onNetworkError: error => SharedUtils.ShowWarning_Adfuse("Ads download Failed." + error), maxBytes: Math.Min(CapFor(entry), room));
            used += SizeOf(target);
        }
        // Pictures are decoded here, one at a time and off the frame, so no rotation waits for a decode.
        foreach (var entry in crossPromoURLs.ToArray())
        {
            if (entry.AdType == (int)AdTypes.VIDEO || images.ContainsKey(entry.FileLink) || !File.Exists(CachePath(entry))) continue;
            var decode = BackgroundWork<Texture2D?>.Start(() => DecodeImage(entry), "Decoding creative " + entry.FileLink);
            yield return decode;
            if (decode.Result != null) images[entry.FileLink] = decode.Result;
        }
        FetchCompleted = true;
        Events.Loaded?.Invoke();
        Events.VideoLoaded?.Invoke(null);
    }

    /// <summary>Where a catalogue entry's file lives in the cache.</summary>
    public static string CachePath(CrossPromoURL entry) => Path.Combine(CacheRoot, entry.FileLink);

    /// <summary>Loads the five view templates for the orientation the game has now; the choice holds for the process.</summary>
    public void CacheAdTemplates()
    {
        CrossPromoTemplates.EnsureRegistered();
        var orientation = SharedUtils.GameOrientation;
        IconTemplate = Resources.Load<ObjectTemplate>(CrossPromoTemplates.PathFor(AdTypes.ICON, orientation));
        BannerTemplate = Resources.Load<ObjectTemplate>(CrossPromoTemplates.PathFor(AdTypes.BANNER, orientation));
        InterstitialTemplate = Resources.Load<ObjectTemplate>(CrossPromoTemplates.PathFor(AdTypes.INTERSTITIAL, orientation));
        NativeAdTemplate = Resources.Load<ObjectTemplate>(CrossPromoTemplates.PathFor(AdTypes.NATIVE, orientation));
        VideoAdTemplate = Resources.Load<ObjectTemplate>(CrossPromoTemplates.PathFor(AdTypes.VIDEO, orientation));
    }

    /// <summary>
    /// One rotation step for a display kind: the next creative of its source type after
    /// <paramref name="currentIndex"/>, wrapping to the first once a choice was made; nothing changes
    /// when the catalogue has none.
    /// </summary>
    public void SelectNextAd(AdTypes adType, int currentIndex)
    {
        int source;
        switch (adType)
        {
            case AdTypes.ICON:
            case AdTypes.BANNER:
                source = (int)AdTypes.ICON;
                break;
            case AdTypes.INTERSTITIAL:
            case AdTypes.NATIVE:
                source = (int)AdTypes.INTERSTITIAL;
                break;
            case AdTypes.VIDEO:
                source = (int)AdTypes.VIDEO;
                break;
            default:
                return;
        }
        int first = -1, next = -1;
        for (int i = 0; i < crossPromoURLs.Count; i++)
        {
            if (crossPromoURLs[i].AdType != source) continue;
            if (first < 0) first = i;
            if (i > currentIndex) { next = i; break; }
        }
        if (next < 0)
        {
            if (first < 0 || IndexOf(adType) == -1) return;
            next = first;
        }
        var project = crossPromoURLs[next].Project;
        switch (adType)
        {
            case AdTypes.ICON: currentIcon = next; break;
            case AdTypes.BANNER: currentBanner = next; currentBannerProject = project; break;
            case AdTypes.INTERSTITIAL: currentInterstitial = next; currentInterstitialProject = project; break;
            case AdTypes.NATIVE: currentNative = next; currentNativeProject = project; break;
            case AdTypes.VIDEO: currentVideo = next; break;
        }
    }

    int IndexOf(AdTypes adType) => adType switch
    {
        AdTypes.ICON => currentIcon,
        AdTypes.BANNER => currentBanner,
        AdTypes.INTERSTITIAL => currentInterstitial,
        AdTypes.NATIVE => currentNative,
        AdTypes.VIDEO => currentVideo,
        _ => -1,
    };
}
