using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Funfair.Backend.Tests;

/// <summary>Creatives answered so that a cache in front can keep them: tags, 304, byte ranges, HEAD.</summary>
public sealed class HttpCachingTests : IAsyncLifetime
{
    // Big enough to be sent from disk rather than from memory.
    private static readonly byte[] Clip = [.. Enumerable.Range(0, 300 * 1024).Select(i => (byte)(i * 7))];
    // A file named by its content, as the console stores an upload.
    private static readonly byte[] Poster = "a poster named by its bytes"u8.ToArray();
    private static readonly string PosterFile = $"poster-{Convert.ToHexStringLower(SHA256.HashData(Poster))[..12]}.png";
    // A content name whose bytes an import has since replaced: the name no longer vouches for them.
    private static readonly byte[] Replaced = "other bytes under the poster's name"u8.ToArray();
    private static readonly string ReplacedFile = "re" + PosterFile;
    private readonly TestCatalogue catalogue = new(projects =>
    {
        var creatives = (JsonArray)projects[30]["Creatives"]!;
        creatives.Add(new JsonObject { ["AdType"] = 2, ["File"] = PosterFile });
        creatives.Add(new JsonObject { ["AdType"] = 2, ["File"] = ReplacedFile });
    });
    private RunningBackend backend = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(catalogue.Root, "ads", "30", "clip.mp4"), Clip);
        File.WriteAllBytes(Path.Combine(catalogue.Root, "ads", "30", PosterFile), Poster);
        File.WriteAllBytes(Path.Combine(catalogue.Root, "ads", "30", ReplacedFile), Replaced);
        backend = await RunningBackend.StartAsync(catalogue.Root);
    }

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        catalogue.Dispose();
    }

    private static byte[] Bytes(string file) =>
        file == "30/clip.mp4" ? Clip : file == "30/" + PosterFile ? Poster : file == "30/" + ReplacedFile ? Replaced
        : TestCatalogue.CreativeBytes(20, "icon.png");

    private static string Tag(string file) => $"\"{Convert.ToHexStringLower(SHA256.HashData(Bytes(file)))}\"";

    private async Task<HttpResponseMessage> Get(string file, Action<HttpRequestHeaders>? headers = null, HttpMethod? method = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Get, backend.Host.BaseAddress + "/norvaneads/ads/" + file);
        headers?.Invoke(request.Headers);
        return await backend.Http.SendAsync(request);
    }

    // A name an import can give new bytes is kept minutes and asked again with its tag; a name that
    // carries its content hash never changes its bytes and is kept for a year.
    private const string Revalidated = "public, max-age=300";
    private const string Immutable = "public, max-age=31536000, immutable";

    [Theory]
    [InlineData("20/icon.png", Revalidated)]
    [InlineData("30/clip.mp4", Revalidated)]
    [InlineData("poster", Immutable)]
    [InlineData("replaced", Revalidated)]
    public async Task A_creative_carries_its_content_tag_and_a_known_tag_is_answered_304(string file, string cacheControl)
    {
        file = file switch { "poster" => "30/" + PosterFile, "replaced" => "30/" + ReplacedFile, _ => file };
        using var whole = await Get(file);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(Tag(file), whole.Headers.ETag!.Tag);
        Assert.False(whole.Headers.ETag.IsWeak);
        Assert.Equal(cacheControl, whole.Headers.CacheControl!.ToString());
        Assert.Equal(Bytes(file), await whole.Content.ReadAsByteArrayAsync());

        foreach (var held in new[] { Tag(file), "W/" + Tag(file), "*", "\"other\", " + Tag(file) })
        {
            using var again = await Get(file, h => h.TryAddWithoutValidation("If-None-Match", held));
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());
            Assert.Equal(Tag(file), again.Headers.ETag!.Tag);
        }
        using var stale = await Get(file, h => h.TryAddWithoutValidation("If-None-Match", "\"an-older-one\""));
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(Bytes(file), await stale.Content.ReadAsByteArrayAsync());
    }

    public static TheoryData<string, string, int, long, long> Ranges => new()
    {
        // file, Range header → status, first byte, byte count (of the file's length L when count is -1: the whole file)
        { "30/clip.mp4", "bytes=0-9", 206, 0, 10 },
        { "30/clip.mp4", "bytes=1000-", 206, 1000, 300 * 1024 - 1000 },
        { "30/clip.mp4", "bytes=-500", 206, 300 * 1024 - 500, 500 },
        { "30/clip.mp4", "bytes=307000-999999", 206, 307000, 300 * 1024 - 307000 }, // the end is clamped
        { "20/icon.png", "bytes=5-14", 206, 5, 10 },                                 // from memory too
        { "30/clip.mp4", "bytes=0-1,5-6", 200, 0, -1 },                              // several ranges: the whole file
        { "30/clip.mp4", "bytes=9-3", 200, 0, -1 },                                  // not a range: ignored
        { "30/clip.mp4", "lines=1-2", 200, 0, -1 },
        { "30/clip.mp4", "bytes=307200-", 416, 0, 0 },                               // starts at the end
        { "30/clip.mp4", "bytes=307199-", 206, 307199, 1 },                          // the last byte
        { "30/clip.mp4", "bytes=5-5", 206, 5, 1 },                                   // one byte
        { "30/clip.mp4", "bytes=0-", 206, 0, 300 * 1024 },
        { "30/clip.mp4", "bytes=-999999", 206, 0, 300 * 1024 },                      // a suffix past the start is the whole file
        { "30/clip.mp4", "BYTES= 2-3 ", 206, 2, 2 },                                 // the unit in any case, spaces around
        { "30/clip.mp4", "bytes=-0", 416, 0, 0 },                                    // no bytes at all
        { "30/clip.mp4", "bytes=x-9", 200, 0, -1 },
        { "30/clip.mp4", "bytes=5", 200, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task A_byte_range_is_answered_206_with_its_part(string file, string range, int status, long from, long count)
    {
        using var answer = await Get(file, h => h.TryAddWithoutValidation("Range", range));
        var body = await answer.Content.ReadAsByteArrayAsync();
        Assert.Equal(status, (int)answer.StatusCode);
        var length = Bytes(file).Length;
        if (count < 0) { Assert.Equal(Bytes(file), body); return; }
        Assert.Equal(Bytes(file).AsSpan((int)from, (int)count).ToArray(), body);
        Assert.Equal(status == 416 ? $"bytes */{length}" : $"bytes {from}-{from + count - 1}/{length}",
            answer.Content.Headers.ContentRange!.ToString());
    }

    [Fact]
    public async Task A_range_of_another_version_gets_the_whole_file()
    {
        using var mine = await Get("30/clip.mp4", h => { h.TryAddWithoutValidation("Range", "bytes=0-9"); h.TryAddWithoutValidation("If-Range", Tag("30/clip.mp4")); });
        Assert.Equal(HttpStatusCode.PartialContent, mine.StatusCode);
        using var older = await Get("30/clip.mp4", h => { h.TryAddWithoutValidation("Range", "bytes=0-9"); h.TryAddWithoutValidation("If-Range", "\"older\""); });
        Assert.Equal(HttpStatusCode.OK, older.StatusCode);
        Assert.Equal(Clip, await older.Content.ReadAsByteArrayAsync());
        // If-Range compares strongly: a weak tag of the same bytes is not this version.
        using var weak = await Get("30/clip.mp4", h => { h.TryAddWithoutValidation("Range", "bytes=0-9"); h.TryAddWithoutValidation("If-Range", "W/" + Tag("30/clip.mp4")); });
        Assert.Equal(HttpStatusCode.OK, weak.StatusCode);
    }

    [Theory]
    [InlineData("20/icon.png")]
    [InlineData("30/clip.mp4")]
    [InlineData("20/none.png")]
    public async Task HEAD_answers_the_headers_of_GET_without_the_body(string file)
    {
        using var get = await Get(file);
        using var head = await Get(file, method: HttpMethod.Head);
        Assert.Equal(get.StatusCode, head.StatusCode);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        Assert.Equal(get.Content.Headers.ContentType?.ToString(), head.Content.Headers.ContentType?.ToString());
        Assert.Equal(get.Headers.ETag?.Tag, head.Headers.ETag?.Tag);
        Assert.Equal(get.Headers.CacheControl?.ToString(), head.Headers.CacheControl?.ToString());
    }
}
