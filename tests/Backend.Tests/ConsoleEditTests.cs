/*
 * Runs the console's project and creative forms end to end: each database test starts a backend on
 * a fresh database, logs in, posts a form with the token read from a page, then checks the answer
 * against the live catalogue or what is served over HTTP. NewProject builds a valid form to vary,
 * while FieldValues rebuilds one from rendered HTML so that an edit can be sent back as shown. One
 * last test starts without a database and expects editing to be refused.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;

namespace Funfair.Backend.Tests;

/// <summary>Editing the catalogue from the console, on the PostgreSQL store, as a browser posts its forms.</summary>
public sealed partial class ConsoleEditTests
{
    /// <summary>
    /// Starts from a complete, acceptable form so that a test can spoil a single field and know
    /// which one caused the refusal. The blank Signature makes the server issue one, which the
    /// adding test reads from the redirect.
    /// </summary>
    private static (string, string)[] NewProject(int id, params (string Name, string Value)[] changes)
    {
        var fields = new Dictionary<string, string>
        {
            ["Id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture), ["Signature"] = "",
            ["Name"] = "Carousel Kings", ["Brand"] = "Pinevault", ["Category"] = "Puzzle",
            ["Switches.ShowAds"] = "on", ["Switches.CampaignType"] = "0", ["Switches.CampaignOverride"] = "0",
            ["LocalPromotions"] = "20, 30", ["PromoMessages"] = "Round and round!\nKings of the fair.",
            ["StoreLinks.Google"] = "https://store.example/Google/77",
            ["Placement.MainMenu"] = "on", ["Placement.MainMenu.Type"] = "Both", ["Placement.MainMenu.Use"] = "1",
        };
        // Assigning through the indexer replaces a default or adds a field that has none, so a
        // name is never posted twice.
        foreach (var (name, value) in changes) fields[name] = value;
        return [.. fields.Select(kv => (kv.Key, kv.Value))];
    }

    /// <summary>
    /// Fetches the token from the given page before posting, so the page must be one that renders a
    /// form and is open to the current session. The token goes in front of the caller's fields,
    /// which must not hold one of their own.
    /// </summary>
    private static async Task<HttpResponseMessage> Post(StudioBackend b, string path, string page, (string, string)[] fields) =>
        await b.PostForm(path, [("__RequestVerificationToken", await b.TokenOf(page)), .. fields]);

    [SkippableFact]
    public async Task An_added_project_is_answered_by_every_instance_and_the_game_endpoints()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var first = await StudioBackend.StartAsync(db.ConnectionString);
        await using var second = await StudioBackend.StartAsync(db.ConnectionString);
        // Only the first instance is logged in; the second has no session until the cookies are
        // copied across further down.
        using (var login = await first.LogIn()) Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);

        using var added = await Post(first, "/console/projects/new", "/console/projects/new", NewProject(77));
        Assert.Equal(HttpStatusCode.Redirect, added.StatusCode);
        // The redirect is where the new signature is handed over, so it is kept for the game
        // request below.
        var location = added.Headers.Location!.OriginalString;
        Assert.StartsWith("/console/projects/77?saved=1&signature=studio-", location);
        var page = await first.Http.GetStringAsync(location);
        Assert.Contains("Carousel Kings", page);

        // The other instance follows the database's announcement (the wait is bounded so a lost one
        // fails, not timed: a loaded machine is slow); the signature shown once lets the new game ask.
        var signature = Uri.UnescapeDataString(location.Split("signature=")[1]);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (second.Host.CatalogueVersion < first.Host.CatalogueVersion && waited.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);
        // The loop also ends when its time runs out, so the versions are compared again here to
        // tell a timeout from success.
        Assert.True(second.Host.CatalogueVersion >= first.Host.CatalogueVersion, "the second instance never took the new catalogue");
        // A game request needs no console session: project number and signature are enough.
        // Sending it to the second instance proves that the project and its signature both arrived
        // there.
        using var ask = await second.PostForm("/wendra/fetchadplacements.php", ("ProjectId", "77"), ("Signature", signature), ("Platform", "Google"));
        var placements = await ask.Content.ReadAsStringAsync();
        Assert.Contains("MainMenu", placements);
        Assert.Contains("Both", placements);

        // The session cookie is good on any instance: the signing keys are in the database.
        foreach (Cookie cookie in first.Cookies.GetAllCookies())
            second.Cookies.Add(new Uri(second.Host.BaseAddress), new Cookie(cookie.Name, cookie.Value, cookie.Path));
        // No log-in was ever made on this instance, so an OK rather than a redirect means it
        // accepted the first one's cookie.
        using var elsewhere = await second.Http.GetAsync("/console/projects/77");
        Assert.Equal(HttpStatusCode.OK, elsewhere.StatusCode);
    }

    /// <summary>
    /// Group 1 is the field name taken from the span's id, group 2 the message. The message ends at
    /// the next tag, and is still HTML-encoded.
    /// </summary>
    [GeneratedRegex("id=\"fault-([^\"]+)\">([^<]*)<")]
    private static partial Regex FaultSpan();

    /// <summary>
    /// Each row gives the field to spoil, the value to post, the field the message must stand
    /// beside and a piece of that message.
    /// </summary>
    [SkippableTheory]
    [InlineData("Name", "", "Name", "is empty")]
    [InlineData("Name", "Failed Game", "Name", "makes the clients reject")]
    [InlineData("Brand", "Acme", "Brand", "use one of")]
    [InlineData("StoreLinks.Google", "ftp://store.example/77", "StoreLinks.Google", "absolute link")]
    [InlineData("LocalPromotions", "20, twenty", "LocalPromotions", "\"twenty\" is not a project number")]
    [InlineData("LocalPromotions", "20, 999", "LocalPromotions", "names project 999, which has no file")]
    [InlineData("LocalPromotions", "20, 20", "LocalPromotions", "repeats project 20")]
    [InlineData("Id", "0", "Id", "positive project number")]
    [InlineData("Id", "20", "Id", "exists already")]
    [InlineData("Signature", "short", "Signature", "35 to 55 characters")]
    public async Task A_refused_project_changes_nothing_and_says_why_beside_the_field(string field, string value, string shownAt, string reason)
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var backend = await StudioBackend.StartAsync(db.ConnectionString);
        await backend.LogIn();
        // Taken after the log-in and just before the post, so any later difference would come from
        // the refused form.
        var version = backend.Host.CatalogueVersion;

        using var answer = await Post(backend, "/console/projects/new", "/console/projects/new", NewProject(77, (field, value)));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        var html = await answer.Content.ReadAsStringAsync();
        // Exactly one message is allowed: a second would mean that a default in NewProject is no
        // longer valid, or that one mistake is reported twice.
        var fault = Assert.Single(FaultSpan().Matches(html));
        Assert.Equal(shownAt, fault.Groups[1].Value);
        // Decoding is needed for messages that quote the input, such as the one about "twenty",
        // whose quotation marks may be encoded in the page.
        Assert.Contains(reason, WebUtility.HtmlDecode(fault.Groups[2].Value));
        // The form comes back as it was sent, the secret aside.
        Assert.Contains("Round and round!", html);
        // Has force only in the Signature row, which posts "short"; the other rows pass it
        // trivially.
        Assert.DoesNotContain("value=\"short\"", html);
        // The version covers the rows that change Id to 0 or 20, where looking for project 77
        // would find nothing in any case.
        Assert.Equal(version, backend.Host.CatalogueVersion);
        Assert.Null(backend.Host.Live.Current.Catalogue.Find(77));
    }

    [SkippableFact]
    public async Task Creatives_are_uploaded_served_replaced_under_a_new_name_and_removed()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var backend = await StudioBackend.StartAsync(db.ConnectionString);
        await backend.LogIn();
        const string page = "/console/projects/20";

        // Posts one file as multipart form data with a newly read token. Replaces is left out
        // entirely for a plain upload, and names the existing file when one is to be replaced.
        async Task<HttpResponseMessage> Upload(byte[] bytes, string name, string adType = "1", string? replaces = null)
        {
            using var form = new MultipartFormDataContent
            {
                { new StringContent(await backend.TokenOf(page)), "__RequestVerificationToken" },
                { new StringContent(adType), "AdType" },
            };
            if (replaces is not null) form.Add(new StringContent(replaces), "Replaces");
            var file = new ByteArrayContent(bytes);
            // A generic type says nothing about the content being an image, so acceptance can't
            // depend on the browser announcing one.
            file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            form.Add(file, "File", name);
            return await backend.Http.PostAsync("/console/projects/20/creatives", form);
        }
        // Reads the live catalogue anew at each call, so it shows the state after the latest
        // upload or removal.
        string[] Files() => [.. backend.Host.Live.Current.Catalogue.Find(20)!.Creatives.Select(c => c.FileLink)];

        var icon = CreativeUploadTests.Png(16, 16);
        // Only the first 20 bytes are sent: the name looks right but the image is cut off, and
        // must be refused for its content.
        using (var refused = await Upload([.. icon[..20]], "broken.png"))
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
            Assert.Contains("does not decode", await refused.Content.ReadAsStringAsync());
        }
        using (var uploaded = await Upload(icon, "new icon.png"))
            Assert.Equal(HttpStatusCode.Redirect, uploaded.StatusCode);
        // The stored name drops the space from "new icon.png" and adds a dash and a suffix, so
        // only the beginning can be predicted.
        var link = Assert.Single(Files(), f => f.StartsWith("20/newicon-", StringComparison.Ordinal));
        // The bytes must come back exactly as uploaded, with no re-encoding on the way.
        Assert.Equal(icon, await backend.Http.GetByteArrayAsync("/norvaneads/ads/" + link));
        Assert.Contains($"src=\"/norvaneads/ads/{link}\"", await backend.Http.GetStringAsync(page));

        // The catalogue's link includes the project folder, but the forms take the bare file name,
        // so "20/" is cut off.
        var file = link["20/".Length..];
        var redrawn = CreativeUploadTests.Png(24, 24);
        // Sends ad type 2 on purpose, although the creative being replaced has type 1; the check
        // on AdType below expects the old type to win.
        using (var replaced = await Upload(redrawn, "new icon.png", adType: "2", replaces: file))
            Assert.Equal(HttpStatusCode.Redirect, replaced.StatusCode);
        // Finding a single match also proves that the old entry left the catalogue instead of
        // staying beside the new one.
        var newLink = Assert.Single(Files(), f => f.StartsWith("20/newicon-", StringComparison.Ordinal));
        Assert.NotEqual(link, newLink);
        Assert.Equal(1, backend.Host.Live.Current.Catalogue.Find(20)!.Creatives.Single(c => c.FileLink == newLink).AdType);
        // The old address must stop answering too, not merely disappear from the catalogue.
        using (var gone = await backend.Http.GetAsync("/norvaneads/ads/" + link)) Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);

        using (var removed = await Post(backend, "/console/projects/20/creatives/remove", page, [("File", newLink["20/".Length..])]))
            Assert.Equal(HttpStatusCode.Redirect, removed.StatusCode);
        Assert.DoesNotContain(Files(), f => f.StartsWith("20/newicon-", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task An_edit_keeps_what_the_form_does_not_show()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var backend = await StudioBackend.StartAsync(db.ConnectionString);
        await backend.LogIn();
        // Held from before the post as the yardstick for the comparisons at the end.
        var before = backend.Host.Live.Current.Catalogue.Find(TestCatalogue.Requester)!;
        var form = await backend.Http.GetStringAsync($"/console/projects/{TestCatalogue.Requester}/edit");
        // Since the page never reveals the signature, the posted form can't return it; the later
        // match shows that the stored one was kept.
        Assert.DoesNotContain(TestCatalogue.Signature, form);

        // The form as the browser would send it back, with the campaign changed.
        var fields = FieldValues(form).Where(f => f.Name != "Switches.CampaignType").Append(("Switches.CampaignType", "2")).ToArray();
        using var saved = await Post(backend, $"/console/projects/{TestCatalogue.Requester}/edit", $"/console/projects/{TestCatalogue.Requester}/edit", fields);
        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);

        var after = backend.Host.Live.Current.Catalogue.Find(TestCatalogue.Requester)!;
        Assert.Equal(2, after.Switches.CampaignType);
        Assert.True(after.SignatureMatches(System.Text.Encoding.UTF8.GetBytes(TestCatalogue.Signature)));
        Assert.Equal(before.AdIds, after.AdIds);
        Assert.Equal(before.Banners, after.Banners);
        Assert.Equal(before.Placements, after.Placements);
        Assert.Equal(before.StoreLinks, after.StoreLinks);
        // Creatives are compared by link and in order, not as whole objects.
        Assert.Equal(before.Creatives.Select(c => c.FileLink), after.Creatives.Select(c => c.FileLink));
    }

    /// <summary>
    /// Matches the opening tag of a named control: group 1 is the kind of tag, group 2 the name.
    /// Controls without a name are passed over, just as a browser doesn't send them.
    /// </summary>
    [GeneratedRegex("<(input|select|textarea)[^>]*name=\"([^\"]+)\"[^>]*>")]
    private static partial Regex Field();

    /// <summary>What a browser would post from the form: text values, checked boxes, selected options.</summary>
    private static IEnumerable<(string Name, string Value)> FieldValues(string html)
    {
        foreach (Match m in Field().Matches(html))
        {
            var tag = m.Value;
            var name = WebUtility.HtmlDecode(m.Groups[2].Value);
            // Post adds a fresh token itself, so the one in the page would be a duplicate.
            if (name == "__RequestVerificationToken") continue;
            if (m.Groups[1].Value == "input")
            {
                // An unchecked box is absent from a browser's post, and absence is how the server
                // learns that it is off.
                if (tag.Contains("type=\"checkbox\"") && !tag.Contains(" checked")) continue;
                // A failed match has an empty group, so an input without a value attribute is sent
                // as empty text.
                var value = Regex.Match(tag, "value=\"([^\"]*)\"").Groups[1].Value;
                yield return (name, WebUtility.HtmlDecode(value));
            }
            else if (m.Groups[1].Value == "select")
            {
                var rest = html[(m.Index + m.Length)..];
                // Limits the search to this list's own options; without the cut, a list with
                // nothing selected would pick up a selected option from a later one.
                var options = rest[..rest.IndexOf("</select>", StringComparison.Ordinal)];
                var selected = Regex.Match(options, "<option(?: value=\"([^\"]*)\")? selected>([^<]*)<");
                var first = Regex.Match(options, "<option(?: value=\"([^\"]*)\")?[^>]*>([^<]*)<");
                // A drop-down with no option marked as selected sends its first one.
                var pick = selected.Success ? selected : first;
                // Tests whether the value attribute was present, not whether it has text: value=""
                // must be sent as empty, while an option with no value attribute sends its label.
                yield return (name, WebUtility.HtmlDecode(pick.Groups[1].Success ? pick.Groups[1].Value : pick.Groups[2].Value));
            }
            else
            {
                var rest = html[(m.Index + m.Length)..];
                // A text area keeps its value between its tags, not in an attribute, so everything
                // up to the closing tag is taken.
                yield return (name, WebUtility.HtmlDecode(rest[..rest.IndexOf("</textarea>", StringComparison.Ordinal)]));
            }
        }
    }

    [Fact]
    public async Task On_a_data_folder_the_console_is_read_only()
    {
        await using var backend = await StudioBackend.StartAsync(database: null);
        await backend.LogIn();
        using var page = await backend.Http.GetAsync("/console/projects/new");
        // Even opening the form is refused, so nobody fills in a project that can't be saved.
        Assert.Equal(HttpStatusCode.Conflict, page.StatusCode);
        // GetStringAsync throws on an error status, so this also shows that the list can still be
        // read, only without the offer to add.
        Assert.DoesNotContain("Add a project", await backend.Http.GetStringAsync("/console/projects"));
    }
}
