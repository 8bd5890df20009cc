/*
 * Provides the data folder, running host and answer checks that backend tests share. TestCatalogue
 * builds project objects in memory, lets the test alter them, and only then writes them as JSON
 * with their creative files. RunningBackend starts a host on such a folder and records its log,
 * but leaves deleting the folder to whoever made it. BackendFixture joins the two for a test
 * class, and Judges decides whether an answer's text counts as a failure.
 */
using System.Text.Json.Nodes;

namespace Funfair.Backend.Tests;

/// <summary>
/// A small catalogue written to a temporary folder. Project 10 asks; 20, 30 and 40 are promotable on
/// Google, 40 with an icon only; 50 is on Apple only; 60 has no mediation data.
/// </summary>
internal sealed class TestCatalogue : IDisposable
{
    public const int Requester = 10;
    public const string Signature = "TEST-signature-requester-0010-not-a-key";
    public const string OtherSignature = "TEST-signature-no-mediation-0060-not-a-key";

    /// <summary>
    /// The callback may edit, add or remove projects before anything reaches the disk, so creative
    /// files follow the changed data too.
    /// </summary>
    public TestCatalogue(Action<Dictionary<int, JsonObject>>? change = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "backend-tests-" + Guid.NewGuid().ToString("N"));
        var projects = Projects();
        change?.Invoke(projects);
        Directory.CreateDirectory(Path.Combine(Root, "projects"));
        // The dictionary key names the file, not the "Id" inside the project, so a test can make
        // the two disagree.
        foreach (var (id, project) in projects)
            File.WriteAllText(Path.Combine(Root, "projects", $"{id}.json"), project.ToJsonString());
        foreach (var (id, project) in projects)
        {
            // Projects without a creatives array, such as 10 and 60, get no ads folder.
            if (project["Creatives"] is not JsonArray creatives) continue;
            Directory.CreateDirectory(Path.Combine(Root, "ads", id.ToString()));
            foreach (var creative in creatives)
            {
                var file = (string)creative!["File"]!;
                // A name that could lead out of the folder stays in the JSON but gets no file, so
                // a test can list such a creative without this code writing elsewhere.
                if (file.Contains('/') || file.Contains("..")) continue;
                File.WriteAllBytes(Path.Combine(Root, "ads", id.ToString(), file), CreativeBytes(id, file));
            }
        }
    }

    public string Root { get; }

    /// <summary>Distinct bytes per file, so a test can tell which file was served.</summary>
    public static byte[] CreativeBytes(int project, string file) =>
        System.Text.Encoding.UTF8.GetBytes($"creative {project}/{file} " + new string('x', 100));

    /// <summary>Puts a named pipe where <paramref name="path"/> was: opening it for reading waits for a writer.</summary>
    public static void ReplaceWithFifo(string path)
    {
        // The old file has to go first, since mkfifo fails on a name that exists.
        File.Delete(path);
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    public static void ReplaceWithLink(string path, string target)
    {
        // Creating a link also fails on an existing name, hence the delete.
        File.Delete(path);
        File.CreateSymbolicLink(path, target);
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a file still in use or protected leaves the folder behind
        // but does not fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Builds new objects on every call, so a change made by one test cannot show up in another's
    /// catalogue.
    /// </summary>
    private static Dictionary<int, JsonObject> Projects() => new()
    {
        [10] = new JsonObject
        {
            ["Id"] = 10, ["Name"] = "Requester Game", ["Signature"] = Signature,
            ["Brand"] = "Embercrest", ["Category"] = "Arcade",
            ["Switches"] = new JsonObject
            {
                ["TestAds"] = true, ["ShowAds"] = false, ["ShowCrossPromo"] = true, ["EnableLog"] = true,
                ["CampaignType"] = 3, ["CampaignOverride"] = 0,
            },
            ["LocalPromotions"] = new JsonArray(40, 20),
            ["Placements"] = new JsonArray(
                Placement("MainMenu", "Network", 1), Placement("LevelFailed", "Both", 0), Placement("PauseScreen", "CrossPromo", 1)),
            ["Banners"] = new JsonArray(new JsonObject { ["Platform"] = "Google", ["BannerSize"] = 4, ["BannerPosition"] = 2 }),
            ["AdIds"] = new JsonArray(
                new JsonObject { ["Platform"] = "Google", ["Network"] = "ISKey", ["AdKey"] = "TEST-key-google" },
                new JsonObject { ["Platform"] = "UDP", ["Network"] = "GASecretKey", ["AdKey"] = "TEST-secret-udp" }),
        },
        [20] = Game(20, "Puzzle Pines", "Pinevault", "Puzzle", ["Google"], ["Think in trees."],
            (1, "icon.png"), (2, "inter.png")),
        [30] = Game(30, "Ember Dash", "Embercrest", "Arcade", ["Google", "Apple"], ["Run!", "Jump!"],
            (1, "icon.png"), (2, "inter.png"), (4, "clip.mp4")),
        [40] = Game(40, "Icon Only", "Stormholt", "Arcade", ["Google"], [], (1, "icon.png")),
        [50] = Game(50, "Apple Only", "Embercrest", "Racing", ["Apple"], ["Fruit."], (1, "icon.png"), (2, "inter.png")),
        [60] = new JsonObject
        {
            ["Id"] = 60, ["Name"] = "No Mediation", ["Signature"] = OtherSignature,
            ["Brand"] = "Duskvale", ["Category"] = "Card",
        },
    };

    private static JsonObject Placement(string name, string type, int use) =>
        new() { ["Placement"] = name, ["PlacementType"] = type, ["Use"] = use };

    /// <summary>
    /// Fills in a promotable project. The id is padded to four digits in the signature, 20 as 0020,
    /// and each store gets its own link. Empty messages, as for 40, give an empty array and not a
    /// missing key.
    /// </summary>
    private static JsonObject Game(int id, string name, string brand, string category, string[] stores,
        string[] messages, params (int AdType, string File)[] creatives) => new()
        {
            ["Id"] = id, ["Name"] = name, ["Signature"] = $"TEST-signature-game-{id:0000}-not-a-real-key",
            ["Brand"] = brand, ["Category"] = category,
            ["StoreLinks"] = new JsonObject(stores.Select(s =>
                KeyValuePair.Create(s, (JsonNode?)JsonValue.Create($"https://store.example/{s}/{id}")))),
            ["PromoMessages"] = new JsonArray(messages.Select(m => (JsonNode?)JsonValue.Create(m)).ToArray()),
            ["Creatives"] = new JsonArray(creatives.Select(c =>
                (JsonNode?)new JsonObject { ["AdType"] = c.AdType, ["File"] = c.File }).ToArray()),
        };
}

/// <summary>A host serving a catalogue, with its log lines kept for assertions.</summary>
internal sealed class RunningBackend : IAsyncDisposable
{
    /// <summary>
    /// The same list object that the host's log callback writes to; it also serves as the lock for
    /// both sides.
    /// </summary>
    private readonly List<string> log;

    private RunningBackend(BackendHost host, List<string> log)
    {
        Host = host;
        this.log = log;
    }

    public BackendHost Host { get; }
    public HttpClient Http { get; } = new();

    public IReadOnlyList<string> Log { get { lock (log) return log.ToArray(); } }

    /// <summary>
    /// The list is made before the host, so lines logged during the start are recorded as well.
    /// </summary>
    public static async Task<RunningBackend> StartAsync(string dataDirectory, RegionAnswer region = RegionAnswer.Eea)
    {
        var log = new List<string>();
        var host = await BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = dataDirectory,
            Region = region,
            Log = line => { lock (log) log.Add(line); },
        });
        return new RunningBackend(host, log);
    }

    /// <summary>
    /// Insists on status 200 before returning the body, so a caller can only judge the text of an
    /// answer. Use Http directly to test another status.
    /// </summary>
    public async Task<string> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var answer = await Http.PostAsync(new Uri(Host.BaseUrl, path), content);
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Returns the response whatever its status, unlike PostAsync; the path is simply appended to
    /// the base address.
    /// </summary>
    public Task<HttpResponseMessage> GetAsync(string pathAndQuery) =>
        Http.GetAsync(Host.BaseAddress + pathAndQuery);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }
}

/// <summary>Starts one host on the standard test catalogue for a whole test class.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private readonly TestCatalogue catalogue = new();

    /// <summary>
    /// Null until InitializeAsync has finished, which xUnit awaits before it runs the class's
    /// tests.
    /// </summary>
    internal RunningBackend Backend { get; private set; } = null!;

    public async Task InitializeAsync() => Backend = await RunningBackend.StartAsync(catalogue.Root);

    public async Task DisposeAsync()
    {
        // The host stops before its catalogue folder is deleted.
        await Backend.DisposeAsync();
        catalogue.Dispose();
    }
}

/// <summary>The clients' answer judges, word for word: what an answer must trip, or must not.</summary>
internal static class Judges
{
    /// <summary>
    /// Keep these in lower case: answers are lowered before the search, so a capital here would
    /// never match.
    /// </summary>
    private static readonly string[] Words = ["failed", "sorry", "invalid", "mismatch"];

    /// <summary>
    /// With ignoreFailed, "Request FAILED" passes, but "Failed: invalid id" still trips on
    /// "invalid".
    /// </summary>
    public static bool Kit(string answer, bool ignoreFailed) =>
        Words.Where(w => !(ignoreFailed && w == "failed")).Any(answer.ToLowerInvariant().Contains);

    public static bool CrossPromo(string answer) => Words.Any(answer.ToLowerInvariant().Contains);

    /// <summary>
    /// Case matters here, unlike in the other two: "Failed" trips it and "failed" does not.
    /// </summary>
    public static bool Mediation(string answer) =>
        answer.Contains("Failed", StringComparison.Ordinal) || answer.Contains("Invalid", StringComparison.Ordinal)
        || answer.Contains("No Data", StringComparison.Ordinal);
}
