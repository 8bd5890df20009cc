using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Funfair.Engine;

namespace Funfair.Kits.Analytics;

/// <summary>
/// Sends the service's events to a collector in batches, from a worker: the frame only puts an event
/// in a queue. Each batch is written to the outbox folder before it is sent and deleted once the
/// collector has it, so batches left by a crash or a lost network go out at a later start. A batch
/// keeps its id across retries, so the collector counts it once.
/// </summary>
public sealed class AnalyticsUploader
{
    public const string OutboxFolder = "analytics-outbox";
    public const int MaxBatchEvents = 500;
    public const int MaxOutboxFiles = 200;
    static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(5);

    readonly Uri collector;
    readonly string dataPath;
    readonly string outbox;
    readonly string clientId;
    readonly HttpClient http;
    readonly TimeSpan gather;
    readonly TimeSpan firstRetry;
    readonly ConcurrentQueue<(AnalyticsEvent Event, DateTimeOffset At)> queue = new();
    readonly object gate = new();
    Task worker = Task.CompletedTask;
    bool running;
    volatile bool collectorAbsent;
    bool failureReported;

    /// <param name="gather">How long the worker waits after an event for more to join its batch.</param>
    /// <param name="firstRetry">The wait after a failed send; it doubles with each failure, up to five minutes.</param>
    public AnalyticsUploader(Uri collector, string dataPath, string clientId, TimeSpan gather,
        HttpMessageHandler? handler = null, TimeSpan? firstRetry = null)
    {
        this.firstRetry = firstRetry ?? TimeSpan.FromSeconds(5);
        this.collector = collector;
        this.dataPath = dataPath;
        outbox = Path.Combine(dataPath, OutboxFolder);
        this.clientId = clientId;
        this.gather = gather;
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = TimeSpan.FromSeconds(30);
    }

    /// <summary>Batches waiting in the outbox (written, not yet taken by the collector).</summary>
    public int Waiting => Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.json").Length : 0;

    /// <summary>Whether the collector said it keeps no events; nothing more is sent this run.</summary>
    public bool CollectorAbsent => collectorAbsent;

    /// <summary>Queues one event; never waits. Starts the worker when it is not running.</summary>
    public void Enqueue(AnalyticsEvent e, DateTimeOffset at)
    {
        if (collectorAbsent) return;
        queue.Enqueue((e, at));
        Kick();
    }

    /// <summary>
    /// Writes the events still queued to the outbox at once, without sending: for the process's end,
    /// so that a quit between an event and its batch loses nothing. The next start sends them.
    /// </summary>
    public void Persist() => WriteBatches();

    /// <summary>Sends what a previous run left in the outbox.</summary>
    public void Resume()
    {
        if (Waiting > 0) Kick();
    }

    /// <summary>The worker's current pass; tests wait on it.</summary>
    public Task Idle { get { lock (gate) return worker; } }

    void Kick()
    {
        lock (gate)
        {
            if (running) return;
            running = true;
            worker = Task.Run(RunAsync);
        }
    }

    async Task RunAsync()
    {
        var backoff = firstRetry;
        while (true)
        {
            if (gather > TimeSpan.Zero) await Task.Delay(gather).ConfigureAwait(false);
            WriteBatches();
            var sent = await SendOutboxAsync().ConfigureAwait(false);
            lock (gate)
            {
                if (sent && queue.IsEmpty)
                {
                    running = false;
                    return;
                }
            }
            if (!sent)
            {
                await Task.Delay(backoff).ConfigureAwait(false);
                backoff = backoff * 2 > MaxBackoff ? MaxBackoff : backoff * 2;
            }
        }
    }

    // The queue into batch files of at most MaxBatchEvents events.
    void WriteBatches()
    {
        while (!queue.IsEmpty)
        {
            var events = new List<(AnalyticsEvent Event, DateTimeOffset At)>();
            while (events.Count < MaxBatchEvents && queue.TryDequeue(out var e)) events.Add(e);
            if (events.Count == 0 || collectorAbsent) return;
            // The data folder is the game's; it is never made here (a removed folder stays removed).
            if (!Directory.Exists(dataPath)) return;
            try
            {
                Directory.CreateDirectory(outbox);
                var id = Guid.NewGuid();
                var name = $"{DateTime.UtcNow:yyyyMMddHHmmssfff}-{id:N}.json";
                var temp = Path.Combine(outbox, name + ".tmp");
                File.WriteAllText(temp, Body(id, events), new UTF8Encoding(false));
                File.Move(temp, Path.Combine(outbox, name), overwrite: true);
                TrimOutbox();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Report($"AnalyticsSdk: cannot keep a batch in {outbox}: {ex.Message}; its events stay in {AnalyticsSdk.FileName} only.");
            }
        }
    }

    string Body(Guid id, List<(AnalyticsEvent Event, DateTimeOffset At)> events)
    {
        var sb = new StringBuilder("{\"batchId\":\"").Append(id.ToString("D")).Append("\",\"clientId\":\"").Append(clientId).Append("\",\"events\":[");
        for (var i = 0; i < events.Count; i++)
        {
            var (e, at) = events[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"category\":").Append(System.Text.Json.JsonSerializer.Serialize(e.Category));
            if (e.Status != null) sb.Append(",\"status\":").Append(System.Text.Json.JsonSerializer.Serialize(e.Status));
            sb.Append(",\"id\":").Append(System.Text.Json.JsonSerializer.Serialize(e.Id));
            sb.Append(",\"at\":\"").Append(at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)).Append("\"}");
        }
        return sb.Append("]}").ToString();
    }

    // A collector away for days must not fill the disk: the oldest batches go first.
    void TrimOutbox()
    {
        var files = Directory.GetFiles(outbox, "*.json");
        if (files.Length <= MaxOutboxFiles) return;
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var old in files.AsSpan(0, files.Length - MaxOutboxFiles)) TryDelete(old);
        Report($"AnalyticsSdk: the outbox holds over {MaxOutboxFiles} unsent batches; the oldest were dropped (their events stay in {AnalyticsSdk.FileName}).");
    }

    /// <summary>Sends the outbox oldest first; false when the collector could not be reached (try again later).</summary>
    async Task<bool> SendOutboxAsync()
    {
        string[] files;
        try { files = Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.json") : []; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return true; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (collectorAbsent) { TryDelete(file); continue; }
            byte[] body;
            try { body = await File.ReadAllBytesAsync(file).ConfigureAwait(false); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            HttpStatusCode status;
            try
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new("application/json");
                using var answer = await http.PostAsync(collector, content).ConfigureAwait(false);
                status = answer.StatusCode;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                Report($"AnalyticsSdk: the collector {collector} is not reachable ({ex.Message}); {files.Length} batches wait in {OutboxFolder}.");
                return false;
            }
            switch ((int)status)
            {
                case >= 200 and < 300:
                    failureReported = false;
                    TryDelete(file);
                    break;
                case 404 or 501:
                    // A backend that keeps no events: the local file is the record.
                    collectorAbsent = true;
                    queue.Clear();
                    TryDelete(file);
                    Log.Info($"AnalyticsSdk: {collector} keeps no events ({(int)status}); they are kept in {AnalyticsSdk.FileName} only.");
                    break;
                case 408 or 429 or >= 500:
                    Report($"AnalyticsSdk: the collector answered {(int)status}; {files.Length} batches wait in {OutboxFolder}.");
                    return false;
                default:
                    // Refused for good (a malformed or stale batch): sending it again would never help.
                    TryDelete(file);
                    Log.Warning($"AnalyticsSdk: the collector refused a batch ({(int)status}); its events stay in {AnalyticsSdk.FileName}.");
                    break;
            }
        }
        return true;
    }

    // One line until the next success, so a collector away for hours does not fill the log.
    void Report(string line)
    {
        if (failureReported) return;
        failureReported = true;
        Log.Info(line);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
