/*
 * Breaks a good test catalogue in one place at a time and checks that loading it fails with a
 * message naming the file and the member. Faults holds the broken cases and Edges the values that
 * must still load; the theories get only the key of a case and look the rest up. Each case builds
 * its own TestCatalogue on disk, changed through its JSON objects or, for faults JSON cannot
 * express, through the files afterwards. Faults go through BackendHost.StartAsync, so they prove
 * that the start itself is refused, while the edges call CatalogueLoader.Load directly.
 */
using System.Text.Json.Nodes;
using Funfair.Backend.Catalogue;

namespace Funfair.Backend.Tests;

/// <summary>A broken catalogue stops the start with a message naming the file and the member at fault.</summary>
public sealed class CatalogueValidationTests
{
    /// <summary>
    /// Change edits the project objects, keyed by project number, and After then works on the
    /// folder written to disk. Expected is a part of the message, not all of it. Secret is a value
    /// the message must not repeat, since a key pasted into the wrong member would otherwise end up
    /// in a log.
    /// </summary>
    private sealed record Fault(Action<Dictionary<int, JsonObject>> Change, string Expected, Action<string>? After = null, string? Secret = null);

    /// <summary>
    /// Gives one element of an array member, counted from 0 like the index in the messages. It
    /// throws if the member or element is missing, so a case fails loudly when the test catalogue
    /// no longer has what it edits.
    /// </summary>
    private static JsonNode At(Dictionary<int, JsonObject> p, int id, string array, int index) => p[id][array]!.AsArray()[index]!;

    /// <summary>
    /// Each entry makes one fault and leaves the rest good, so the message can only be about that.
    /// Indexes depend on the test catalogue: project 10 has two local promotions, so an added 77 is
    /// LocalPromotions[2], and three placements, so an added null is Placements[3]. A longer list
    /// there shifts these numbers. Length messages give the count and not the value:
    /// "TEST-short-secret" is reported as 17. Entries with an empty Change do their damage in
    /// After, because a pipe, a link, cut-off JSON or a missing folder only exists on disk.
    /// </summary>
    private static readonly Dictionary<string, Fault> Faults = new()
    {
        ["id missing"] = new(p => p[20].Remove("Id"), "projects/20.json: member \"Id\" is missing"),
        ["id repeated"] = new(p => p[60]["Id"] = 20, "projects/60.json: member \"Id\" 20 is already used by projects/20.json"),
        ["name with an error word"] = new(p => p[20]["Name"] = "Failed Quest", "projects/20.json: member \"Name\" contains \"failed\""),
        ["signature too short"] = new(p => p[10]["Signature"] = "TEST-short-secret",
            "projects/10.json: member \"Signature\" must be 35 to 55 characters long (it has 17)", Secret: "TEST-short-secret"),
        ["signature one short"] = new(p => p[10]["Signature"] = new string('s', 34),
            "projects/10.json: member \"Signature\" must be 35 to 55 characters long (it has 34)", Secret: new string('s', 34)),
        ["signature one too long"] = new(p => p[10]["Signature"] = new string('s', 56),
            "projects/10.json: member \"Signature\" must be 35 to 55 characters long (it has 56)", Secret: new string('s', 56)),
        ["signature with a control character"] = new(p => p[10]["Signature"] = "TEST-signature-with-a-bell-\u0007-0000000",
            "projects/10.json: member \"Signature\" must not contain white space or control characters"),
        ["id zero"] = new(p => p[20]["Id"] = 0, "projects/20.json: member \"Id\" must be a positive project number, not 0"),
        ["signature missing"] = new(p => p[60].Remove("Signature"), "projects/60.json: member \"Signature\" is missing"),
        ["unknown brand"] = new(p => p[20]["Brand"] = "Acme", "projects/20.json: member \"Brand\" is not a known name; use one of Embercrest", Secret: "Acme"),
        ["key pasted into a name field"] = new(p => p[10]["Category"] = "TEST-pasted-ad-key-0123456789",
            "projects/10.json: member \"Category\" is not a known name; use one of Action", Secret: "TEST-pasted-ad-key-0123456789"),
        ["campaign out of range"] = new(p => p[10]["Switches"]!["CampaignType"] = 7, "projects/10.json: member \"Switches.CampaignType\" must be 0"),
        ["switch of the wrong type"] = new(p => p[10]["Switches"]!["ShowAds"] = "yes", "projects/10.json: member \"Switches.ShowAds\" must be true or false"),
        ["misspelt member"] = new(p => p[10]["Switches"]!["ShowAd"] = true, "projects/10.json: member \"Switches.ShowAd\" is not a member of a project file"),
        ["id as text"] = new(p => p[20]["Id"] = "20", "projects/20.json: member \"Id\" must be a whole number"),
        ["unknown placement type"] = new(p => At(p, 10, "Placements", 1)["PlacementType"] = "Sometimes", "projects/10.json: member \"Placements[1].PlacementType\" is not a known name", Secret: "Sometimes"),
        ["placement repeated"] = new(p => At(p, 10, "Placements", 2)["Placement"] = "MainMenu", "projects/10.json: member \"Placements[2].Placement\" repeats placement MainMenu"),
        ["placement use missing"] = new(p => At(p, 10, "Placements", 0).AsObject().Remove("Use"), "projects/10.json: member \"Placements[0].Use\" is missing"),
        ["null placement"] = new(p => p[10]["Placements"]!.AsArray().Add(null), "projects/10.json: member \"Placements[3]\" is null"),
        ["banner size"] = new(p => At(p, 10, "Banners", 0)["BannerSize"] = 9, "projects/10.json: member \"Banners[0].BannerSize\" must be 1"),
        ["banner size zero"] = new(p => At(p, 10, "Banners", 0)["BannerSize"] = 0, "projects/10.json: member \"Banners[0].BannerSize\" must be 1"),
        ["banner size five"] = new(p => At(p, 10, "Banners", 0)["BannerSize"] = 5, "projects/10.json: member \"Banners[0].BannerSize\" must be 1"),
        ["key with a line break"] = new(p => At(p, 10, "AdIds", 0)["AdKey"] = "TEST-key\nsecond-line",
            "projects/10.json: member \"AdIds[0].AdKey\" must not contain control characters or line breaks", Secret: "TEST-key"),
        ["banner for UDP"] = new(p => At(p, 10, "Banners", 0)["Platform"] = "UDP", "projects/10.json: member \"Banners[0].Platform\" is not a known name; use one of Google, Apple, Amazon", Secret: "UDP"),
        ["key the client rejects"] = new(p => At(p, 10, "AdIds", 0)["AdKey"] = "TEST-Invalid-key-value",
            "projects/10.json: member \"AdIds[0].AdKey\" contains \"Failed\", \"Invalid\" or \"No Data\"", Secret: "TEST-Invalid-key-value"),
        ["unknown network"] = new(p => At(p, 10, "AdIds", 1)["Network"] = "Other", "projects/10.json: member \"AdIds[1].Network\" is not a known name", Secret: "Other"),
        ["store link scheme"] = new(p => p[20]["StoreLinks"]!["Google"] = "javascript:alert(1)", "projects/20.json: member \"StoreLinks.Google\" must be an absolute link"),
        ["store of no platform"] = new(p => p[20]["StoreLinks"]!["Windows"] = "https://store.example/w", "projects/20.json: member \"StoreLinks.Windows\" is not a platform"),
        ["promo text with an error word"] = new(p => p[30]["PromoMessages"]!.AsArray().Add("Sorry, no levels"), "projects/30.json: member \"PromoMessages[2]\" contains \"sorry\""),
        ["ad type not served"] = new(p => At(p, 30, "Creatives", 1)["AdType"] = 3, "projects/30.json: member \"Creatives[1].AdType\" must be 1 (icon), 2 (interstitial) or 4 (video), not 3"),
        ["creative path climbs out"] = new(p => At(p, 30, "Creatives", 0)["File"] = "../../projects/10.json", "projects/30.json: member \"Creatives[0].File\" must be a plain file name"),
        ["creative name with two dots"] = new(p => At(p, 30, "Creatives", 0)["File"] = "icon..png", "projects/30.json: member \"Creatives[0].File\" must be a plain file name"),
        ["creative name with an error word"] = new(p => p[30]["Creatives"]!.AsArray().Add(new JsonObject { ["AdType"] = 1, ["File"] = "invalid.png" }),
            "projects/30.json: member \"Creatives[3].File\" contains \"invalid\""),
        ["creative of another kind"] = new(p => p[30]["Creatives"]!.AsArray().Add(new JsonObject { ["AdType"] = 1, ["File"] = "run.exe" }), "projects/30.json: member \"Creatives[3].File\" must end in one of"),
        ["creative file missing"] = new(_ => { }, "projects/30.json: member \"Creatives[2].File\" names ads/30/clip.mp4, which does not exist",
            After: root => File.Delete(Path.Combine(root, "ads", "30", "clip.mp4"))),
        ["local promotion of no project"] = new(p => p[10]["LocalPromotions"]!.AsArray().Add(77), "projects/10.json: member \"LocalPromotions[2]\" names project 77, which has no file"),
        ["local promotion repeated"] = new(p => p[10]["LocalPromotions"]!.AsArray().Add(40), "projects/10.json: member \"LocalPromotions[2]\" repeats project 40"),
        ["creative repeated in another case"] = new(p => p[30]["Creatives"]!.AsArray().Add(new JsonObject { ["AdType"] = 1, ["File"] = "ICON.png" }), "projects/30.json: member \"Creatives[3].File\" repeats ICON.png"),
        ["local promotion of itself"] = new(p => p[10]["LocalPromotions"]!.AsArray().Add(10), "projects/10.json: member \"LocalPromotions[2]\" names the project itself"),
        ["broken json"] = new(_ => { }, "projects/20.json: not a valid project file",
            After: root => File.WriteAllText(Path.Combine(root, "projects", "20.json"), "{ \"Id\": 20,")),
        ["project file is a pipe"] = new(_ => { }, "projects/20.json: cannot be read: is not a regular file",
            After: root => TestCatalogue.ReplaceWithFifo(Path.Combine(root, "projects", "20.json"))),
        ["project file links to a device"] = new(_ => { }, "projects/20.json: cannot be read: is not a regular file",
            After: root => TestCatalogue.ReplaceWithLink(Path.Combine(root, "projects", "20.json"), "/dev/zero")),
        ["project file too large"] = new(_ => { }, "projects/20.json: cannot be read: is larger than 1024 KiB",
            After: root => File.WriteAllText(Path.Combine(root, "projects", "20.json"), new string(' ', 2 << 20) + "{}")),
        ["creative is a pipe"] = new(_ => { }, "projects/30.json: member \"Creatives[2].File\" names ads/30/clip.mp4, which is not a regular file",
            After: root => TestCatalogue.ReplaceWithFifo(Path.Combine(root, "ads", "30", "clip.mp4"))),
        ["no projects folder"] = new(_ => { }, "no \"projects\" folder",
            After: root => Directory.Delete(Path.Combine(root, "projects"), recursive: true)),
    };

    /// <summary>
    /// Hands out the keys alone, because the delegates in a Fault are no use as test names and a
    /// plain string shows which case failed. A new entry in Faults becomes a test by itself.
    /// </summary>
    public static TheoryData<string> Cases => [.. Faults.Keys];

    /// <summary>
    /// ThrowsAsync takes only CatalogueException itself, so the TimeoutException of a start that
    /// hangs for 30 seconds, or any other error from a reader that was not ready for the fault,
    /// fails the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Faulty_catalogue_is_refused_at_start_with_the_file_and_member(string fault)
    {
        var f = Faults[fault];
        // Disposed at the end of the test, so whatever After did to the folder goes no further
        // than this case.
        using var catalogue = new TestCatalogue(f.Change);
        // Has to come after the catalogue is written, as it replaces or deletes files that must
        // exist first, and before the start that reads them.
        f.After?.Invoke(catalogue.Root);
        // Collects what the host logs during the start, for the last check; the fault itself is
        // read from the exception.
        var log = new List<string>();

        // On its own thread and bounded: a reader that blocks on a pipe must fail the test, not hang it.
        var ex = await Assert.ThrowsAsync<CatalogueException>(() => Task.Run(() => BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = catalogue.Root,
            Log = log.Add,
        })).WaitAsync(TimeSpan.FromSeconds(30)));

        // A part is enough, so the message may go on, for instance with the list of allowed names
        // after "use one of", without each case spelling it out.
        Assert.Contains(f.Expected, ex.Message);
        // Cases without a Secret skip this check, as their values may be named: a repeated id or a
        // reused file name helps whoever has to mend the file.
        if (f.Secret is not null) Assert.DoesNotContain(f.Secret, ex.Message);
        // A folder that holds something is never replaced by the demo set.
        Assert.DoesNotContain(log, l => l.Contains("demo data"));
    }

    // The last values each rule still lets through: a rule off by one refuses a catalogue that is fine.
    private static readonly Dictionary<string, Action<Dictionary<int, JsonObject>>> Edges = new()
    {
        ["signature of 35 characters"] = p => p[10]["Signature"] = new string('s', 35),
        ["signature of 55 characters"] = p => p[10]["Signature"] = new string('s', 55),
        ["name of 100 characters"] = p => p[20]["Name"] = new string('n', 100),
        ["bundle identifier of 200 characters"] = p => p[20]["BundleIdentifier"] = new string('b', 200),
        ["promo text of 200 characters"] = p => p[30]["PromoMessages"]![0] = new string('m', 200),
        ["store link of 500 characters"] = p => p[20]["StoreLinks"]!["Google"] = "https://store.example/" + new string('g', 500 - 22),
        ["banner size 1 at the top"] = p => { At(p, 10, "Banners", 0)["BannerSize"] = 1; At(p, 10, "Banners", 0)["BannerPosition"] = 1; },
        ["banner size 4 at the bottom"] = p => { At(p, 10, "Banners", 0)["BannerSize"] = 4; At(p, 10, "Banners", 0)["BannerPosition"] = 2; },
    };

    public static TheoryData<string> EdgeCases => [.. Edges.Keys];

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Values_at_the_edge_of_each_rule_load(string edge)
    {
        // The edge value goes into an otherwise good catalogue, so a refusal can only come from
        // that value.
        using var catalogue = new TestCatalogue(Edges[edge]);

        // An exception here is the failure this test looks for; no host is needed, since the rules
        // are applied while loading.
        var loaded = CatalogueLoader.Load(catalogue.Root);

        // All six projects must be there, so a file skipped because of its edge value would show
        // as well.
        Assert.Equal(6, loaded.Projects.Count);
    }

    [Fact]
    public void A_hand_edited_file_may_hold_comments_and_a_trailing_comma_and_a_fault_is_told_with_its_line()
    {
        // Starts from the unchanged catalogue and rewrites only project 20, first in a way that
        // must load and then with a fault.
        using var catalogue = new TestCatalogue();
        var file = Path.Combine(catalogue.Root, "projects", "20.json");
        // Any line break at the end is trimmed so that the last character is the closing brace,
        // which the next step cuts off.
        var json = File.ReadAllText(file).TrimEnd();
        // Drops that brace and puts back a comma, a line break and a new brace, giving a trailing
        // comma after the last member, with a comment as the first line.
        File.WriteAllText(file, "// edited by hand\n" + json[..^1] + ",\n}\n");
        Assert.Equal(6, CatalogueLoader.Load(catalogue.Root).Projects.Count);

        // Counted from 1, as an editor shows it: the fourth line.
        File.WriteAllText(file, "{\n  \"Id\": 20,\n  \"Name\": \"Twenty\",\n  \"Brand\": 5\n}\n");
        // The number given for Brand is the fault reported, although other members the project
        // needs are missing from this short file too.
        var ex = Assert.Throws<CatalogueException>(() => CatalogueLoader.Load(catalogue.Root));
        Assert.Equal("projects/20.json: member \"Brand\" must be a text in quotes (line 4)", ex.Message);
    }

    /// <summary>
    /// The ground for the cases above: if the catalogue were faulty before any change, a refusal
    /// would say nothing about the change.
    /// </summary>
    [Fact]
    public async Task The_unchanged_test_catalogue_loads()
    {
        using var catalogue = new TestCatalogue();

        await using var backend = await RunningBackend.StartAsync(catalogue.Root);

        // The start logs how many projects it loaded, and the test catalogue has six: 10, 20, 30,
        // 40, 50 and 60.
        Assert.Contains(backend.Log, l => l.Contains("6 projects"));
    }
}
