using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Funfair.Backend.Catalogue;

namespace Funfair.Backend.Http;

/// <summary>The texts the clients read. Arrays travel as {"Data": [...]}; several documents go one per line.</summary>
internal static class Answers
{
    public const string InvalidProject = "Invalid Project";
    // "Failed" for the mediation client's case-sensitive words, "mismatch" for the kit's placement judge,
    // which ignores "failed"; every client's judge trips on it.
    public const string SignatureMismatch = "Failed: Signature mismatch";
    public const string NoData = "No Data";
    public const string NoPromo = "No Promo Message Synced";
    public const string NotAForm = "Failed: invalid request, expected an URL-encoded form";
    public const string TooLarge = "Failed: invalid request, body too large";
    public const string RegionDown = "Failed: region service unavailable";

    // "invalid" as well as "Failed" so that the placement judge, which skips "failed", still sees an error.
    public static string BadField(string field) => $"Failed: invalid or missing field {field}";

    private static readonly JsonWriterOptions Options = new()
    {
        // Readable answers; they are never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Project(Switches s) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("TestAds", s.TestAds);
        w.WriteBoolean("ShowAds", s.ShowAds);
        w.WriteBoolean("ShowCrossPromo", s.ShowCrossPromo);
        w.WriteBoolean("EnableLog", s.EnableLog);
        w.WriteNumber("CampaignType", s.CampaignType);
        w.WriteNumber("CampaignOverride", s.CampaignOverride);
        w.WriteEndObject();
    });

    public static string Placements(IReadOnlyList<Placement> placements) => Wrapped(placements, (w, p) =>
    {
        w.WriteString("Placement", p.Name);
        w.WriteString("PlacementType", p.Type);
        w.WriteNumber("Use", p.Use);
    });

    /// <summary>
    /// Every store's entries, whatever platform asked: the wrapper sorts them by store itself, and an
    /// Amazon or UDP build starts with the Google key.
    /// </summary>
    public static string AdIds(Project project)
    {
        if (project.Banners.Count == 0 && project.AdIds.Count == 0) return NoData;
        return Wrapped(project.Banners, (w, b) =>
        {
            w.WriteString("Platform", b.Platform);
            w.WriteNumber("BannerSize", b.BannerSize);
            w.WriteNumber("BannerPosition", b.BannerPosition);
        }) + "\n" + Wrapped(project.AdIds, (w, a) =>
        {
            w.WriteString("Platform", a.Platform);
            w.WriteString("Network", a.Network);
            w.WriteString("AdKey", a.AdKey);
        });
    }

    /// <summary>
    /// One project's part of the creative list for a platform: its creatives' objects joined with ",",
    /// ready to go between others in {"Data": [...]}; empty when the project has no store link there.
    /// </summary>
    public static string CrossPromoUrlEntries(Project project, string platform)
    {
        if (!project.StoreLinks.TryGetValue(platform, out var link)) return "";
        return string.Join(',', project.Creatives.Select(c => Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("Name", project.Name);
            w.WriteNumber("Project", project.Id);
            w.WriteNumber("AdType", c.AdType);
            w.WriteString("FileLink", c.FileLink);
            w.WriteString("DownloadLink", link);
            w.WriteEndObject();
        })));
    }

    /// <summary>The creative list of several projects from their parts (see <see cref="CrossPromoUrlEntries"/>).</summary>
    public static byte[] CrossPromoUrls(IReadOnlyList<byte[]> parts)
    {
        var text = new ArrayBufferWriter<byte>(16 + parts.Sum(p => p.Length + 1));
        text.Write("{\"Data\":["u8);
        var first = true;
        foreach (var part in parts)
        {
            if (part.Length == 0) continue;
            if (!first) text.Write(","u8);
            text.Write(part);
            first = false;
        }
        text.Write("]}"u8);
        return text.WrittenSpan.ToArray();
    }

    public static string Region(bool inEea) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("is_request_in_eea_or_unknown", inEea);
        w.WriteEndObject();
    });

    private static string Wrapped<T>(IReadOnlyList<T> items, Action<Utf8JsonWriter, T> members) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("Data");
        foreach (var item in items)
        {
            w.WriteStartObject();
            members(w, item);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, Options)) body(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
