/*
 * Posts well-formed forms to the backend's endpoints and checks the exact shape of the text that
 * comes back. Most tests share the one backend held by BackendFixture and only read from it; the
 * test that needs a changed catalogue starts its own. Answers are JSON on one or two lines, or a
 * plain sentence when there is nothing to give, and Data unwraps a line while checking its
 * wrapper. The Judges methods are asked about several bodies and must return false for these good
 * ones. Expected ids, texts and files come from TestCatalogue, so a change there has to be
 * followed here.
 */
using System.Text.Json;

namespace Funfair.Backend.Tests;

/// <summary>What each endpoint answers to a good request: lines, the "Data" wrapper, member names and types.</summary>
public sealed class AnswerShapeTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private const string Sig = TestCatalogue.Signature;
    private RunningBackend Backend => fixture.Backend;

    [Fact]
    public async Task Project_record_is_one_object_with_the_switches_typed_as_the_kit_reads_them()
    {
        var body = await Backend.PostAsync("/wendra/fetchproject.php",
            ("ProjectId", "10"), ("Signature", Sig), ("Version", "1.2.3"), ("Platform", "Google"));

        // A line break would make this a two-line answer like those of the mediation and
        // cross-promo endpoints.
        Assert.DoesNotContain('\n', body);
        Assert.False(Judges.Kit(body, ignoreFailed: false));
        var root = JsonDocument.Parse(body).RootElement;
        // Comparing sequences checks the order of the members as well as their names, and fails on
        // an extra one.
        Assert.Equal(
            ["TestAds", "ShowAds", "ShowCrossPromo", "EnableLog", "CampaignType", "CampaignOverride"],
            root.EnumerateObject().Select(p => p.Name));
        // GetBoolean and GetInt32 throw on a JSON string, so "true" or "3" in quotes would fail
        // here even though the text looks right.
        Assert.True(root.GetProperty("TestAds").GetBoolean());
        Assert.False(root.GetProperty("ShowAds").GetBoolean());
        Assert.True(root.GetProperty("ShowCrossPromo").GetBoolean());
        Assert.True(root.GetProperty("EnableLog").GetBoolean());
        Assert.Equal(3, root.GetProperty("CampaignType").GetInt32());
        Assert.Equal(0, root.GetProperty("CampaignOverride").GetInt32());
    }

    [Fact]
    public async Task Project_without_switches_answers_the_clients_defaults()
    {
        var body = await Backend.PostAsync("/wendra/fetchproject.php",
            ("ProjectId", "60"), ("Signature", TestCatalogue.OtherSignature), ("Version", ""), ("Platform", "UDP"));

        // Compared as a whole string, so spacing and member order count too. ShowAds is the one
        // switch that is on when a project sets none.
        Assert.Equal("""{"TestAds":false,"ShowAds":true,"ShowCrossPromo":false,"EnableLog":false,"CampaignType":0,"CampaignOverride":0}""", body);
    }

    [Fact]
    public async Task Placements_are_wrapped_in_Data_in_catalogue_order_and_pass_the_placement_judge()
    {
        var body = await Backend.PostAsync("/wendra/fetchadplacements.php",
            ("ProjectId", "10"), ("Signature", Sig), ("Platform", "Google"));

        // "LevelFailed" holds "failed", which the placement judge is told to ignore.
        Assert.False(Judges.Kit(body, ignoreFailed: true));
        var data = Data(body);
        // Use is expected as the number 1 or 0, not as true or false, and LevelFailed must still
        // be listed although its Use is 0.
        Assert.Equal(
            [("MainMenu", "Network", 1), ("LevelFailed", "Both", 0), ("PauseScreen", "CrossPromo", 1)],
            data.Select(e => (e.GetProperty("Placement").GetString(), e.GetProperty("PlacementType").GetString(), e.GetProperty("Use").GetInt32())));
    }

    [Fact]
    public async Task Mediation_ids_are_two_lines_banners_then_ids_for_every_store()
    {
        var body = await Backend.PostAsync("/adfuse/fetchServerAdIds.php",
            ("Signature", Sig), ("ProjectId", "10"), ("Platform", "Amazon"));

        Assert.False(Judges.Mediation(body));
        var lines = body.Split('\n');
        // Exactly two pieces also means no line break at the end, which would add an empty third
        // one.
        Assert.Equal(2, lines.Length);
        // Each line is a complete JSON document with its own Data wrapper, so the lines are parsed
        // one by one.
        var banner = Assert.Single(Data(lines[0]));
        Assert.Equal(["Platform", "BannerSize", "BannerPosition"], banner.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("Google", 4, 2), (banner.GetProperty("Platform").GetString(), banner.GetProperty("BannerSize").GetInt32(), banner.GetProperty("BannerPosition").GetInt32()));
        // Ids of other stores are delivered too: the wrapper files them by store itself.
        Assert.Equal([("Google", "ISKey", "TEST-key-google"), ("UDP", "GASecretKey", "TEST-secret-udp")],
            Data(lines[1]).Select(e => (e.GetProperty("Platform").GetString(), e.GetProperty("Network").GetString(), e.GetProperty("AdKey").GetString())));
    }

    [Theory]
    // the list the project lacks: the other still comes, each on its own line
    [InlineData("AdIds", 1, 0)]
    [InlineData("Banners", 0, 2)]
    public async Task Mediation_ids_of_a_project_with_only_one_of_the_two_lists_still_answer_both_lines(string dropped, int banners, int ids)
    {
        // Takes the whole member out of project 10 before the backend starts, which is why this
        // test cannot use the shared one.
        using var catalogue = new TestCatalogue(p => p[10].Remove(dropped));
        await using var backend = await RunningBackend.StartAsync(catalogue.Root);
        var body = await backend.PostAsync("/adfuse/fetchServerAdIds.php",
            ("Signature", Sig), ("ProjectId", "10"), ("Platform", "Google"));

        var lines = body.Split('\n');
        Assert.Equal(2, lines.Length);
        // With AdIds removed the counts are (1, 0): the second line is still there and holds an
        // empty Data array.
        Assert.Equal((banners, ids), (Data(lines[0]).Count(), Data(lines[1]).Count()));
    }

    [Fact]
    public async Task Mediation_ids_of_a_project_without_any_are_No_Data()
    {
        var body = await Backend.PostAsync("/adfuse/fetchServerAdIds.php",
            ("Signature", TestCatalogue.OtherSignature), ("ProjectId", "60"), ("Platform", "Google"));

        // A project with neither list gets this plain text instead of two empty wrappers, unlike a
        // project that has one of them.
        Assert.Equal("No Data", body);
    }

    // The names the game's settings send, as its enumerations spell them.
    private static readonly string[] GameBrands = ["Embercrest", "Pinevault", "Duskvale", "Stormholt"];
    /// <summary>
    /// Together with the brands these drive the loop below, so a name added to the game's settings
    /// needs adding here to be covered.
    /// </summary>
    private static readonly string[] GameCategories =
    [
        "Action", "Adventure", "Arcade", "Board", "Card", "Casino", "Casual", "Education", "Music",
        "Puzzle", "Racing", "RolePlaying", "Simulation", "Sports", "Strategy", "Trivia", "Word",
    ];

    [Fact]
    public async Task Every_brand_and_category_the_game_can_send_is_taken()
    {
        // Each brand goes with Arcade and each category with Embercrest, 4 + 17 = 21 requests, not
        // all 68 pairs. That is enough to try every name once.
        foreach (var (brand, category) in GameBrands.Select(b => (b, "Arcade")).Concat(GameCategories.Select(c => ("Embercrest", c))))
        {
            var body = await Backend.PostAsync("/norvaneads/scripts/fetchcpproject.php",
                ("ProjectId", "10"), ("Signature", Sig), ("Platform", "Google"), ("Brand", brand), ("Category", category));
            // Only a refusal fails the test. A pair that promotes nothing is still a good answer,
            // and the message names the pair that was refused.
            Assert.False(body.StartsWith("Failed", StringComparison.Ordinal), $"{brand}, {category}: {body}");
        }
    }

    [Fact]
    public async Task Cross_promo_projects_are_ids_then_promo_texts_and_read_the_same_after_the_clients_rename()
    {
        var body = await Backend.PostAsync("/norvaneads/scripts/fetchcpproject.php",
            ("ProjectId", "10"), ("Signature", Sig), ("Platform", "Google"), ("Brand", "Embercrest"), ("Category", "Arcade"));

        Assert.False(Judges.CrossPromo(body));
        var lines = body.Split('\n');
        Assert.Equal(2, lines.Length);
        // The ids come in rising order here, and the first line carries no texts.
        Assert.Equal([20, 30, 40], Data(lines[0]).Select(e => e.GetProperty("Id").GetInt32()));
        // The client turns "Id" into "Project" in the first line; nothing else there may hold those letters.
        Assert.Equal([20, 30, 40], Data(lines[0].Replace("Id", "Project")).Select(e => e.GetProperty("Project").GetInt32()));
        // A game has one entry for each of its texts: 30 has two and so comes twice, while 40 has
        // none and is missing from this line.
        Assert.Equal([(20, "Think in trees."), (30, "Run!"), (30, "Jump!")],
            Data(lines[1]).Select(e => (e.GetProperty("Project").GetInt32(), e.GetProperty("PromoMessage").GetString())));
    }

    [Fact]
    public async Task Cross_promo_creatives_follow_the_asked_order_with_the_platforms_store_link()
    {
        // 30 is asked before 20, the reverse of their numbers, so an answer sorted by id would
        // show.
        var body = await Backend.PostAsync("/norvaneads/scripts/fetchcpadurl.php",
            ("ProjectId1", "30"), ("ProjectId2", "20"), ("Signature", Sig), ("Platform", "Apple"), ("Count", "2"));

        Assert.False(Judges.CrossPromo(body));
        Assert.DoesNotContain('\n', body);
        var entries = Data(body);
        // The member order is part of the check, for every creative in the answer.
        Assert.All(entries, e => Assert.Equal(["Name", "Project", "AdType", "FileLink", "DownloadLink"], e.EnumerateObject().Select(p => p.Name)));
        // 20 has no Apple store page, so none of its creatives can lead anywhere.
        Assert.Equal(
            [("Ember Dash", 30, 1, "30/icon.png"), ("Ember Dash", 30, 2, "30/inter.png"), ("Ember Dash", 30, 4, "30/clip.mp4")],
            entries.Select(e => (e.GetProperty("Name").GetString(), e.GetProperty("Project").GetInt32(), e.GetProperty("AdType").GetInt32(), e.GetProperty("FileLink").GetString())));
        // The link belongs to the asked platform and the game, so the three creatives of project
        // 30 all carry the same one.
        Assert.All(entries, e => Assert.Equal("https://store.example/Apple/30", e.GetProperty("DownloadLink").GetString()));
    }

    [Fact]
    public async Task Every_listed_creative_link_downloads_its_file()
    {
        var body = await Backend.PostAsync("/norvaneads/scripts/fetchcpadurl.php",
            ("ProjectId1", "20"), ("ProjectId2", "30"), ("ProjectId3", "40"), ("Signature", Sig), ("Platform", "Google"), ("Count", "3"));

        // The links are taken from the answer itself, which ties what is listed to what the file
        // route really serves.
        foreach (var entry in Data(body))
        {
            var link = entry.GetProperty("FileLink").GetString()!;
            using var answer = await Backend.GetAsync("/norvaneads/ads/" + link);
            Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
            // A link such as 30/icon.png splits into the project number and the file name, the two
            // values CreativeBytes needs to give the expected content.
            var parts = link.Split('/');
            Assert.Equal(TestCatalogue.CreativeBytes(int.Parse(parts[0]), parts[1]), await answer.Content.ReadAsByteArrayAsync());
            Assert.Equal(parts[1].EndsWith(".mp4") ? "video/mp4" : "image/png", answer.Content.Headers.ContentType?.MediaType);
        }
    }

    /// <summary>
    /// Both orders run against the same shared backend, so an answer kept under a key that ignores
    /// order would come back wrong for the second case.
    /// </summary>
    [Theory]
    [InlineData(20, 30)]
    [InlineData(30, 20)] // the same games the other way round: another list, not the one kept for the first
    public async Task A_long_list_of_games_is_answered_in_its_order_and_the_same_again(int even, int odd)
    {
        // Two hundred games asked: a list key longer than a short one's buffer.
        var ids = Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? even : odd).ToArray();
        (string, string)[] form = [.. ids.Select((id, k) => ($"ProjectId{k + 1}", id.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            ("Signature", Sig), ("Platform", "Google"), ("Count", "200")];

        var body = await Backend.PostAsync("/norvaneads/scripts/fetchcpadurl.php", form);

        var projects = Data(body).Select(e => e.GetProperty("Project").GetInt32()).ToArray();
        // Project 20 has two creatives and 30 has three, and a game asked again is listed again:
        // 100 × 2 + 100 × 3 = 500 entries, starting 20, 20, 30, 30, 30 when 20 is asked first.
        Assert.Equal(ids.SelectMany(id => Enumerable.Repeat(id, id == 20 ? 2 : 3)), projects);
        // The repeated request must give the same text to the last character, whether it is built
        // again or kept from before.
        Assert.Equal(body, await Backend.PostAsync("/norvaneads/scripts/fetchcpadurl.php", form));
    }

    [Fact]
    public async Task Zero_creatives_asked_is_an_empty_Data_array()
    {
        // No ProjectId1 is sent at all, which a count of zero allows.
        var body = await Backend.PostAsync("/norvaneads/scripts/fetchcpadurl.php", ("Signature", Sig), ("Platform", "Google"), ("Count", "0"));

        Assert.Equal("""{"Data":[]}""", body);
    }

    /// <summary>
    /// Unwraps one line and fails unless Data is its only member, so each test that reads entries
    /// through it checks the wrapper too.
    /// </summary>
    private static JsonElement[] Data(string line)
    {
        var root = JsonDocument.Parse(line).RootElement;
        Assert.Equal(["Data"], root.EnumerateObject().Select(p => p.Name));
        return [.. root.GetProperty("Data").EnumerateArray()];
    }
}
