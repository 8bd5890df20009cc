using System.Globalization;
using System.Text;
using Funfair.Engine;

namespace Funfair.Kits.Analytics;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>One event as the service would receive it.</summary>
public sealed record AnalyticsEvent(string Category, string? Status, string Id, double RealTime);

/// <summary>
/// The service's configuration, carried by the object the game creates from its template before
/// calling <see cref="AnalyticsSdk.Initialize"/>.
/// </summary>
public sealed class AnalyticsSdkSettings : Component
{
    public string GameKey = "";
    public string SecretKey = "";
    public string Build = "";
    /// <summary>Where batches of events are sent ("http(s)://host/analytics/events"); empty keeps them in the local file only.</summary>
    public string CollectorUrl = "";
    /// <summary>How long the sender waits after an event for more to join its batch.</summary>
    public float BatchSeconds = 5;
}

/// <summary>
/// A stand-in analytics service: progression and design events, appended as JSON lines to
/// <see cref="FileName"/> in the data folder and kept in memory. A file that cannot be written is
/// reported once; the events stay in memory. With a collector set, the events are also sent to it in
/// batches by <see cref="AnalyticsUploader"/>, off the frame.
/// </summary>
public static class AnalyticsSdk
{
    public const string FileName = "analytics.jsonl";
    public const string ClientIdFileName = "analytics-client-id";

    sealed class ServiceState
    {
        public readonly List<AnalyticsEvent> Events = [];
        public bool WriteFailureReported;
        public bool IsInitialized;
        public AnalyticsSdkSettings? Configuration;
        public AnalyticsUploader? Uploader;
    }

    // Lives with the engine's world: a new world starts the service afresh.
    static ServiceState Service => World.Current.State<ServiceState>();

    public static bool IsInitialized => Service.IsInitialized;
    public static AnalyticsSdkSettings? Configuration => Service.Configuration;
    public static IReadOnlyList<AnalyticsEvent> Events => Service.Events;
    /// <summary>The batch sender; null when no collector is set.</summary>
    public static AnalyticsUploader? Uploader => Service.Uploader;
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Starts the service with the settings object found in the scene (events are kept without one).</summary>
    public static void Initialize()
    {
        var state = Service;
        if (state.IsInitialized) return;
        state.Configuration = GameObject.FindFirstObjectByType<AnalyticsSdkSettings>(includeInactive: true);
        if (state.Configuration == null) Log.Warning("AnalyticsSdk: no settings object found; events are recorded without a game key.");
        state.IsInitialized = true;
        if (state.Configuration is { CollectorUrl.Length: > 0 } c)
        {
            if (Uri.TryCreate(c.CollectorUrl, UriKind.Absolute, out var url) && url.Scheme is "http" or "https")
            {
                state.Uploader = new AnalyticsUploader(url, Application.PersistentDataPath, ClientId(),
                    TimeSpan.FromSeconds(Math.Clamp(c.BatchSeconds, 0, 600)));
                state.Uploader.Resume();
                var uploader = state.Uploader;
                // Events gathered for a batch not yet written: kept for the next start.
                Application.Quitting += uploader.Persist;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => uploader.Persist();
            }
            else Log.Warning($"AnalyticsSdk: the collector \"{c.CollectorUrl}\" is not an http address; events stay in {FileName}.");
        }
    }

    public static void AddProgressionEvent(ProgressionStatus status, string progression01) =>
        Add("progression", status.ToString(), progression01);

    public static void AddProgressionEvent(ProgressionStatus status, string progression01, string progression02) =>
        Add("progression", status.ToString(), progression01 + ":" + progression02);

    public static void AddDesignEvent(string eventId) => Add("design", null, eventId);

    static void Add(string category, string? status, string id)
    {
        if (!IsInitialized)
        {
            Log.Warning($"AnalyticsSdk: {category} event \"{id}\" before Initialize is dropped.");
            return;
        }
        var e = new AnalyticsEvent(category, status, id ?? "", Time.RealtimeSinceStartupDouble);
        Service.Events.Add(e);
        Append(e);
        Service.Uploader?.Enqueue(e, DateTimeOffset.UtcNow);
    }

    /// <summary>This install's id, made once and kept in the data folder; players are counted by it, never named.</summary>
    static string ClientId()
    {
        var path = Path.Combine(Application.PersistentDataPath, ClientIdFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(char.IsAsciiHexDigit))
                return kept;
            var made = Guid.NewGuid().ToString("N");
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Counted as a new player each run rather than not at all.
            Log.Warning($"AnalyticsSdk: cannot keep the install id in {path}: {ex.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }

    static void Append(AnalyticsEvent e)
    {
        var sb = new StringBuilder("{\"category\":");
        Quote(sb, e.Category);
        if (e.Status != null)
        {
            sb.Append(",\"status\":");
            Quote(sb, e.Status);
        }
        sb.Append(",\"id\":");
        Quote(sb, e.Id);
        sb.Append(",\"time\":").Append(e.RealTime.ToString("0.###", CultureInfo.InvariantCulture)).Append("}\n");
        try
        {
            File.AppendAllText(FilePath, sb.ToString(), new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (Service.WriteFailureReported) return;
            Service.WriteFailureReported = true;
            Log.Error($"AnalyticsSdk: cannot write {FilePath}: {ex.Message}; events are kept in memory.");
        }
    }

    static void Quote(StringBuilder sb, string value) => sb.Append(System.Text.Json.JsonSerializer.Serialize(value));
}
