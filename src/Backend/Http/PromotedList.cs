using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Funfair.Backend.Catalogue;
using Microsoft.AspNetCore.Http;

namespace Funfair.Backend.Http;

/// <summary>
/// The promoted-games answer for one list of games, written once: the whole text, and for each game on
/// the list where its entries sit, so that the answer for a game on its own list (which leaves it out)
/// is the same text with two byte ranges skipped. Each game is on a few lists, so the lists of a whole
/// catalogue take space linear in its size.
/// </summary>
internal sealed class PromotedList
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly byte[] NoPromo = System.Text.Encoding.UTF8.GetBytes(Answers.NoPromo);

    private readonly byte[] text;
    // Sorted ids (when the list is in id order) and each one's two cuts: its "Id" entry and its messages.
    private readonly int[] ids;
    private readonly (int From, int To)[] idCuts, messageCuts;
    private readonly bool sorted;

    public static readonly PromotedList Empty = new([], sorted: true);

    /// <param name="projects">The games in answer order.</param>
    /// <param name="sorted">Whether they are in id order; only such a list can leave one of them out.</param>
    public PromotedList(IReadOnlyList<Project> projects, bool sorted)
    {
        this.sorted = sorted;
        Count = projects.Count;
        ids = new int[projects.Count];
        idCuts = new (int, int)[projects.Count];
        messageCuts = new (int, int)[projects.Count];
        if (projects.Count == 0) { text = NoPromo; return; }

        var buffer = new ArrayBufferWriter<byte>(64 + projects.Count * 16);
        using var writer = new Utf8JsonWriter(buffer, Options);
        // Where each array element ends; an element starts one comma after the one before it.
        var idEnds = new int[projects.Count];
        writer.WriteStartObject();
        writer.WriteStartArray("Data");
        writer.Flush();
        var idStart = buffer.WrittenCount;
        for (var i = 0; i < projects.Count; i++)
        {
            ids[i] = projects[i].Id;
            writer.WriteStartObject();
            writer.WriteNumber("Id", projects[i].Id);
            writer.WriteEndObject();
            writer.Flush();
            idEnds[i] = buffer.WrittenCount;
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
        writer.Reset();

        var messageEnds = new List<int>();
        var ranges = new (int First, int Last)[projects.Count];
        writer.WriteStartObject();
        writer.WriteStartArray("Data");
        writer.Flush();
        var messageStart = buffer.WrittenCount;
        for (var i = 0; i < projects.Count; i++)
        {
            ranges[i] = (messageEnds.Count, messageEnds.Count - 1);
            foreach (var message in projects[i].PromoMessages)
            {
                writer.WriteStartObject();
                writer.WriteNumber("Project", projects[i].Id);
                writer.WriteString("PromoMessage", message);
                writer.WriteEndObject();
                writer.Flush();
                messageEnds.Add(buffer.WrittenCount);
            }
            ranges[i].Last = messageEnds.Count - 1;
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        text = buffer.WrittenSpan.ToArray();

        for (var i = 0; i < projects.Count; i++)
        {
            idCuts[i] = Cut(idStart, idEnds, i, i);
            messageCuts[i] = ranges[i].First > ranges[i].Last ? (0, 0) : Cut(messageStart, messageEnds, ranges[i].First, ranges[i].Last);
        }
    }

    /// <summary>How many games the list holds.</summary>
    public int Count { get; }

    /// <summary>The byte range that takes elements first..last out of an array, with the comma that joined them to the rest.</summary>
    private static (int, int) Cut(int arrayStart, IReadOnlyList<int> ends, int first, int last)
    {
        int Start(int i) => i == 0 ? arrayStart : ends[i - 1] + 1;
        if (first > 0) return (ends[first - 1], ends[last]);
        if (last < ends.Count - 1) return (Start(0), Start(last + 1));
        return (Start(0), ends[last]);
    }

    /// <summary>Whether the answer for <paramref name="requester"/> promotes nothing.</summary>
    public bool IsEmptyFor(int requester) => Count == 0 || (Count == 1 && ids[0] == requester);

    /// <summary>Writes the answer as seen by <paramref name="requester"/>: the list without it.</summary>
    public Task WriteAsync(HttpContext ctx, int requester)
    {
        var at = sorted ? Array.BinarySearch(ids, requester) : -1;
        var body = ctx.Response;
        body.ContentType = "text/plain; charset=utf-8";
        if (at < 0 || IsEmptyFor(requester))
        {
            var whole = at < 0 ? text : NoPromo;
            body.ContentLength = whole.Length;
            return body.Body.WriteAsync(whole, ctx.RequestAborted).AsTask();
        }
        var (a, b) = idCuts[at];
        var (c, d) = messageCuts[at];
        if (c == d) (c, d) = (text.Length, text.Length);
        body.ContentLength = text.Length - (b - a) - (d - c);
        return WriteAsync(ctx, a, b, c, d);
    }

    private async Task WriteAsync(HttpContext ctx, int a, int b, int c, int d)
    {
        var stream = ctx.Response.Body;
        await stream.WriteAsync(text.AsMemory(0, a), ctx.RequestAborted);
        await stream.WriteAsync(text.AsMemory(b, c - b), ctx.RequestAborted);
        await stream.WriteAsync(text.AsMemory(d), ctx.RequestAborted);
    }
}
