/*
 * Builds a test world in which the game's ad wrapper talks over a real base address to a backend
 * started for the test. StartAsync is the way in: it makes the kit, writes a catalogue of JSON
 * projects and creative files to a temporary folder, then starts the backend on that folder and
 * points the game's shared settings at it. StartWrapper comes after that and steps the headless
 * host until the wrapper is ready. Meanwhile the backend reports each request into a queue, which
 * tests count, list or clear. Disposing stops the backend before its folder is deleted.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Funfair.Backend;
using Funfair.Engine;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Ads;

/// <summary>
/// A headless world beside the embedded backend serving a small test catalogue. This game is 1001
/// (the packaged identity); 2001 "Alpha Quest" has two icons and an interstitial, 2002 "Beta Blast"
/// an icon, an interstitial and a video, 2003 "Icon Only" just an icon (never eligible). The server
/// counts every request by path.
/// </summary>
public sealed class RevenueWorld : IAsyncDisposable
{
    /// <summary>
    /// Constants, because ColourOf matches on them as patterns; WriteCatalogue also uses them as
    /// dictionary keys, and so as file and folder names.
    /// </summary>
    public const int Alpha = 2001, Beta = 2002, IconOnly = 2003;

    /// <summary>
    /// Filled by the backend's callback while a test may be reading it, hence a concurrent queue.
    /// It keeps requests in order of arrival.
    /// </summary>
    readonly ConcurrentQueue<string> requests = new();
    readonly string backendData;
    BackendHost? backend;

    public KitWorld Kit { get; }
    public HeadlessHost Host => Kit.Host;
    public string DataPath => Kit.DataPath;

    RevenueWorld(KitWorld kit, string backendData)
    {
        Kit = kit;
        this.backendData = backendData;
    }

    /// <param name="change">Edits the catalogue's project files (by id) before the backend starts.</param>
    /// <param name="creatives">Replaces the bytes of creative files, by "project/file".</param>
    public static async Task<RevenueWorld> StartAsync(RegionAnswer region = RegionAnswer.NotEea,
        Action<Dictionary<int, JsonObject>>? change = null, IReadOnlyDictionary<string, byte[]>? creatives = null,
        string? dataPath = null, string? database = null, Backend.Studio.ConsoleAccountSettings? console = null)
    {
        var kit = new KitWorld(dataPath: dataPath);
        // The new Guid gives each world its own catalogue folder, even when the caller passes a
        // dataPath or database to use again.
        var backendData = Path.Combine(Path.GetTempPath(), "funfair-revenue-backend-" + Guid.NewGuid().ToString("N"));
        var world = new RevenueWorld(kit, backendData);
        WriteCatalogue(backendData, change, creatives);
        await world.StartBackendAsync(region, database, console);
        return world;
    }

    async Task StartBackendAsync(RegionAnswer region, string? database, Backend.Studio.ConsoleAccountSettings? console)
    {
        // The callback stores the method, one space and the path, which is the text that fragments
        // given to Requests are matched against.
        backend = await BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = backendData,
            Region = region,
            Database = database,
            ConsoleAccount = console,
            Log = _ => { },
            RequestObserved = (method, path) => requests.Enqueue(method + " " + path),
        });
        // The address is known only once the backend has started. The setting is static, so the
        // world started last decides where the game's requests go.
        SharedUtils.BackendBaseURL = backend.BaseAddress;
    }

    /// <summary>
    /// Null only until StartBackendAsync finishes. The constructor is private and StartAsync awaits
    /// the start, so a test never holds a world without a backend.
    /// </summary>
    public BackendHost Backend => backend!;

    /// <summary>Requests the server has seen whose "METHOD path" contains <paramref name="fragment"/>.</summary>
    public int Requests(string fragment) => requests.Count(r => r.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// A copy taken at the moment of the call; later requests don't appear in it.
    /// </summary>
    public IReadOnlyList<string> AllRequests => [.. requests];

    /// <summary>
    /// Lets a test count only what follows. A request still on its way when this runs is counted
    /// afterwards.
    /// </summary>
    public void ForgetRequests() => requests.Clear();

    /// <summary>The wrapper made the way the splash makes it, initialised, and stepped until its start-up chain has ended.</summary>
    public Adfuse StartWrapper(bool waitForCrossPromo = true)
    {
        // Settings go in before Initialize, and logs are switched on after the override so that it
        // cannot switch them off again.
        WendraSettings.OverrideSharedData();
        SharedUtils.EnableLogs = true; // the packaged settings ship with logs off
        var wrapper = new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        wrapper.Initialize();
        // GameAnalytics becoming non-null is taken as the sign that the start-up chain has ended.
        Assert.True(Host.RunUntil(() => wrapper.GameAnalytics != null, 600), "the wrapper's start-up did not end");
        // Passing false returns the wrapper while its cross-promotion catalogue may still be
        // loading. The check reads _NorvaneAds, so it has to follow the wait above.
        if (waitForCrossPromo)
            Assert.True(Host.RunUntil(() => wrapper._NorvaneAds!.FetchCompleted, 600), "the cross-promotion catalogue did not become ready");
        return wrapper;
    }

    public static byte[] Png(int width, int height, Color color)
    {
        // Four bytes a pixel, so an 8 by 8 image takes 256. Alpha is written as 255 whatever the
        // colour's own alpha.
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = color.R8;
            rgba[i + 1] = color.G8;
            rgba[i + 2] = color.B8;
            rgba[i + 3] = 255;
        }
        return PngWriter.Encode(width, height, rgba);
    }

    /// <summary>The colour each test creative is painted in, so a test can tell which one a view shows.</summary>
    public static Color ColourOf(int project, string file) => (project, file) switch
    {
        (Alpha, "icon.png") => new Color(1f, 0f, 0f),
        (Alpha, "icon2.png") => new Color(0f, 1f, 0f),
        (Alpha, "inter.png") => new Color(0f, 0f, 1f),
        (Beta, "icon.png") => new Color(1f, 1f, 0f),
        (Beta, "inter.png") => new Color(0f, 1f, 1f),
        _ => new Color(1f, 0f, 1f),
    };

    static void WriteCatalogue(string root, Action<Dictionary<int, JsonObject>>? change, IReadOnlyDictionary<string, byte[]>? creatives)
    {
        var projects = new Dictionary<int, JsonObject>
        {
            [1001] = new()
            {
                ["Id"] = 1001, ["Name"] = "Funfair Park", ["Signature"] = WendraSettings.GetSignature(),
                ["Brand"] = "Embercrest", ["Category"] = "Arcade", ["BundleIdentifier"] = "com.norvane.funfairpark",
                ["Switches"] = new JsonObject
                {
                    ["TestAds"] = true, ["ShowAds"] = true, ["ShowCrossPromo"] = true, ["EnableLog"] = true,
                    ["CampaignType"] = 3, ["CampaignOverride"] = 0,
                },
                ["Placements"] = new JsonArray(
                    Placement("MainMenu", "Network", 1), Placement("LevelComplete", "Both", 1), Placement("LevelFailed", "Network", 0)),
                ["Banners"] = new JsonArray(
                    new JsonObject { ["Platform"] = "Google", ["BannerSize"] = 3, ["BannerPosition"] = 1 },
                    new JsonObject { ["Platform"] = "Apple", ["BannerSize"] = 2, ["BannerPosition"] = 2 }),
                ["AdIds"] = new JsonArray(
                    Id("Google", "ISKey", "  TEST-mediation-key-google  "),
                    Id("Apple", "ISKey", "TEST-mediation-key-apple"),
                    Id("UDP", "ISKey", "TEST-mediation-key-udp"),
                    Id("Google", "GASecretKey", "TEST-analytics-secret-google")),
                ["StoreLinks"] = new JsonObject { ["Google"] = "https://play.google.com/store/apps/details?id=com.norvane.funfairpark" },
            },
            [Alpha] = Game(Alpha, "Alpha Quest", ["Quest on!", "Alpha is here."], ("icon.png", 1), ("icon2.png", 1), ("inter.png", 2)),
            [Beta] = Game(Beta, "Beta Blast", [], ("icon.png", 1), ("inter.png", 2), ("clip.mp4", 4)),
            [IconOnly] = Game(IconOnly, "Icon Only", ["Just an icon."], ("icon.png", 1)),
        };
        // Runs before anything is written, so a test can add, remove or edit projects, and
        // creatives it lists get files too. File names come from the dictionary key, not from the
        // "Id" inside the JSON.
        change?.Invoke(projects);
        Directory.CreateDirectory(Path.Combine(root, "projects"));
        foreach (var (id, project) in projects)
        {
            File.WriteAllText(Path.Combine(root, "projects", $"{id}.json"), project.ToJsonString());
            // A project without a creatives list, such as 1001, gets its JSON but no ads folder.
            if (project["Creatives"] is not JsonArray list) continue;
            var folder = Path.Combine(root, "ads", id.ToString());
            Directory.CreateDirectory(folder);
            foreach (var creative in list)
            {
                var file = (string)creative!["File"]!;
                var key = $"{id}/{file}";
                // Bytes given by the test win; otherwise an .mp4 gets plain text and anything else
                // a PNG in its own colour. For example, "2002/clip.mp4" holds "not really a video
                // 2002/clip.mp4". A given key that matches no listed creative is ignored.
                var bytes = creatives != null && creatives.TryGetValue(key, out var given) ? given
                    : file.EndsWith(".mp4", StringComparison.Ordinal) ? System.Text.Encoding.UTF8.GetBytes("not really a video " + key)
                    : Png(8, 8, ColourOf(id, file));
                File.WriteAllBytes(Path.Combine(folder, file), bytes);
            }
        }
    }

    /// <summary>
    /// Builds a new node on every call, since a JsonNode can have only one parent.
    /// </summary>
    static JsonObject Placement(string name, string type, int use) => new() { ["Placement"] = name, ["PlacementType"] = type, ["Use"] = use };

    static JsonObject Id(string platform, string network, string key) => new() { ["Platform"] = platform, ["Network"] = network, ["AdKey"] = key };

    /// <summary>
    /// With no messages, as for Beta, "PromoMessages" is still written, as an empty array.
    /// </summary>
    static JsonObject Game(int id, string name, string[] messages, params (string File, int AdType)[] creatives)
    {
        var list = new JsonArray();
        foreach (var (file, adType) in creatives) list.Add(new JsonObject { ["AdType"] = adType, ["File"] = file });
        var promo = new JsonArray();
        foreach (var m in messages) promo.Add(m);
        return new JsonObject
        {
            ["Id"] = id, ["Name"] = name, ["Signature"] = $"TEST-signature-of-project-{id}-not-a-key",
            ["Brand"] = "Pinevault", ["Category"] = "Puzzle", ["BundleIdentifier"] = $"com.norvane.test{id}",
            ["StoreLinks"] = new JsonObject { ["Google"] = $"https://play.google.com/store/apps/details?id=com.norvane.test{id}" },
            ["PromoMessages"] = promo,
            ["Creatives"] = list,
        };
    }

    public async ValueTask DisposeAsync()
    {
        if (backend != null) await backend.DisposeAsync();
        Kit.Dispose();
        // An IOException, such as a file still in use or a folder already gone, does not fail the
        // test; the folder may then stay behind in the temporary directory.
        try { Directory.Delete(backendData, recursive: true); } catch (IOException) { }
    }
}
