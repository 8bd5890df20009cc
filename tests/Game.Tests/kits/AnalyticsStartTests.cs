/*
 * Starts the analytics service inside a KitWorld whose data folder is a temporary one, then reads
 * back what the service left there. The settings component goes into the scene before Initialize
 * is called, either through Start, which sets only the collector address, or by hand where a test
 * needs other settings or none. The folder outlives a KitWorld, so two worlds in a row stand for
 * two starts of one install. Events are checked in the local file and, with a collector set, in
 * the outbox batch too.
 */
using Funfair.Engine;
using Funfair.Kits.Analytics;

namespace Funfair.Game.Tests.Kits;

/// <summary>The analytics service's start: where its batches may go, and the install id players are counted by.</summary>
public sealed class AnalyticsStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and no
    /// install id carries over from another.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "funfair-analytics-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method, whose own KitWorld is disposed by then. The check is needed
    /// because deleting a folder that was never made would throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    string IdFile => Path.Combine(data, AnalyticsSdk.ClientIdFileName);

    // Nothing listens on port 9; no event is sent in these tests anyway.
    static void Start(string collector)
    {
        new GameObject("Analytics").AddComponent<AnalyticsSdkSettings>().CollectorUrl = collector;
        AnalyticsSdk.Initialize();
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/analytics/events", true)]
    [InlineData("https://collector.example/analytics/events", true)]
    [InlineData("ftp://collector.example/analytics/events", false)]
    [InlineData("file:///tmp/events", false)]
    [InlineData("collector.example/analytics/events", false)]
    public void Only_an_http_collector_gets_the_batches_anything_else_keeps_them_in_the_local_file(string collector, bool sends)
    {
        using var world = new KitWorld(dataPath: data);
        Start(collector);

        Assert.True(AnalyticsSdk.IsInitialized);
        Assert.Equal(sends, AnalyticsSdk.Uploader != null);
        // The id file goes with the uploader: an address that is refused leaves no install id on
        // disk.
        Assert.Equal(sends, File.Exists(IdFile));
        if (!sends) Assert.Contains(world.Warnings, w => w.Contains("is not an http address", StringComparison.Ordinal));
    }

    [Fact]
    public void The_install_id_is_made_once_and_kept_for_the_next_starts()
    {
        string first;
        // A using block, not a declaration, so that the first world is gone before the second
        // begins. Only the folder joins the two, so an equal id must have come from the file.
        using (new KitWorld(dataPath: data))
        {
            Start("http://127.0.0.1:9/analytics/events");
            first = File.ReadAllText(IdFile);
        }
        Assert.Matches("^[0-9a-f]{32}$", first);

        using (new KitWorld(dataPath: data))
        {
            Start("http://127.0.0.1:9/analytics/events");
            Assert.Equal(first, File.ReadAllText(IdFile));
        }
    }

    /// <summary>
    /// Each case breaks one rule: a character short, a character over, a "g" at the right length,
    /// and an empty file.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcde")]    // 31
    [InlineData("0123456789abcdef0123456789abcdef0")]  // 33
    [InlineData("0123456789abcdef0123456789abcdeg")]   // not hex
    [InlineData("")]
    public void A_damaged_install_id_is_replaced_by_a_new_one(string kept)
    {
        // WriteAllText does not make folders, and the damaged file has to be there before the
        // start reads it.
        Directory.CreateDirectory(data);
        File.WriteAllText(IdFile, kept);
        using var world = new KitWorld(dataPath: data);

        Start("http://127.0.0.1:9/analytics/events");

        var made = File.ReadAllText(IdFile);
        Assert.Matches("^[0-9a-f]{32}$", made);
        Assert.NotEqual(kept, made);
    }

    [Fact]
    public void Each_event_is_one_JSON_line_in_the_local_file_with_its_status_only_when_it_has_one()
    {
        using var world = new KitWorld(dataPath: data);
        new GameObject("Analytics").AddComponent<AnalyticsSdkSettings>();
        AnalyticsSdk.Initialize();

        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Complete, "GamePlay", "3");
        // The quotes and the line break test the escaping. A raw line break would split this
        // record and give three lines below instead of two.
        AnalyticsSdk.AddDesignEvent("NorvaneAds:Clicked:Google:ICON:Say \"hi\"\nthere");

        var lines = File.ReadAllLines(Path.Combine(data, AnalyticsSdk.FileName));
        Assert.Equal(2, lines.Length);
        // The two id parts are joined with a colon, "GamePlay" and "3" giving "GamePlay:3", and
        // the time is a bare number without quotes.
        Assert.Matches("^\\{\"category\":\"progression\",\"status\":\"Complete\",\"id\":\"GamePlay:3\",\"time\":[0-9.]+\\}$", lines[0]);
        using var design = System.Text.Json.JsonDocument.Parse(lines[1]);
        var root = design.RootElement;
        Assert.Equal("design", root.GetProperty("category").GetString());
        Assert.False(root.TryGetProperty("status", out _));
        Assert.True(root.GetProperty("time").GetDouble() >= 0);
        Assert.Equal("NorvaneAds:Clicked:Google:ICON:Say \"hi\"\nthere", root.GetProperty("id").GetString());
    }

    [Fact]
    public void With_a_collector_each_event_also_goes_into_a_batch_under_the_install_id()
    {
        using var world = new KitWorld(dataPath: data);
        // A long gather: the batch is written only by the quit below, never sent in this test.
        var settings = new GameObject("Analytics").AddComponent<AnalyticsSdkSettings>();
        settings.CollectorUrl = "http://127.0.0.1:9/analytics/events";
        settings.BatchSeconds = 600;
        AnalyticsSdk.Initialize();

        AnalyticsSdk.AddDesignEvent("Shop:Open");
        AnalyticsSdk.Uploader!.Persist();

        // Single fails on no batch as well as on two, so the event must be in exactly one file.
        var batch = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, AnalyticsUploader.OutboxFolder), "*.json")));
        Assert.Contains("\"clientId\":\"" + File.ReadAllText(IdFile) + "\"", batch);
        Assert.Contains("\"id\":\"Shop:Open\"", batch);
    }
}
