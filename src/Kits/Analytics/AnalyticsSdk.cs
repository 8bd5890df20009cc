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
}

/// <summary>
/// A stand-in analytics service: progression and design events, appended as JSON lines to
/// <see cref="FileName"/> in the data folder and kept in memory. A file that cannot be written is
/// reported once; the events stay in memory.
/// </summary>
public static class AnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    sealed class ServiceState
    {
        public readonly List<AnalyticsEvent> Events = [];
        public bool WriteFailureReported;
        public bool IsInitialized;
        public AnalyticsSdkSettings? Configuration;
    }

    // Lives with the engine's world: a new world starts the service afresh.
    static ServiceState S => World.Current.State<ServiceState>();

    public static bool IsInitialized => S.IsInitialized;
    public static AnalyticsSdkSettings? Configuration => S.Configuration;
    public static IReadOnlyList<AnalyticsEvent> Events => S.Events;
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Starts the service with the settings object found in the scene (events are kept without one).</summary>
    public static void Initialize()
    {
        var state = S;
        if (state.IsInitialized) return;
        state.Configuration = GameObject.FindFirstObjectByType<AnalyticsSdkSettings>(includeInactive: true);
        if (state.Configuration == null) Log.Warning("AnalyticsSdk: no settings object found; events are recorded without a game key.");
        state.IsInitialized = true;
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
        S.Events.Add(e);
        Append(e);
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
            if (S.WriteFailureReported) return;
            S.WriteFailureReported = true;
            Log.Error($"AnalyticsSdk: cannot write {FilePath}: {ex.Message}; events are kept in memory.");
        }
    }

    static void Quote(StringBuilder sb, string value) => sb.Append(System.Text.Json.JsonSerializer.Serialize(value));
}
