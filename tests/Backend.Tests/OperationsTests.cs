/*
 * Checks what an operator relies on: the figures at /metrics, the two health paths and the form of
 * a JSON log line. The metrics test reads /metrics before and after a known set of requests and
 * compares the two readings, which Samples has turned into dictionaries keyed by name and labels.
 * The tests over HTTP each start a backend of their own, so no other test adds to the counts; the
 * log test calls LogLine.Json directly with a fixed time.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Funfair.Backend.Tests;

/// <summary>What an operator polls: liveness, readiness and the Prometheus figures.</summary>
public sealed partial class OperationsTests
{
    /// <summary>
    /// Multiline makes ^ and $ hold at each line, so every sample line gives one match and lines
    /// starting with # are passed over. A metric name with a digit or a capital would be passed
    /// over too.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>\S+)$", RegexOptions.Multiline)]
    private static partial Regex Sample();

    /// <summary>
    /// Labels stay in the key exactly as printed, so their order matters to a lookup. A series
    /// printed twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, double> Samples(string text) => Sample().Matches(text).ToDictionary(
        m => m.Groups["name"].Value + (m.Groups["labels"].Success ? "{" + m.Groups["labels"].Value + "}" : ""),
        m => double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture));

    [Fact]
    public async Task Metrics_count_requests_by_endpoint_and_status_and_describe_the_catalogue()
    {
        using var catalogue = new TestCatalogue();
        await using var backend = await RunningBackend.StartAsync(catalogue.Root);
        var before = Samples(await backend.Http.GetStringAsync(backend.Host.BaseAddress + "/metrics"));
        Assert.Equal(6, before["funfair_catalogue_projects"]);
        Assert.Equal(8, before["funfair_catalogue_creatives"]);
        Assert.Equal(1, before["funfair_store_up"]);

        for (var i = 0; i < 3; i++)
            await backend.PostAsync("/wendra/fetchadplacements.php", ("ProjectId", "10"), ("Signature", TestCatalogue.Signature), ("Platform", "Google"));
        (await backend.GetAsync("/norvaneads/ads/20/icon.png")).Dispose();
        (await backend.GetAsync("/norvaneads/ads/20/nothing.png")).Dispose();
        (await backend.GetAsync("/no/such/path")).Dispose();

        var after = Samples(await backend.Http.GetStringAsync(backend.Host.BaseAddress + "/metrics"));
        // A counter missing from a reading counts as 0: one that first appears after three
        // requests gives 3 - 0 = 3.
        double Delta(string key) => after.GetValueOrDefault(key) - before.GetValueOrDefault(key);
        Assert.Equal(3, Delta("funfair_requests_total{endpoint=\"placements\",code=\"200\"}"));
        Assert.Equal(3, Delta("funfair_request_duration_seconds_count{endpoint=\"placements\"}"));
        Assert.Equal(1, Delta("funfair_requests_total{endpoint=\"creative\",code=\"200\"}"));
        Assert.Equal(1, Delta("funfair_requests_total{endpoint=\"creative\",code=\"404\"}"));
        Assert.Equal(1, Delta("funfair_requests_total{endpoint=\"other\",code=\"404\"}"));
        Assert.True(after["funfair_catalogue_age_seconds"] >= 0);
    }

    [Fact]
    public async Task A_backend_on_a_data_folder_is_live_and_ready()
    {
        using var catalogue = new TestCatalogue();
        await using var backend = await RunningBackend.StartAsync(catalogue.Root);
        foreach (var path in new[] { "/healthz", "/readyz" })
        {
            using var answer = await backend.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }

    [Theory]
    [InlineData("catalogue loaded: 6 projects", "info", "catalogue loaded: 6 projects")]
    [InlineData("Warning: Microsoft.AspNetCore.Server.Kestrel: slow", "warning", "Microsoft.AspNetCore.Server.Kestrel: slow")]
    [InlineData("Error: x: \"quoted\"\nand a break", "error", "x: \"quoted\"\nand a break")]
    [InlineData("Warnings: not a level", "info", "Warnings: not a level")]
    public void A_json_log_line_is_one_object_with_time_level_and_message(string line, string level, string message)
    {
        var at = new DateTimeOffset(2026, 12, 25, 16, 0, 0, TimeSpan.Zero);
        var text = LogLine.Json(line, at);
        // The break inside the third message has to leave as an escape, or one entry would become
        // two lines; parsing below must give the break back.
        Assert.DoesNotContain('\n', text);
        var json = System.Text.Json.JsonDocument.Parse(text).RootElement;
        Assert.Equal("2026-12-25T16:00:00.0000000Z", json.GetProperty("time").GetString());
        Assert.Equal(level, json.GetProperty("level").GetString());
        Assert.Equal(message, json.GetProperty("message").GetString());
    }
}
