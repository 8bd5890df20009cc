/*
 * Posts event batches over HTTP to a running backend and checks what is stored and what is
 * reported. The tests that need storage create a TestDatabase first, start StudioBackend on its
 * connection string, and then post bodies built by Batch or send through the game's
 * AnalyticsUploader. Results are read back by SQL, through EventStats, or from the console's stats
 * page, whose table the two generated expressions take apart. One test runs without a database to
 * see that events are then turned down.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Funfair.Backend.Events;
using Funfair.Kits.Analytics;
using Npgsql;

namespace Funfair.Backend.Tests;

/// <summary>The analytics endpoint against a real PostgreSQL server, and the figures the console reads back.</summary>
public sealed partial class EventIngestionTests
{
    /// <summary>
    /// A null status is left out of the JSON rather than written as null, so design events carry no
    /// such member. The "O" format keeps the offset, so the server reads the same instant.
    /// </summary>
    private static string Batch(Guid id, string client, params (string Category, string? Status, string Id, DateTimeOffset At)[] events) =>
        JsonSerializer.Serialize(new
        {
            batchId = id.ToString(),
            clientId = client,
            events = events.Select(e => new Dictionary<string, string?>
            {
                ["category"] = e.Category, ["id"] = e.Id, ["at"] = e.At.ToString("O"),
                ["status"] = e.Status,
            }.Where(kv => kv.Value is not null).ToDictionary()),
        });

    /// <summary>
    /// One o'clock in the morning UTC of the current day. The "is var d" pattern matches any value
    /// and only gives the date a name, so the default branch is not taken. The value is computed
    /// once, so the tests agree on the day even when midnight passes during the run.
    /// </summary>
    private static readonly DateTimeOffset Today = DateTimeOffset.UtcNow.Date is var d ? new DateTimeOffset(d, TimeSpan.Zero).AddHours(1) : default;

    [SkippableFact]
    public async Task A_batch_is_counted_once_however_often_it_is_sent()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var backend = await StudioBackend.StartAsync(db.ConnectionString);
        var id = Guid.NewGuid();
        // The first two events are equal on purpose: repeats are recognised by the batch id, not
        // by the event, so both displays count.
        var json = Batch(id, "player-a",
            ("design", null, "NorvaneAds:Displayed:Google:ICON:Tea Cups", Today),
            ("design", null, "NorvaneAds:Displayed:Google:ICON:Tea Cups", Today),
            ("design", null, "NorvaneAds:Clicked:Google:ICON:Tea Cups", Today),
            ("progression", "Start", "GamePlay", Today));

        using (var first = await backend.PostEvents(json))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Equal("{\"stored\":true}", await first.Content.ReadAsStringAsync());
        }
        // A retry after a lost answer, and several at once after a reconnect.
        var again = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => backend.PostEvents(json)));
        // A repeat succeeds like the first send and differs only in the body, so a sender that
        // lost the answer can treat it as delivered.
        foreach (var answer in again)
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("{\"stored\":false}", await answer.Content.ReadAsStringAsync());
        }

        // Seven sends leave four events and one batch. The promotion events differ only in being
        // shown or clicked, so the displays and clicks below are read without a sum.
        Assert.Equal(4, await db.ScalarAsync("SELECT count(*) FROM events"));
        Assert.Equal(1, await db.ScalarAsync("SELECT count(*) FROM event_batches"));
        Assert.Equal(2, await db.ScalarAsync("SELECT displays FROM crosspromo_daily"));
        Assert.Equal(1, await db.ScalarAsync("SELECT clicks FROM crosspromo_daily"));
    }

    [SkippableFact]
    public async Task Different_batches_sent_at_once_are_all_counted()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var backend = await StudioBackend.StartAsync(db.ConnectionString);
        // The twelve batches have different ids but raise the same two daily figures at once.
        // Counting by reading a figure and writing it back without a lock could lose some of them.
        var sends = Enumerable.Range(0, 12).Select(i => backend.PostEvents(Batch(Guid.NewGuid(), $"p{i}",
            ("design", null, "NorvaneAds:Displayed:Google:ICON:A", Today),
            ("design", null, "NorvaneAds:Displayed:Google:ICON:B", Today))));
        foreach (var answer in await Task.WhenAll(sends)) Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        // 12 batches with 2 displays each.
        Assert.Equal(24, await db.ScalarAsync("SELECT sum(displays) FROM crosspromo_daily"));
    }

    [SkippableFact]
    public async Task The_report_gives_rates_per_creative_project_and_day_and_the_level_funnel()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var backend = await StudioBackend.StartAsync(db.ConnectionString);
        var yesterday = Today.AddDays(-1);
        // Each call makes a new batch id, so no send is taken for a repeat of another.
        async Task Send(string client, params (string, string?, string, DateTimeOffset)[] events)
        {
            using var answer = await backend.PostEvents(Batch(Guid.NewGuid(), client, events));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        // For the Swing icon this makes 3 displays and 1 click, with Google and Apple added
        // together. With the interstitial, Swing has 4 displays. Yesterday has 1 display, and
        // today has 4 with the banner for Wheel.
        await Send("a",
            ("design", null, "NorvaneAds:Displayed:Google:ICON:Swing", yesterday),
            ("design", null, "NorvaneAds:Displayed:Google:ICON:Swing", Today),
            ("design", null, "NorvaneAds:Displayed:Apple:ICON:Swing", Today),
            ("design", null, "NorvaneAds:Clicked:Google:ICON:Swing", Today),
            ("design", null, "NorvaneAds:Displayed:Google:INTERSTITIAL:Swing", Today),
            ("design", null, "NorvaneAds:Displayed:Google:BANNER:Wheel", Today),
            ("progression", "Start", "3", yesterday),
            ("progression", "Start", "3", Today),
            ("progression", "Complete", "3", Today),
            ("progression", "Fail", "4", Today));
        // "GamePlay:3" and "3" are the same level. "MainMenu" names no level, so it must not
        // appear in the funnel.
        await Send("b",
            ("progression", "Start", "GamePlay:3", Today),
            ("progression", "Fail", "3", Today),
            ("progression", "Start", "MainMenu", Today));

        // The report is read straight from the same database, without going through the backend's
        // pages.
        var stats = new EventStats(NpgsqlDataSource.Create(db.ConnectionString));
        var today = DateOnly.FromDateTime(Today.UtcDateTime);
        var report = await stats.ReadAsync(today.AddDays(-1), today, app: null);

        Assert.Equal(
            [new PromoFigures("Swing", "ICON", 3, 1), new PromoFigures("Swing", "INTERSTITIAL", 1, 0), new PromoFigures("Wheel", "BANNER", 1, 0)],
            report.ByCreative);
        // Clicks divided by displays over all of the project's creatives: 1 / 4.
        Assert.Equal(0.25, report.ByProject.Single(p => p.Key == "Swing").ClickThrough);
        Assert.Equal([new DayFigures(today.AddDays(-1), 1, 0), new DayFigures(today, 4, 1)], report.ByDay);
        // Players, not events: "a" started level 3 on two days and counts once.
        Assert.Equal([new LevelFunnel(3, 2, 1, 1), new LevelFunnel(4, 0, 0, 1)], report.Funnel);

        // The app narrows the figures by day but not those by creative, which still hold today's
        // four displays of both games.
        var todayOnly = await stats.ReadAsync(today, today, app: "Wheel");
        Assert.Equal([new DayFigures(today, 1, 0)], todayOnly.ByDay);
        Assert.Equal(4, todayOnly.ByCreative.Sum(c => c.Displays));
    }

    [SkippableFact]
    public async Task The_console_funnel_shows_the_rounds_started_and_finished_as_games_send_them()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var backend = await StudioBackend.StartAsync(db.ConnectionString);
        // Two players' sessions through the game's own sender, as its analytics names them: the
        // scene start, a booth round's number, survival by name.
        var sessions = new (string Client, (string Status, string Id)[] Events)[]
        {
            ("0123456789abcdef0123456789abcdef", [("Start", "GamePlay"), ("Start", "2"), ("Complete", "2"), ("Start", "Survival"), ("Complete", "Survival")]),
            ("fedcba9876543210fedcba9876543210", [("Start", "GamePlay"), ("Start", "2"), ("Start", "3"), ("Complete", "3"), ("Start", "Survival")]),
        };
        // Each player has a separate uploader and data folder, so nothing kept for one can be sent
        // under the other's client id.
        foreach (var (client, events) in sessions)
        {
            var data = Directory.CreateTempSubdirectory("funnel-").FullName;
            try
            {
                // The short times keep the test from waiting long for a send or a retry.
                var uploader = new AnalyticsUploader(new Uri(backend.Host.BaseUrl, "/analytics/events"), data, client,
                    TimeSpan.FromMilliseconds(20), new SocketsHttpHandler(), firstRetry: TimeSpan.FromMilliseconds(20));
                foreach (var (status, id) in events) uploader.Enqueue(new AnalyticsEvent("progression", status, id, 1), DateTimeOffset.UtcNow);
                // Waits until the sender has finished; otherwise the page could be read, and the
                // folder deleted, with events still unsent.
                await uploader.Idle;
                Assert.Equal(0, uploader.Waiting);
            }
            finally { Directory.Delete(data, recursive: true); }
        }

        await backend.LogIn();
        var page = await backend.Http.GetStringAsync("/console/stats");
        var table = FunnelTable().Match(page);
        // Without this check a missing table would show up only as an empty list of rows.
        Assert.True(table.Success, "the stats page has no funnel table");
        // A group inside a repetition keeps all its captures, one per cell, so a row's cells can
        // be joined. For level 2 both players started and one completed: "level 2 | 2 | 1 | 0".
        var rows = FunnelRow().Matches(table.Value).Select(m => string.Join(" | ", m.Groups[1].Captures.Select(c => c.Value))).ToArray();
        // Players per round, not events; survival after the levels, under its own name.
        Assert.Equal(["level 2 | 2 | 1 | 0", "level 3 | 1 | 1 | 0", "survival | 2 | 1 | 0"], rows);
    }

    /// <summary>
    /// Singleline lets the dot run over line breaks, and the lazy quantifier stops at the first
    /// closing tag, so later tables stay out of the match.
    /// </summary>
    [GeneratedRegex("<table id=\"funnel\">.*?</table>", RegexOptions.Singleline)]
    private static partial Regex FunnelTable();

    /// <summary>
    /// Matches only rows made of plain td cells directly after one another; a heading row with th
    /// cells is passed over.
    /// </summary>
    [GeneratedRegex("<tr>(?:<td>([^<]*)</td>)+</tr>")]
    private static partial Regex FunnelRow();

    [SkippableFact]
    public async Task Refused_and_oversized_batches_store_nothing()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var backend = await StudioBackend.StartAsync(db.ConnectionString);

        // A design event must not have a status, so this one is refused for its content.
        using (var bad = await backend.PostEvents(Batch(Guid.NewGuid(), "a", ("design", "Start", "x", Today))))
        {
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
            Assert.Contains("status", await bad.Content.ReadAsStringAsync());
        }
        // A thousand events is still a permitted number, so the size of the body is what gets this
        // batch refused.
        var huge = Batch(Guid.NewGuid(), "a", [.. Enumerable.Repeat(("design", (string?)null, new string('x', 200), Today), 1000)]);
        // Guards the premise of the test: if the cap were raised above this body, the failure
        // would show here and not as a puzzling status code.
        Assert.True(huge.Length > EventBatch.MaxBodyBytes);
        using (var tooLarge = await backend.PostEvents(huge))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);

        // Both tables must be empty: a refused batch leaves neither its events nor its id behind.
        Assert.Equal(0, await db.ScalarAsync("SELECT count(*) FROM events"));
        Assert.Equal(0, await db.ScalarAsync("SELECT count(*) FROM event_batches"));
    }

    /// <summary>
    /// A plain Fact, since no database server is needed. The batch itself is valid, so the 501
    /// comes from the absent database and not from the content.
    /// </summary>
    [Fact]
    public async Task A_backend_without_a_database_says_it_keeps_no_events()
    {
        await using var backend = await StudioBackend.StartAsync(database: null);
        using var answer = await backend.PostEvents(Batch(Guid.NewGuid(), "a", ("design", null, "x", Today)));
        Assert.Equal(HttpStatusCode.NotImplemented, answer.StatusCode);
    }
}
