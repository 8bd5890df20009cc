/*
 * Runs AnalyticsUploader through batching, retrying, dropping, stopping and restarting, mostly
 * against Collector, an HTTP handler that answers from a list of statuses and keeps each body it
 * was sent. A test enqueues events, awaits Idle so the background sending has settled, then reads
 * the bodies and the uploader's Waiting count. Restart tests make two uploaders over the same data
 * folder, since files there are what one leaves to the next. The last test sends to a running
 * StudioBackend with a database, through AnswerLost, which throws away the first answer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Funfair.Kits.Analytics;

namespace Funfair.Backend.Tests;

/// <summary>The analytics service's batch sender: against a stand-in collector, and against the real endpoint.</summary>
public sealed class AnalyticsUploaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder, and
    /// two uploaders within one test share it.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("uploader-").FullName;
    private static readonly Uri Address = new("http://collector.test/analytics/events");
    private const string Client = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Directory.Delete throws when the folder is missing, so a test that removes it must make it
    /// again before it ends.
    /// </summary>
    public void Dispose() => Directory.Delete(data, recursive: true);

    private string Outbox => Path.Combine(data, AnalyticsUploader.OutboxFolder);

    private static AnalyticsEvent Design(string id) => new("design", null, id, 1.5);

    /// <summary>Answers each POST with the next status given (the last one repeats), or throws for 0; keeps every body.</summary>
    private sealed class Collector(params int[] statuses) : HttpMessageHandler
    {
        /// <summary>
        /// Counts sends with Interlocked, so the status chosen stays right even if sends were to
        /// overlap.
        /// </summary>
        private int calls;
        public readonly ConcurrentQueue<string> Bodies = new();
        /// <summary>
        /// While this is set and not completed, every send waits before its body is recorded. Left
        /// null, sends are answered at once.
        /// </summary>
        public TaskCompletionSource? Hold;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (Hold is { } hold) await hold.Task;
            // The body is kept before the status is looked at, so a send that ends in an exception
            // is counted in Bodies too.
            Bodies.Enqueue(await request.Content!.ReadAsStringAsync(ct));
            // The index stops at the last status: with { 429, 0, 200 } calls 1, 2 and 3 take
            // indexes 0, 1 and 2, and call 4 takes 2 again.
            var status = statuses[Math.Min(Interlocked.Increment(ref calls) - 1, statuses.Length - 1)];
            if (status == 0) throw new HttpRequestException("Connection refused");
            return new HttpResponseMessage((HttpStatusCode)status);
        }
    }

    /// <summary>
    /// Gathering and the first retry are both cut to 50 ms, so a test that awaits Idle through a
    /// retry still ends quickly.
    /// </summary>
    private AnalyticsUploader Uploader(HttpMessageHandler handler, TimeSpan? gather = null) =>
        new(Address, data, Client, gather ?? TimeSpan.FromMilliseconds(50), handler, firstRetry: TimeSpan.FromMilliseconds(50));

    // Long enough that two events queued one after the other join one batch however loaded the machine
    // is (at 50 ms a descheduled test thread split them), short enough for a test to wait out.
    private static readonly TimeSpan Together = TimeSpan.FromSeconds(1);

    [Fact]
    public async Task Events_go_out_together_in_one_batch_and_leave_nothing_behind()
    {
        var collector = new Collector(200);
        var uploader = Uploader(collector, Together);
        var at = new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);
        uploader.Enqueue(Design("NorvaneAds:Displayed:Google:ICON:A \"quoted\""), at);
        uploader.Enqueue(new AnalyticsEvent("progression", "Complete", "4", 2), at.AddSeconds(1));
        // Idle must be awaited before the bodies are read, because Enqueue only queues and the
        // send happens later.
        await uploader.Idle;

        // Assert.Single both proves that one request was made and hands back its body.
        var body = JsonDocument.Parse(Assert.Single(collector.Bodies)).RootElement;
        Assert.True(Guid.TryParse(body.GetProperty("batchId").GetString(), out _));
        Assert.Equal(Client, body.GetProperty("clientId").GetString());
        var events = body.GetProperty("events").EnumerateArray().ToArray();
        Assert.Equal("NorvaneAds:Displayed:Google:ICON:A \"quoted\"", events[0].GetProperty("id").GetString());
        // The design event was made with a null status, and the member must then be left out, not
        // written as null.
        Assert.False(events[0].TryGetProperty("status", out _));
        Assert.Equal("Complete", events[1].GetProperty("status").GetString());
        // The time is the one given to Enqueue, 10:00:00 plus one second, written in UTC with
        // three decimals.
        Assert.Equal("2026-12-25T10:00:01.000Z", events[1].GetProperty("at").GetString());
        Assert.Equal(0, uploader.Waiting);
    }

    [Fact]
    public async Task Enqueue_returns_at_once_while_the_collector_is_slow()
    {
        var collector = new Collector(200) { Hold = new() };
        var uploader = Uploader(collector);
        for (var i = 0; i < 1000; i++) uploader.Enqueue(Design("e" + i), DateTimeOffset.UtcNow);
        // Everything above ran while the send is still held.
        Assert.Empty(collector.Bodies);
        // Released only after the check for no bodies. Without it the held send would never finish
        // and Idle would not complete.
        collector.Hold.SetResult();
        await uploader.Idle;
        // How many batches the events fall into depends on timing, so only the sum over all bodies
        // and the cap on each one are checked.
        Assert.Equal(1000, collector.Bodies.Sum(b => JsonDocument.Parse(b).RootElement.GetProperty("events").GetArrayLength()));
        Assert.All(collector.Bodies, b => Assert.True(JsonDocument.Parse(b).RootElement.GetProperty("events").GetArrayLength() <= AnalyticsUploader.MaxBatchEvents));
    }

    [Fact]
    public async Task A_batch_the_network_lost_stays_on_disk_and_goes_out_with_the_same_id_at_the_next_start()
    {
        var down = new Collector(0);
        // No gathering time, so the event is sent at once, and an hour before the retry, so this
        // uploader cannot send again while the second one runs.
        var first = new AnalyticsUploader(Address, data, Client, TimeSpan.Zero, down, firstRetry: TimeSpan.FromHours(1));
        first.Enqueue(Design("kept"), DateTimeOffset.UtcNow);
        // The worker is now waiting out its retry: the batch is on disk, as a crash would leave it.
        await WaitUntil(() => !down.Bodies.IsEmpty);
        Assert.Equal(1, first.Waiting);

        var up = new Collector(200);
        var second = Uploader(up);
        // Nothing is enqueued on the second uploader: what it sends can only come from the folder
        // it shares with the first.
        second.Resume();
        await second.Idle;

        var lost = JsonDocument.Parse(Assert.Single(down.Bodies)).RootElement.GetProperty("batchId").GetString();
        var sent = JsonDocument.Parse(Assert.Single(up.Bodies)).RootElement.GetProperty("batchId").GetString();
        // The batch id has to survive the restart, since a receiver can only tell a resend from a
        // new batch by it.
        Assert.Equal(lost, sent);
        Assert.Equal(0, second.Waiting);
    }

    [Theory]
    [InlineData(new[] { 503, 200 }, 2, false)]
    [InlineData(new[] { 429, 0, 200 }, 3, false)]
    [InlineData(new[] { 400 }, 1, false)]
    [InlineData(new[] { 501 }, 1, true)]
    [InlineData(new[] { 404 }, 1, true)]
    public async Task Answers_decide_between_retry_drop_and_stop(int[] statuses, int sends, bool stops)
    {
        var collector = new Collector(statuses);
        var uploader = Uploader(collector);
        uploader.Enqueue(Design("one"), DateTimeOffset.UtcNow);
        await uploader.Idle;

        Assert.Equal(sends, collector.Bodies.Count);
        Assert.Equal(0, uploader.Waiting);
        Assert.Equal(stops, uploader.CollectorAbsent);
        // A second event tells a dropped batch from a stopped uploader: after 400 it is sent and
        // the count goes from 1 to 2, while after 404 or 501 it stays at 1.
        uploader.Enqueue(Design("two"), DateTimeOffset.UtcNow);
        await uploader.Idle;
        Assert.Equal(stops ? sends : sends + 1, collector.Bodies.Count);
    }

    [Fact]
    public async Task The_outbox_keeps_at_most_its_cap_dropping_the_oldest()
    {
        Directory.CreateDirectory(Outbox);
        for (var i = 0; i < AnalyticsUploader.MaxOutboxFiles; i++)
            File.WriteAllText(Path.Combine(Outbox, $"20260101000000{i:000}-old.json"), "{}");
        var uploader = new AnalyticsUploader(Address, data, Client, TimeSpan.Zero, new Collector(0), firstRetry: TimeSpan.FromHours(1));
        uploader.Enqueue(Design("new"), DateTimeOffset.UtcNow);
        // The count alone would prove nothing, as it equals the cap before the new batch is
        // written. The oldest name must be gone as well.
        await WaitUntil(() => uploader.Waiting == AnalyticsUploader.MaxOutboxFiles && !File.Exists(Path.Combine(Outbox, "20260101000000000-old.json")));
        Assert.Contains(Directory.GetFiles(Outbox), f => !f.EndsWith("-old.json", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Events_still_gathering_at_the_end_are_kept_for_the_next_start()
    {
        var never = new Collector(200);
        var quitting = new AnalyticsUploader(Address, data, Client, TimeSpan.FromHours(1), never);
        quitting.Enqueue(Design("last words"), DateTimeOffset.UtcNow);
        // With an hour of gathering the event is still unsent here, and Persist puts it where the
        // next uploader finds it.
        quitting.Persist();
        Assert.Equal(1, quitting.Waiting);

        var up = new Collector(200);
        var next = Uploader(up);
        next.Resume();
        await next.Idle;
        Assert.Contains("last words", Assert.Single(up.Bodies));
        Assert.Empty(never.Bodies);
    }

    [Fact]
    public async Task A_removed_data_folder_is_not_made_again()
    {
        Directory.Delete(data, recursive: true);
        var uploader = Uploader(new Collector(200));
        uploader.Enqueue(Design("gone"), DateTimeOffset.UtcNow);
        await uploader.Idle;
        Assert.False(Directory.Exists(data));
        // Put back only so that Dispose has a folder to delete.
        Directory.CreateDirectory(data);
    }

    [SkippableFact]
    public async Task Against_the_backend_a_resent_batch_whose_answer_was_lost_counts_once()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var backend = await StudioBackend.StartAsync(db.ConnectionString);
        // Delivers the batch, then loses the first answer, as a dropped connection would.
        var lossy = new AnswerLost(new SocketsHttpHandler());
        var uploader = new AnalyticsUploader(new Uri(backend.Host.BaseUrl, "/analytics/events"), data, Client,
            Together, lossy, firstRetry: TimeSpan.FromMilliseconds(20));
        uploader.Enqueue(Design("NorvaneAds:Displayed:Google:ICON:Puzzle Pines"), DateTimeOffset.UtcNow);
        uploader.Enqueue(Design("NorvaneAds:Clicked:Google:ICON:Puzzle Pines"), DateTimeOffset.UtcNow);
        await uploader.Idle;

        // One send whose answer was lost and one resend, yet the table must hold two events and
        // not four.
        Assert.Equal(2, lossy.Sends);
        Assert.Equal(0, uploader.Waiting);
        Assert.Equal(2, await db.ScalarAsync("SELECT count(*) FROM events"));
        Assert.Equal(1, await db.ScalarAsync("SELECT displays FROM crosspromo_daily"));
    }

    private sealed class AnswerLost(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public int Sends;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The inner handler finishes first, so the backend has already answered the batch when
            // the exception is thrown.
            var answer = await base.SendAsync(request, ct);
            if (Interlocked.Increment(ref Sends) == 1)
            {
                answer.Dispose();
                throw new HttpRequestException("The response ended prematurely");
            }
            return answer;
        }
    }

    /// <summary>
    /// Polls every 10 ms. After 20 seconds the delay is cancelled and its exception fails the test.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!condition()) await Task.Delay(10, limit.Token);
    }
}
