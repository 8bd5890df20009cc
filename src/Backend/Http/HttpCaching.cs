using Funfair.Backend.Catalogue;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Funfair.Backend.Http;

/// <summary>
/// The caching side of a creative's answer, so a CDN or a proxy in front can keep it: a strong tag
/// (its content hash), 304 for a tag the asker holds, and one byte range (206) for players that seek
/// in a video. A file named by its content is kept for a year; any other name can get new bytes from
/// an import, so a cache keeps it a few minutes and then asks again with its tag.
/// </summary>
internal static class HttpCaching
{
    private static readonly StringValues Immutable = "public, max-age=31536000, immutable";
    private static readonly StringValues Revalidated = "public, max-age=300";
    private static readonly StringValues Bytes = "bytes";

    /// <summary>Sets the status and headers; gives the part of the body to send (count 0: none).</summary>
    public static (int Status, long From, long Count) Answer(HttpContext ctx, Creative creative, long length)
    {
        var request = ctx.Request.Headers;
        var response = ctx.Response;
        response.ContentType = creative.ContentType;
        response.Headers.CacheControl = creative.NamedByContent ? Immutable : Revalidated;
        response.Headers.AcceptRanges = Bytes;
        if (creative.ETag is { } tag)
        {
            response.Headers.ETag = tag;
            if (Matches(request.IfNoneMatch, tag, weak: true))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return (304, 0, 0);
            }
        }

        var range = request.Range;
        // A range of another version of the file is no use: the whole file goes out instead.
        var sameVersion = request.IfRange.Count == 0 || (creative.ETag is { } t && Matches(request.IfRange, t, weak: false));
        if (range.Count == 1 && sameVersion && ParseRange(range[0], length) is { } r)
        {
            if (r.Count == 0)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                response.ContentLength = 0;
                return (416, 0, 0);
            }
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {r.From}-{r.From + r.Count - 1}/{length}";
            response.ContentLength = r.Count;
            return (206, r.From, r.Count);
        }
        response.ContentLength = length;
        return (200, 0, length);
    }

    /// <summary>
    /// One "bytes=a-b", "bytes=a-" or "bytes=-n" range within <paramref name="length"/>; count 0 when
    /// it starts past the end; null when the header is not one such range (it is then ignored).
    /// </summary>
    public static (long From, long Count)? ParseRange(string? header, long length)
    {
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        var ranges = header.AsSpan(6).Trim();
        if (ranges.Contains(',')) return null; // several ranges: the whole file is simpler and allowed
        var dash = ranges.IndexOf('-');
        if (dash < 0) return null;
        var first = ranges[..dash].Trim();
        var last = ranges[(dash + 1)..].Trim();
        const System.Globalization.NumberStyles digits = System.Globalization.NumberStyles.None;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (first.IsEmpty)
        {
            if (!long.TryParse(last, digits, culture, out var suffix)) return null;
            if (suffix == 0) return (0, 0);
            var take = Math.Min(suffix, length);
            return (length - take, take);
        }
        if (!long.TryParse(first, digits, culture, out var from)) return null;
        var to = length - 1;
        if (!last.IsEmpty)
        {
            if (!long.TryParse(last, digits, culture, out to) || to < from) return null;
            to = Math.Min(to, length - 1);
        }
        return from >= length ? (0, 0) : (from, to - from + 1);
    }

    // Entity tags in a list ("a", W/"b", *); weak comparison ignores the W/ prefix.
    private static bool Matches(StringValues header, string tag, bool weak)
    {
        foreach (var value in header)
        {
            if (value is null) continue;
            var rest = value.AsSpan();
            while (!rest.IsEmpty)
            {
                var comma = rest.IndexOf(',');
                var item = (comma < 0 ? rest : rest[..comma]).Trim();
                rest = comma < 0 ? default : rest[(comma + 1)..];
                if (item.SequenceEqual("*")) return true;
                if (item.StartsWith("W/", StringComparison.Ordinal))
                {
                    if (!weak) continue;
                    item = item[2..];
                }
                if (item.SequenceEqual(tag)) return true;
            }
        }
        return false;
    }
}
