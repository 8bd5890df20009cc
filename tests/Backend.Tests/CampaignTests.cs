/*
 * Starts a backend on a catalogue changed for each case, asks it for cross-promo projects and
 * compares the promoted ids or the whole answer. The campaign type picks the list: 0 takes the
 * project's own list in its order, 1 goes by brand, 2 by category, and 3 takes games of any brand
 * and category. Games without a store link for the platform or without creatives are left out, and
 * so is the game that asks. When nothing remains the answer is a plain sentence instead of JSON.
 */
using System.Text.Json.Nodes;

namespace Funfair.Backend.Tests;

/// <summary>Which games the project answer promotes, by campaign, brand, category and platform.</summary>
public sealed class CampaignTests
{
    /// <summary>
    /// Rows with override 0 follow the type. In { 0, 2, ..., "Puzzle" } the override makes it a
    /// category campaign and gives 20, and in { 2, 3, ..., "Card" } it lifts the category limit
    /// that alone gives nothing.
    /// </summary>
    public static TheoryData<int, int, string, string, string, string> Campaigns => new()
    {
        // type, override, platform, brand, category → promoted ids ("" = nothing)
        { 3, 0, "Google", "Embercrest", "Arcade", "20 30 40" },
        { 3, 0, "Apple", "Embercrest", "Arcade", "30 50" },
        { 3, 0, "Amazon", "Embercrest", "Arcade", "" },
        { 0, 0, "Google", "Embercrest", "Arcade", "40 20" },      // local: the listed order
        { 1, 0, "Google", "Embercrest", "Arcade", "30" },         // brand from the form, not from the catalogue
        { 1, 0, "Google", "Pinevault", "Arcade", "20" },
        { 2, 0, "Google", "Embercrest", "Arcade", "30 40" },
        { 2, 0, "Google", "Embercrest", "Card", "" },
        { 0, 2, "Google", "Embercrest", "Puzzle", "20" },        // a non-local override wins
        { 2, 3, "Google", "Embercrest", "Card", "20 30 40" },
    };

    [Theory]
    [MemberData(nameof(Campaigns))]
    public async Task Campaign_chooses_the_promoted_games(int type, int over, string platform, string brand, string category, string expected)
    {
        // The change is made before the backend starts on the folder. The backend is declared
        // after the catalogue, so it is also disposed first, while its files still exist.
        using var catalogue = new TestCatalogue(p =>
        {
            p[10]["Switches"]!["CampaignType"] = type;
            p[10]["Switches"]!["CampaignOverride"] = over;
        });
        await using var backend = await RunningBackend.StartAsync(catalogue.Root);

        var body = await backend.PostAsync("/norvaneads/scripts/fetchcpproject.php",
            ("ProjectId", "10"), ("Signature", TestCatalogue.Signature), ("Platform", platform), ("Brand", brand), ("Category", category));

        // This answer is not JSON, so it has to be compared and left before the parse below.
        if (expected == "")
        {
            Assert.Equal("No Promo Message Synced", body);
            return;
        }
        // Only the first line holds the ids; the second holds the promo texts.
        var ids = JsonNode.Parse(body.Split('\n')[0])!["Data"]!.AsArray().Select(e => (int)e!["Id"]!);
        // Joined in the order received, so "40 20" and "20 40" are different results.
        Assert.Equal(expected, string.Join(' ', ids));
    }

    [Theory]
    [InlineData(3, "20 30")]
    [InlineData(0, "20")] // listed locally all the same
    public async Task A_game_with_a_store_link_but_no_creatives_is_not_promoted(int type, string expected)
    {
        using var catalogue = new TestCatalogue(p =>
        {
            p[10]["Switches"]!["CampaignType"] = type;
            // Emptied, not removed: game 40 keeps its store link, so the missing creatives alone
            // must take it out of both "20 30 40" and "40 20".
            p[40]["Creatives"] = new JsonArray();
        });
        await using var backend = await RunningBackend.StartAsync(catalogue.Root);

        var body = await backend.PostAsync("/norvaneads/scripts/fetchcpproject.php",
            ("ProjectId", "10"), ("Signature", TestCatalogue.Signature), ("Platform", "Google"), ("Brand", "Embercrest"), ("Category", "Arcade"));

        var ids = JsonNode.Parse(body.Split('\n')[0])!["Data"]!.AsArray().Select(e => (int)e!["Id"]!);
        Assert.Equal(expected, string.Join(' ', ids));
    }

    /// <summary>
    /// Entries as they stand inside the second line's Data array, put together below into whole
    /// answers.
    /// </summary>
    private const string Pines = """{"Project":20,"PromoMessage":"Think in trees."}""";
    private const string Dash = """{"Project":30,"PromoMessage":"Run!"},{"Project":30,"PromoMessage":"Jump!"}""";

    public static TheoryData<int, int, string, string> OwnListAnswers => new()
    {
        // requester, campaign type, platform → the whole answer: the requester is left out of its own list
        { 20, 3, "Google", "{\"Data\":[{\"Id\":30},{\"Id\":40}]}\n{\"Data\":[" + Dash + "]}" },             // first
        { 30, 3, "Google", "{\"Data\":[{\"Id\":20},{\"Id\":40}]}\n{\"Data\":[" + Pines + "]}" },            // middle
        { 40, 3, "Google", "{\"Data\":[{\"Id\":20},{\"Id\":30}]}\n{\"Data\":[" + Pines + "," + Dash + "]}" }, // last, no messages
        { 30, 3, "Apple", "{\"Data\":[{\"Id\":50}]}\n{\"Data\":[{\"Project\":50,\"PromoMessage\":\"Fruit.\"}]}" },
        { 50, 3, "Apple", "{\"Data\":[{\"Id\":30}]}\n{\"Data\":[" + Dash + "]}" },
        { 30, 2, "Google", "{\"Data\":[{\"Id\":40}]}\n{\"Data\":[]}" },                                      // the only messages go
        { 40, 2, "Google", "{\"Data\":[{\"Id\":30}]}\n{\"Data\":[" + Dash + "]}" },
        { 20, 2, "Google", "No Promo Message Synced" },                                                    // alone on its list
    };

    [Theory]
    [MemberData(nameof(OwnListAnswers))]
    public async Task A_promoted_game_asking_gets_its_list_without_itself(int requester, int type, string platform, string expected)
    {
        // Replaces all the switches of the asking game, so no override from the catalogue can
        // change the campaign type.
        using var catalogue = new TestCatalogue(p => p[requester]["Switches"] = new JsonObject { ["CampaignType"] = type });
        await using var backend = await RunningBackend.StartAsync(catalogue.Root);
        // Type 2 goes by the category in the form, so each game must send its own to be on the
        // list it is then left out of. Game 20 with Puzzle is alone there, and nothing remains.
        var category = requester switch { 20 => "Puzzle", 50 => "Racing", _ => "Arcade" }; // each game's own

        // The signature holds the id padded to four digits, such as 0020 for game 20, and has to
        // match the asking project.
        var body = await backend.PostAsync("/norvaneads/scripts/fetchcpproject.php",
            ("ProjectId", requester.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("Signature", $"TEST-signature-game-{requester:0000}-not-a-real-key"), ("Platform", platform),
            ("Brand", "Embercrest"), ("Category", category));

        // Compared whole, so a stray comma left where the game was cut out at the start, middle or
        // end of the list would fail.
        Assert.Equal(expected, body);
    }
}
