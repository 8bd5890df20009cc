/*
 * Sends faulty requests to the backend and checks the exact answer, what the client's judge makes
 * of it, and what reaches the log. Endpoints holds one good form per endpoint; Faults lists single
 * changes to those forms, and the theory applies one change, posts the form and compares. The
 * remaining tests cover the log, the body's type and size, and wrong methods or paths. One backend
 * serves the whole class, so its log also holds lines from tests that ran earlier.
 */
using System.Net;
using System.Text;

namespace Funfair.Backend.Tests;

/// <summary>Faulty requests get short error texts at status 200, and every client's judge reads them as errors.</summary>
public sealed class RequestErrorTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private const string Sig = TestCatalogue.Signature;
    private const string WrongSig = "TEST-signature-that-is-wrong-0000-guess";

    /// <summary>
    /// Judge returns true when that client would take the answer for an error. Form is a good
    /// request, so a changed copy of it has a single fault.
    /// </summary>
    private sealed record Endpoint(string Path, Func<string, bool> Judge, (string Name, string Value)[] Form);

    private static readonly Dictionary<string, Endpoint> Endpoints = new()
    {
        ["project"] = new("/wendra/fetchproject.php", a => Judges.Kit(a, ignoreFailed: false),
            [("ProjectId", "10"), ("Signature", Sig), ("Version", "1.0"), ("Platform", "Google")]),
        ["placements"] = new("/wendra/fetchadplacements.php", a => Judges.Kit(a, ignoreFailed: true),
            [("ProjectId", "10"), ("Signature", Sig), ("Platform", "Google")]),
        ["ids"] = new("/adfuse/fetchServerAdIds.php", Judges.Mediation,
            [("Signature", Sig), ("ProjectId", "10"), ("Platform", "Google")]),
        ["cpproject"] = new("/norvaneads/scripts/fetchcpproject.php", Judges.CrossPromo,
            [("ProjectId", "10"), ("Signature", Sig), ("Platform", "Google"), ("Brand", "Embercrest"), ("Category", "Arcade")]),
        ["cpadurl"] = new("/norvaneads/scripts/fetchcpadurl.php", Judges.CrossPromo,
            [("ProjectId1", "20"), ("Signature", Sig), ("Platform", "Google"), ("Count", "1")]),
    };

    public static TheoryData<string, string, string, string> Faults()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var (name, endpoint) in Endpoints)
        {
            // Dropping each field in turn shows that every one in the good form is required and is
            // named in its own error.
            foreach (var (field, _) in endpoint.Form)
                data.Add(name, $"-{field}", "", $"Failed: invalid or missing field {field}");
            data.Add(name, "Signature", WrongSig, "Failed: Signature mismatch");
            // Platform names are matched by case: Google is taken, google is not.
            data.Add(name, "Platform", "google", "Failed: invalid or missing field Platform");
        }
        // These four name the project ProjectId. The endpoint cpadurl numbers its fields, so a
        // change to ProjectId would leave its form as it was; it gets its own rows below.
        foreach (var name in new[] { "project", "placements", "ids", "cpproject" })
        {
            data.Add(name, "ProjectId", "99", "Invalid Project");
            // A negative number is well formed and merely unknown, so it gets the same answer as
            // 99, not a field error.
            data.Add(name, "ProjectId", "-1", "Invalid Project");
            data.Add(name, "ProjectId", "ten", "Failed: invalid or missing field ProjectId");
            data.Add(name, "ProjectId", "1e3", "Failed: invalid or missing field ProjectId");
            // Too large for a 32-bit integer, so it fails as a field rather than as an unknown
            // project.
            data.Add(name, "ProjectId", "99999999999", "Failed: invalid or missing field ProjectId");
            // Another project's signature, or this one's cut short or with a character more, is not this project's.
            data.Add(name, "Signature", TestCatalogue.OtherSignature, "Failed: Signature mismatch");
            data.Add(name, "Signature", Sig[..^1], "Failed: Signature mismatch");
            data.Add(name, "Signature", Sig + "x", "Failed: Signature mismatch");
            // The second copy has the same value as the first, so it is the repetition itself that
            // is refused.
            data.Add(name, "+ProjectId", "10", "Failed: invalid or missing field ProjectId");  // sent twice
        }
        data.Add("cpproject", "Brand", "Nobody", "Failed: invalid or missing field Brand");
        data.Add("cpproject", "Category", "arcade", "Failed: invalid or missing field Category");
        data.Add("cpadurl", "ProjectId1", "99", "Invalid Project");
        data.Add("cpadurl", "ProjectId1", "x", "Failed: invalid or missing field ProjectId1");
        // The form carries only ProjectId1, so a count of 2 is accepted and the missing second
        // project is what gets named. The row with 1000 works the same way: its error is about
        // ProjectId2, which shows that the count passed, while 1001 fails on Count itself.
        data.Add("cpadurl", "Count", "2", "Failed: invalid or missing field ProjectId2");
        data.Add("cpadurl", "Count", "-1", "Failed: invalid or missing field Count");
        data.Add("cpadurl", "Count", "1001", "Failed: invalid or missing field Count");
        data.Add("cpadurl", "Count", "1000", "Failed: invalid or missing field ProjectId2"); // the largest count is taken
        // The creative list carries no project of its own: any known signature will do, an unknown one is refused.
        data.Add("cpadurl", "Signature", TestCatalogue.OtherSignature, "");
        data.Add("cpadurl", "Signature", Sig[..^1], "Failed: Signature mismatch");
        return data;
    }

    /// <summary>
    /// <paramref name="change"/> "Field" replaces the field's value, "-Field" drops it, "+Field" sends it twice.
    /// An empty <paramref name="expected"/> means a good answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Fault_gets_its_error_text_and_trips_the_clients_judge(string endpoint, string change, string value, string expected)
    {
        var e = Endpoints[endpoint];
        // The first character picks the change, and the rest is then the field's name. Without a
        // sign the whole text is the name, and a name not in the form changes nothing. For
        // "-Platform" the form keeps all its fields but Platform.
        var form = change[0] switch
        {
            '-' => e.Form.Where(f => f.Name != change[1..]).ToArray(),
            '+' => [.. e.Form, (change[1..], value)],
            _ => e.Form.Select(f => f.Name == change ? (f.Name, value) : f).ToArray(),
        };

        var body = await fixture.Backend.PostAsync(e.Path, form);

        if (expected == "")
        {
            // The second argument shows the body when the judge takes a good answer for an error.
            Assert.False(e.Judge(body), body);
            return;
        }
        Assert.Equal(expected, body);
        Assert.True(e.Judge(body), $"the {endpoint} client would read \"{body}\" as a good answer");
    }

    [Fact]
    public async Task Faults_are_logged_without_the_signature_sent_or_stored()
    {
        await fixture.Backend.PostAsync("/wendra/fetchproject.php",
            ("ProjectId", "10"), ("Signature", WrongSig), ("Version", "1"), ("Platform", "Google"));

        // This line must be found first: the check below would pass on an empty log as well.
        Assert.Contains(fixture.Backend.Log, l => l.Contains("fetchproject") && l.Contains("mismatch") && l.Contains("project 10"));
        Assert.All(fixture.Backend.Log, l =>
        {
            Assert.DoesNotContain(WrongSig, l);
            Assert.DoesNotContain(Sig, l);
            Assert.DoesNotContain("TEST-key", l);
        });
    }

    // Paths are the requester's to choose: a line break in one must not forge a line of the log.
    [Fact]
    public async Task A_refused_path_with_a_line_break_is_logged_on_one_line()
    {
        using var answer = await fixture.Backend.GetAsync("/norvaneads/ads/20/a%0D%0Aforged%20line.png");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // The part after the break must still be there, so dropping the rest of the path would not
        // pass; the next check wants no break in any line.
        Assert.Contains(fixture.Backend.Log, l => l.StartsWith("creative not served: /norvaneads/ads/20/a", StringComparison.Ordinal) && l.Contains("forged"));
        Assert.DoesNotContain(fixture.Backend.Log, l => l.Contains('\n') || l.Contains('\r'));
    }

    [Fact]
    public async Task A_refused_path_is_logged_cut_to_200_characters()
    {
        var path = "/norvaneads/ads/20/" + new string('x', 300) + ".png";

        using var answer = await fixture.Backend.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // The path has 19 + 300 + 4 = 323 characters; the first 200 keep 181 of the x's and lose
        // the extension. The whole line is compared, so the mark for the cut and the reason after
        // it count too.
        Assert.Contains("creative not served: " + path[..200] + "… (not in the catalogue)", fixture.Backend.Log);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        using var content = new StringContent("""{"ProjectId":10}""", Encoding.UTF8, "application/json");
        using var answer = await fixture.Backend.Http.PostAsync(new Uri(fixture.Backend.Host.BaseUrl, "/wendra/fetchproject.php"), content);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var body = await answer.Content.ReadAsStringAsync();
        // Only the start is compared, so the test does not depend on which field is named first.
        Assert.StartsWith("Failed: invalid", body);
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused_before_it_is_read()
    {
        // The form is good apart from 70 KiB of padding, so size is the only ground for refusal.
        // The answer is a real HTTP error, 413, unlike the field faults above, which come at
        // status 200.
        var form = Endpoints["project"].Form.Append(("Padding", new string('p', 70 * 1024)));
        using var content = new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        using var answer = await fixture.Backend.Http.PostAsync(new Uri(fixture.Backend.Host.BaseUrl, "/wendra/fetchproject.php"), content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
    }

    /// <summary>
    /// The first path exists but takes a POST, so a GET gives 405; the second is unknown and gives
    /// 404.
    /// </summary>
    [Theory]
    [InlineData("/wendra/fetchproject.php", HttpStatusCode.MethodNotAllowed)]
    [InlineData("/wendra/unknown.php", HttpStatusCode.NotFound)]
    public async Task Wrong_method_or_path_is_an_http_error(string path, HttpStatusCode status)
    {
        using var answer = await fixture.Backend.GetAsync(path);

        Assert.Equal(status, answer.StatusCode);
    }
}
