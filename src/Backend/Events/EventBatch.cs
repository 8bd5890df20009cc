using System.Globalization;
using System.Text.Json;

namespace Funfair.Backend.Events;

/// <summary>One event as the analytics service sends it.</summary>
internal sealed record IngestedEvent(DateTimeOffset At, string Category, string? Status, string Id);

/// <summary>
/// One batch from a game: its id (a retry sends the same id again), the player's install id, and its
/// events. <see cref="Parse"/> checks every limit before anything is stored.
/// </summary>
internal sealed record EventBatch(Guid BatchId, string ClientId, IReadOnlyList<IngestedEvent> Events)
{
    public const int MaxEvents = 1000;
    public const int MaxBodyBytes = 256 * 1024;
    public const int MaxIdLength = 200;
    public const int MaxClientIdLength = 64;

    // Events are kept as far back as a device might have held them offline; nothing from the future.
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(31);
    public static readonly TimeSpan MaxAhead = TimeSpan.FromHours(1);

    private static readonly string[] Categories = ["progression", "design"];
    private static readonly string[] Statuses = ["Start", "Complete", "Fail"];

    /// <summary>The batch in <paramref name="json"/>, or the fault that refuses it (which names the member).</summary>
    public static (EventBatch? Batch, string? Fault) Parse(ReadOnlySpan<byte> json, DateTimeOffset now)
    {
        if (json.Length > MaxBodyBytes) return (null, $"the batch is over {MaxBodyBytes} bytes");
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 8 });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException ex)
        {
            return (null, $"not JSON ({ex.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, "the batch is not a JSON object");
            if (!root.TryGetProperty("batchId", out var idElement) || idElement.ValueKind != JsonValueKind.String
                || !Guid.TryParseExact(idElement.GetString(), "D", out var batchId) || batchId == Guid.Empty)
                return (null, "\"batchId\" must be a UUID");
            if (!root.TryGetProperty("clientId", out var clientElement) || clientElement.ValueKind != JsonValueKind.String
                || clientElement.GetString() is not { } clientId || !IsClientId(clientId))
                return (null, $"\"clientId\" must be 1 to {MaxClientIdLength} letters, digits or '-'");
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                return (null, "\"events\" must be an array");
            var count = list.GetArrayLength();
            if (count is 0 or > MaxEvents) return (null, $"\"events\" must hold 1 to {MaxEvents} events");

            var events = new List<IngestedEvent>(count);
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                var (parsed, fault) = ParseEvent(e, now);
                if (parsed is null) return (null, $"\"events[{i}]\": {fault}");
                events.Add(parsed);
                i++;
            }
            return (new EventBatch(batchId, clientId, events), null);
        }
    }

    private static (IngestedEvent?, string?) ParseEvent(JsonElement e, DateTimeOffset now)
    {
        if (e.ValueKind != JsonValueKind.Object) return (null, "not an object");
        var category = Text(e, "category");
        if (category is null || Array.IndexOf(Categories, category) < 0) return (null, "\"category\" must be progression or design");
        var status = Text(e, "status");
        if (category == "progression" ? status is null || Array.IndexOf(Statuses, status) < 0 : status is not null)
            return (null, "\"status\" must be Start, Complete or Fail on a progression event and absent otherwise");
        var id = Text(e, "id");
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength || id.Any(char.IsControl))
            return (null, $"\"id\" must be 1 to {MaxIdLength} printable characters");
        if (Text(e, "at") is not { } atText
            || !DateTimeOffset.TryParse(atText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
            return (null, "\"at\" must be a time such as 2026-01-31T12:00:00Z");
        at = at.ToUniversalTime();
        if (at < now - MaxAge || at > now + MaxAhead) return (null, "\"at\" is more than a month old or in the future");
        return (new IngestedEvent(at, category, status, id), null);
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool IsClientId(string id) =>
        id.Length is > 0 and <= MaxClientIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
}

/// <summary>What a design or progression event means for the studio's figures.</summary>
internal static class EventMeaning
{
    public const string DisplayedPrefix = "NorvaneAds:Displayed:";
    public const string ClickedPrefix = "NorvaneAds:Clicked:";

    /// <summary>A cross-promotion display or click: "NorvaneAds:Displayed:Google:ICON:App" (the name may hold colons).</summary>
    public static (bool Clicked, string Platform, string AdType, string App)? CrossPromo(string id)
    {
        bool clicked;
        if (id.StartsWith(DisplayedPrefix, StringComparison.Ordinal)) clicked = false;
        else if (id.StartsWith(ClickedPrefix, StringComparison.Ordinal)) clicked = true;
        else return null;
        var rest = id.AsSpan(clicked ? ClickedPrefix.Length : DisplayedPrefix.Length);
        var first = rest.IndexOf(':');
        if (first <= 0) return null;
        var second = rest[(first + 1)..].IndexOf(':');
        if (second <= 0) return null;
        var app = rest[(first + 1 + second + 1)..];
        if (app.IsEmpty) return null;
        return (clicked, rest[..first].ToString(), rest.Slice(first + 1, second).ToString(), app.ToString());
    }

    /// <summary>The progression name a game gives a survival round, which plays none of the numbered levels.</summary>
    public const string SurvivalName = "Survival";

    /// <summary>Where survival rounds are counted among the levels: below level 1, so no level number ever means it.</summary>
    public const int SurvivalLevel = 0;

    /// <summary>
    /// The level a progression event is about: a name that is a level number ("3"), or a scene start
    /// with its level ("GamePlay:3"); <see cref="SurvivalLevel"/> for a survival round; null for a
    /// scene start alone.
    /// </summary>
    public static int? Level(string id)
    {
        var colon = id.LastIndexOf(':');
        var part = colon >= 0 ? id.AsSpan(colon + 1) : id.AsSpan();
        if (part.SequenceEqual(SurvivalName)) return SurvivalLevel;
        return int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level is > 0 and < 10000
            ? level : null;
    }
}
