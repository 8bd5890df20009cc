/*
 * Fills a data folder with a small catalogue: one JSON file per project, plus a folder of
 * creatives for each promoted game. EnsureAsync first clears the leftovers of dead runs and stops
 * if the target already holds something. Otherwise it takes a lock file, has WriteAsync build
 * everything in a staging folder next to the target, and moves that folder into place. The lock
 * file is what tells RemoveAbandonedStaging in another process whether a staging folder still has
 * a writer. On failure the staging folder is deleted and the exception goes to the caller.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Funfair.Backend.Catalogue;

namespace Funfair.Backend.Demo;

/// <summary>Writes the demo data set into an empty data folder: this game and the maker's other games with their creatives.</summary>
internal static class DemoData
{
    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// One promoted game. Messages[0] is also drawn on the interstitial, so a game that is not
    /// IconOnly needs at least one message. Each entry of Stores must be a name StoreLink knows,
    /// without duplicates. Video needs the interstitial, because the trailer is made from that
    /// picture.
    /// </summary>
    private sealed record Game(
        int Id, string Name, string Brand, string Category, string Bundle, Rgb Top, Rgb Bottom,
        string[] Messages, string[] Stores, bool SecondIcon = false, bool Video = false, bool IconOnly = false);

    /// <summary>
    /// The ids must stay in step with DemoCatalogue.OtherProjectIds, which CatalogueGenerator uses
    /// as its local promotions, and the IconOnly game with DemoCatalogue.IconOnlyProjectId.
    /// </summary>
    private static readonly Game[] OtherGames =
    [
        new(1002, "Pinewood Puzzler", "Pinevault", "Puzzle", "com.norvane.pinewoodpuzzler",
            new(46, 139, 87), new(20, 70, 40),
            ["Slide the logs, free the forest!", "Hundreds of cosy puzzles to solve."], ["Google", "Apple"], SecondIcon: true),
        new(1003, "Dusk Racer", "Duskvale", "Racing", "com.norvane.duskracer",
            new(255, 140, 60), new(80, 30, 120),
            ["Race the sunset on winding roads."], ["Google", "Apple"], Video: true),
        new(1004, "Ember Blocks", "Embercrest", "Arcade", "com.norvane.emberblocks",
            new(230, 60, 40), new(120, 20, 30),
            ["Stack, match and blaze through levels.", "A new challenge every day."], ["Google", "Amazon"]),
        new(1005, "Storm Harbor", "Stormholt", "Casual", "com.norvane.stormharbor",
            new(70, 150, 230), new(20, 50, 110),
            ["Build a harbour town by the sea."], ["Google"], IconOnly: true),
    ];

    /// <summary>Fills <paramref name="dataDirectory"/> when it is missing or empty; false when it already holds something.</summary>
    public static async Task<bool> EnsureAsync(string dataDirectory, Action<string> log, CancellationToken ct)
    {
        var parent = Path.GetDirectoryName(dataDirectory) ?? ".";
        // Runs before the check below, so leftovers are cleared even when the data folder is
        // already filled.
        RemoveAbandonedStaging(parent, Path.GetFileName(dataDirectory), log);
        // Any single entry counts, even a stray file, so demo data is not mixed into a folder
        // somebody uses.
        if (Directory.Exists(dataDirectory) && Directory.EnumerateFileSystemEntries(dataDirectory).Any()) return false;

        // Built beside the target and moved in whole, so an interrupted run never leaves half a catalogue.
        // The staging folder's lock file, beside it, is held while it is written: another process (a
        // second game sharing the cache folder) leaves it alone then, and removes it once its writer died.
        Directory.CreateDirectory(parent);
        // Shares the target's parent because Directory.Move cannot cross volumes. The "N" format
        // gives 32 lower-case hex digits, the shape RemoveAbandonedStaging looks for.
        var staging = Path.Combine(parent, $".{Path.GetFileName(dataDirectory)}.demo-{Guid.NewGuid():N}");
        // Taken before WriteAsync creates the staging folder, so that folder does not appear
        // without its lock. CreateNew fails rather than reuse an existing file.
        using var writing = new FileStream(staging + LockSuffix, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        try
        {
            await WriteAsync(staging, log, ct);
            try
            {
                // Directory.Move needs a target that does not exist, so an empty one is removed
                // first. The delete is not recursive: if another process filled the folder since
                // the check, it throws and the filter below turns that into false. Any other
                // IOException goes on to the caller.
                if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory);
                Directory.Move(staging, dataDirectory);
            }
            catch (IOException) when (Directory.Exists(dataDirectory) && Directory.EnumerateFileSystemEntries(dataDirectory).Any())
            {
                // Another process (a second game sharing the cache folder) moved its copy in first.
                return false;
            }
        }
        finally
        {
            // After a successful move nothing is left here; this clears up after an error, a
            // cancellation or a lost race.
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            // Closed by hand because Windows refuses to delete a file that is open without delete
            // sharing. The second Dispose, from the using, does nothing.
            writing.Dispose();
            File.Delete(staging + LockSuffix);
        }
        return true;
    }

    private const string LockSuffix = ".lock";

    /// <summary>Staging folders (and their lock files) of runs that were killed while writing the demo data.</summary>
    internal static void RemoveAbandonedStaging(string parent, string name, Action<string> log)
    {
        if (!Directory.Exists(parent)) return;
        var prefix = $".{name}.demo-";
        // Clearing up is best effort: the first failure is logged and ends the pass, and what
        // remains waits for a later run, so EnsureAsync can still write its own copy.
        try
        {
            // A staging folder and its lock file reduce to the same id, so the pair is handled
            // once, and either one left alone is still found.
            var ids = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var entry in Directory.GetFileSystemEntries(parent, prefix + "*"))
            {
                var id = Path.GetFileName(entry)[prefix.Length..];
                if (id.EndsWith(LockSuffix, StringComparison.Ordinal)) id = id[..^LockSuffix.Length];
                // Accepts just the names EnsureAsync makes: for a data folder "data", an entry
                // ".data.demo-backup" matches the wildcard but is left alone.
                if (id.Length == 32 && id.All(char.IsAsciiHexDigitLower)) ids.Add(id);
            }
            foreach (var id in ids)
            {
                var staging = Path.Combine(parent, prefix + id);
                if (!Abandoned(staging, staging + LockSuffix)) continue;
                if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
                File.Delete(staging + LockSuffix);
                log($"removed the demo data left half-written by an ended run: {staging}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"half-written demo data could not be removed: {e.Message}");
        }
    }

    /// <summary>How long a staging folder stays untouched however it looks: a writer creates its lock file
    /// a moment before it holds it, and a probe in that moment must neither take the writer's place nor
    /// make its lock fail.</summary>
    internal static readonly TimeSpan StagingGrace = TimeSpan.FromMinutes(5);

    // The writer holds its lock file to the end; one that can be taken, or is gone, has no writer, once
    // the staging is older than any writer's start.
    private static bool Abandoned(string staging, string lockFile)
    {
        // The lock file's time counts first, then the folder's. With neither present, MinValue
        // makes the age huge, so the grace period does not apply.
        var touched = File.Exists(lockFile) ? File.GetLastWriteTimeUtc(lockFile)
            : Directory.Exists(staging) ? Directory.GetLastWriteTimeUtc(staging) : DateTime.MinValue;
        // A lock file made 2 minutes ago is left alone even if its writer has died; one made 6
        // minutes ago goes on to the probe, which still spares a slow writer that holds it.
        if (DateTime.UtcNow - touched < StagingGrace) return false;
        try
        {
            // Opening fails with an IOException while the writer holds the file. FileMode.Open
            // does not create a missing one, which the two more specific catches report as
            // abandoned. The probe is closed on return, before the caller deletes the file.
            using var probe = new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (FileNotFoundException) { return true; }
        catch (DirectoryNotFoundException) { return true; }
        catch (IOException) { return false; }
    }

    private static async Task WriteAsync(string root, Action<string> log, CancellationToken ct)
    {
        var projects = Path.Combine(root, CatalogueLoader.ProjectsFolder);
        Directory.CreateDirectory(projects);
        await WriteProjectAsync(projects, ThisGame(), ct);

        foreach (var game in OtherGames)
        {
            var ads = Path.Combine(root, CatalogueLoader.AdsFolder, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(ads);
            // Collects the entries in the order the files are written; the project's JSON is
            // written last, from this list.
            var creatives = new List<CreativeFile>();

            // Lists a creative after its bytes are on disk, so the project names no file that
            // failed to be written.
            async Task Add(int adType, string file, byte[] bytes)
            {
                await File.WriteAllBytesAsync(Path.Combine(ads, file), bytes, ct);
                creatives.Add(new CreativeFile { AdType = adType, File = file });
            }

            await Add(AdTypes.Icon, "icon.png", DemoArt.Icon(game.Name, game.Top, game.Bottom));
            // The same picture with its two colours swapped and a badge, so the game has two icons
            // that differ.
            if (game.SecondIcon)
                await Add(AdTypes.Icon, "icon-new.png", DemoArt.Icon(game.Name, game.Bottom, game.Top, badge: "NEW"));
            if (!game.IconOnly)
                await Add(AdTypes.Interstitial, "interstitial.png", DemoArt.Interstitial(game.Name, game.Messages[0], game.Top, game.Bottom));
            // Must follow the interstitial, which is the trailer's source. When TryMakeAsync
            // returns false the game is written without a video entry.
            if (game.Video
                && await DemoVideo.TryMakeAsync(Path.Combine(ads, "interstitial.png"), Path.Combine(ads, "trailer.mp4"), log, ct))
                creatives.Add(new CreativeFile { AdType = AdTypes.Video, File = "trailer.mp4" });

            // Switches, placements, banners and ad ids stay null here and so are absent from the
            // file; ThisGame sets them for the requesting game.
            await WriteProjectAsync(projects, new ProjectFile
            {
                Id = game.Id,
                Name = game.Name,
                Signature = FakeSignature(game.Id),
                Brand = game.Brand,
                Category = game.Category,
                BundleIdentifier = game.Bundle,
                StoreLinks = game.Stores.ToDictionary(s => s, s => (string?)StoreLink(s, game.Id, game.Bundle)),
                PromoMessages = [.. game.Messages],
                Creatives = [.. creatives],
            }, ct);
        }
    }

    /// <summary>
    /// Takes its identity from DemoCatalogue so that it matches the game's packaged settings. It
    /// lists no creatives, and a Project without creatives is not promotable on any platform. The
    /// ids in LocalPromotions are those of entries in OtherGames. AdIds expands to 15 entries, five
    /// networks for each of three platforms.
    /// </summary>
    private static ProjectFile ThisGame() => new()
    {
        Id = DemoCatalogue.ProjectId,
        Name = DemoCatalogue.ProjectName,
        Signature = DemoCatalogue.Signature,
        Brand = DemoCatalogue.Brand,
        Category = DemoCatalogue.Category,
        BundleIdentifier = DemoCatalogue.BundleIdentifier,
        // Everything on so that a desktop run shows every kind of ad; universal so that all the other games are promoted.
        Switches = new SwitchesFile
        {
            TestAds = true, ShowAds = true, ShowCrossPromo = true, EnableLog = true,
            CampaignType = (int)CampaignType.UniversalCampaign, CampaignOverride = (int)CampaignType.LocalCampaign,
        },
        // Used when the campaign is switched to local.
        LocalPromotions = [1002, 1004],
        Placements =
        [
            new() { Placement = "MainMenu", PlacementType = "Network", Use = 1 },
            new() { Placement = "LevelSelection", PlacementType = "CrossPromo", Use = 0 },
            new() { Placement = "PlayerSelection", PlacementType = "Both", Use = 0 },
            new() { Placement = "LoadingScreen", PlacementType = "Network", Use = 1 },
            new() { Placement = "PauseScreen", PlacementType = "CrossPromo", Use = 0 },
            new() { Placement = "LevelComplete", PlacementType = "Both", Use = 1 },
            new() { Placement = "LevelFailed", PlacementType = "Network", Use = 1 },
        ],
        Banners =
        [
            new() { Platform = "Google", BannerSize = 4, BannerPosition = 2 },
            new() { Platform = "Apple", BannerSize = 3, BannerPosition = 2 },
            new() { Platform = "Amazon", BannerSize = 4, BannerPosition = 1 },
        ],
        AdIds = [.. new[] { "Google", "Apple", "Amazon" }.SelectMany(platform => new AdIdFile?[]
        {
            new() { Platform = platform, Network = "ISKey", AdKey = $"FAKE-mediation-key-{platform.ToLowerInvariant()}-0000" },
            new() { Platform = platform, Network = "AdmobAppId", AdKey = $"FAKE-admob-app-id-{platform.ToLowerInvariant()}-0000" },
            new() { Platform = platform, Network = "FBAppId", AdKey = "FAKE-social-app-id-0000" },
            new() { Platform = platform, Network = "GAGameKey", AdKey = $"FAKE-analytics-game-key-{platform.ToLowerInvariant()}" },
            new() { Platform = platform, Network = "GASecretKey", AdKey = $"FAKE-analytics-secret-{platform.ToLowerInvariant()}" },
        })],
        StoreLinks = new() { ["Google"] = StoreLink("Google", DemoCatalogue.ProjectId, DemoCatalogue.BundleIdentifier) },
        PromoMessages = ["Walk the park, win the booths!"],
    };

    private static string FakeSignature(int id) => $"FAKE-demo-signature-{id:0000}-not-a-real-key-42";

    /// <summary>
    /// Apple links carry a number instead of the bundle: id 1002 gives 9000001002, which needs a
    /// long. A store without an arm here throws, so a new name in a game's Stores needs one too.
    /// </summary>
    private static string StoreLink(string store, int id, string bundle) => store switch
    {
        "Google" => $"https://play.google.com/store/apps/details?id={bundle}",
        "Apple" => $"https://apps.apple.com/app/id{9000000000L + id}",
        "Amazon" => $"https://www.amazon.com/gp/mas/dl/android?p={bundle}",
        _ => throw new ArgumentOutOfRangeException(nameof(store), store, null),
    };

    private static async Task WriteProjectAsync(string folder, ProjectFile project, CancellationToken ct)
    {
        // Named by id, which is how CatalogueGenerator finds this game's file again to change it.
        var path = Path.Combine(folder, $"{project.Id}.json");
        // Disposed before the method returns, so no handle into the staging folder is open when
        // EnsureAsync moves it.
        await using var stream = File.Create(path);
        await JsonSerializer.SerializeAsync(stream, project, Json, ct);
    }
}
