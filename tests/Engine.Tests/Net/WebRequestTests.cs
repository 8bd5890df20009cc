/*
 * Drives WebRequest against loopback servers and checks the result, status code, error text and
 * body it reports. The outcome shows only once MainThread.Drain has run, so Complete alternates
 * draining with short waits in place of a frame loop. The main-thread queue and the in-flight
 * count are static and outlive a single test: the constructor drains what was left over, and
 * Dispose aborts what still runs and waits for the count to fall. Plain exchanges use
 * LocalHttpServer, while timeouts, body caps and redirects need the silent and raw servers.
 */
using System.IO.Compression;
using System.Text;

namespace Funfair.Engine.Tests.Net;

public class WebRequestTests : IDisposable
{
    /// <summary>
    /// Supplies the paths for downloaded files and the warnings that the redirect test reads.
    /// </summary>
    readonly TempDataFolder data = new();

    public WebRequestTests() => MainThread.Drain();

    /// <summary>Leaves no request of this test in flight: later frames would wait for it.</summary>
    public void Dispose()
    {
        World.Current.Requests.AbortAll();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Aborting alone does not lower the count; the completions must also be drained. The
        // five-second deadline keeps a stuck request from hanging the run.
        while (WebRequest.InFlight > 0 && DateTime.UtcNow < deadline)
        {
            MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            MainThread.Drain();
        }
        // Released last, after the requests that may still be writing into it.
        data.Dispose();
    }

    /// <summary>Plays the frame loop: drain the main-thread queue until the request is done.</summary>
    static async Task<WebRequest> Complete(WebRequest request, int seconds = 10)
    {
        // The default of 10 seconds is below the request's own 30-second timeout, so a test that
        // expects a timeout has to shorten TimeoutSeconds or pass a larger limit.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "request did not complete");
            MainThread.Drain();
            await Task.Delay(5);
        }
        return request;
    }

    /// <summary>
    /// The body of "/hello" holds a non-ASCII character, so comparing it also checks the UTF-8
    /// decoding. Unlisted paths get 200, which the form test relies on.
    /// </summary>
    static (int, string) Route(System.Net.HttpListenerRequest request) => request.Url!.AbsolutePath switch
    {
        "/hello" => (200, "hello, park ☃"),
        "/missing" => (404, "no such page"),
        "/broken" => (500, "oops"),
        _ => (200, "ok"),
    };

    [Fact]
    public async Task Get_returns_text_and_status()
    {
        using var server = new LocalHttpServer(Route);
        using var request = await Complete(WebRequest.Get(server.BaseUrl + "hello").Send());

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("hello, park ☃", request.Text);
        Assert.Equal("GET", server.Requests.Single().Method);
    }

    [Fact]
    public async Task Post_sends_the_form_url_encoded_in_field_order()
    {
        using var server = new LocalHttpServer(Route);
        var form = new WebForm();
        // Holds characters that would break the form if sent raw: an unescaped & would start a new
        // field. The space becomes +, and é becomes its two UTF-8 bytes, %C3%A9.
        form.AddField("Signature", "a b&c=d/é");
        form.AddField("ProjectId", 42);
        form.AddField("Platform", "Google");

        using var request = await Complete(WebRequest.Post(server.BaseUrl + "wendra/fetchproject.php", form).Send());

        Assert.Equal(WebResult.Success, request.Result);
        var received = server.Requests.Single();
        Assert.Equal(("POST", "/wendra/fetchproject.php"), (received.Method, received.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", received.ContentType, StringComparison.Ordinal);
        Assert.Equal("Signature=a+b%26c%3Dd%2F%C3%A9&ProjectId=42&Platform=Google", received.Body);
    }

    [Theory]
    [InlineData("missing", 404, "HTTP/1.1 404 Not Found", "no such page")]
    [InlineData("broken", 500, "HTTP/1.1 500 Internal Server Error", "oops")]
    public async Task Error_status_is_a_protocol_error_with_code_and_body(string path, long code, string error, string body)
    {
        using var server = new LocalHttpServer(Route);
        using var request = await Complete(WebRequest.Get(server.BaseUrl + path).Send());

        // The exchange itself completed, so code and body stay readable, unlike a connection
        // failure, which leaves code 0 and empty text.
        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
    }

    [Theory]
    [InlineData("refused", WebResult.ConnectionError, "Cannot connect to destination host")]
    [InlineData("not a url", WebResult.ConnectionError, "Invalid URL: not a url")]
    [InlineData("ftp://127.0.0.1/file", WebResult.ConnectionError, "Invalid URL: ftp://127.0.0.1/file")]
    [InlineData("", WebResult.ConnectionError, "Invalid URL: ")]
    public async Task Failures_end_as_results_not_exceptions(string url, WebResult result, string error)
    {
        // Held through the request: a port merely probed free could be taken by another process meanwhile.
        using var refusing = LocalHttpServer.RefusingPort();
        // The port is known only at run time, so this row carries a marker that is swapped for a
        // real URL. The other rows go in as written.
        if (url == "refused") url = $"http://127.0.0.1:{((System.Net.IPEndPoint)refusing.LocalEndPoint!).Port}/x";
        using var request = await Complete(WebRequest.Get(url).Send());

        Assert.Equal(result, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public async Task Silent_server_times_out()
    {
        using var server = new SilentServer();
        var request = WebRequest.Get(server.BaseUrl + "slow");
        // Well under the 10 seconds Complete allows, so the request's own timer ends the wait
        // first.
        request.TimeoutSeconds = 1;
        using var done = await Complete(request.Send());

        Assert.Equal(WebResult.TimedOut, done.Result);
        Assert.Equal("Request timeout", done.Error);
    }

    [Fact]
    public async Task Dispose_aborts_a_request_in_flight()
    {
        using var server = new SilentServer();
        var request = WebRequest.Get(server.BaseUrl + "slow").Send();
        request.Dispose();
        // The abort is also reported through the queue, so it has to be drained, and Result and
        // Error must stay readable after Dispose.
        await Complete(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task Completion_becomes_visible_only_when_the_main_thread_drains()
    {
        using var server = new LocalHttpServer(Route);
        // The count is static, so the test compares against a baseline instead of zero.
        int before = WebRequest.InFlight;
        using var request = WebRequest.Get(server.BaseUrl + "hello").Send();
        Assert.Equal(before + 1, WebRequest.InFlight);

        // Waits for the background work without draining. The answer has arrived by then, yet the
        // request must still look unfinished; the single Drain below is what changes that.
        await request.Work!;

        Assert.False(request.IsDone);
        Assert.True(request.KeepWaiting);
        Assert.Equal(WebResult.InProgress, request.Result);
        Assert.Equal(before + 1, WebRequest.InFlight);

        MainThread.Drain();

        Assert.True(request.IsDone);
        Assert.False(request.KeepWaiting);
        Assert.Equal("hello, park ☃", request.Text);
        Assert.Equal(before, WebRequest.InFlight);
    }

    [Fact]
    public async Task Download_to_file_writes_only_a_successful_body()
    {
        using var server = new LocalHttpServer(Route);
        var target = data.File("cache/12/icon.png");
        var missing = data.File("cache/12/missing.png");

        using var good = await Complete(WebRequest.Get(server.BaseUrl + "hello").DownloadToFile(target).Send());
        using var bad = await Complete(WebRequest.Get(server.BaseUrl + "missing").DownloadToFile(missing).Send());

        Assert.Equal(WebResult.Success, good.Result);
        Assert.Equal("hello, park ☃", File.ReadAllText(target));
        Assert.Equal(WebResult.ProtocolError, bad.Result);
        // Listing the whole folder also catches a partial or temporary file left behind under
        // another name.
        Assert.Equal(["icon.png"], Directory.GetFiles(data.File("cache/12")).Select(Path.GetFileName));
    }

    [Fact]
    public void Sending_twice_is_a_programmer_error()
    {
        // The invalid URL spares the test a server. A bad URL ends as a result, while a second
        // Send throws at the caller.
        using var request = WebRequest.Get("not a url").Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void Timeout_defaults_to_the_shared_setting()
    {
        Assert.Equal(30, WebRequest.DefaultTimeoutSeconds);
        Assert.Equal(30, WebRequest.Get("http://127.0.0.1/").TimeoutSeconds);
    }

    /// <summary>
    /// Callers end each header line with \n, which becomes \r\n here; the extra \r\n then forms the
    /// blank line that closes the head. A head passed without its last \n would stay unfinished.
    /// </summary>
    static async Task WriteHead(Stream stream, string head, CancellationToken token) =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n", StringComparison.Ordinal) + "\r\n"), token);

    /// <summary>
    /// 64 writes of 1 MiB of zeros, 64 MiB in all, which gzip shrinks to a small fraction. Built on
    /// first use and shared by the gzip rows.
    /// </summary>
    static readonly Lazy<byte[]> gzipBomb = new(() =>
    {
        using var packed = new MemoryStream();
        // The inner block disposes the gzip stream before the bytes are taken, because its last
        // block and trailer are written only then. ToArray still works on the MemoryStream closed
        // along with it.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 64; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    /// <summary>Answers no client may read whole: the cap holds for every status, after decompression.</summary>
    static async Task Oversized(string method, string path, Stream stream, CancellationToken token)
    {
        // The path picks both status and shape: "/error-gzip" gives a 500 with a compressed body,
        // "/ok-endless" a 200 that never ends.
        var status = path.Contains("ok", StringComparison.Ordinal) ? "200 OK" : "500 Internal Server Error";
        if (path.Contains("endless", StringComparison.Ordinal))
        {
            // Without a Content-Length the client can learn the size only by counting. The loop
            // ends when the client hangs up and the write throws, or when the server is disposed.
            await WriteHead(stream, $"HTTP/1.1 {status}\nConnection: close\n", token);
            var chunk = new byte[64 * 1024];
            while (!token.IsCancellationRequested) await stream.WriteAsync(chunk, token);
        }
        else if (path.Contains("declared", StringComparison.Ordinal))
        {
            await WriteHead(stream, $"HTTP/1.1 {status}\nContent-Length: {100L << 20}\nConnection: close\n", token);
            var chunk = new byte[64 * 1024];
            // 1600 chunks of 65,536 bytes are exactly the 100 MiB declared in the head.
            for (int i = 0; i < 1600 && !token.IsCancellationRequested; i++) await stream.WriteAsync(chunk, token);
        }
        else
        {
            var bomb = gzipBomb.Value;
            // Content-Length states the packed size, so the header gives no hint of the 64 MiB
            // that come out of it.
            await WriteHead(stream, $"HTTP/1.1 {status}\nContent-Encoding: gzip\nContent-Length: {bomb.Length}\nConnection: close\n", token);
            await stream.WriteAsync(bomb, token);
        }
    }

    /// <summary>
    /// The row with a 500 and a cap of 1 GiB matters most: the 64 MiB body would fit under that
    /// cap, so it fails only if error answers keep a lower limit that raising MaxBodyBytes does not
    /// lift.
    /// </summary>
    [Theory]
    [InlineData("error-endless", 0L)]
    [InlineData("error-declared", 0L)]
    [InlineData("error-gzip", 0L)]
    [InlineData("error-gzip", 1L << 30)]
    [InlineData("ok-endless", 0L)]
    [InlineData("ok-gzip", 0L)]
    [InlineData("ok-gzip", 1L << 20)]
    public async Task Every_answer_is_capped_after_decompression_and_a_capped_one_fails(string path, long cap)
    {
        using var server = new RawHttpServer(Oversized);
        var request = WebRequest.Get(server.BaseUrl + path);
        request.TimeoutSeconds = 20;
        // Zero stands for leaving MaxBodyBytes at its default.
        if (cap > 0) request.MaxBodyBytes = cap;
        // Waits longer than the request's 20-second timeout, so a missed cap shows up as a wrong
        // result and not as a request that never completed.
        using var done = await Complete(request.Send(), seconds: 25);

        Assert.Equal(WebResult.DataProcessingError, done.Result);
        Assert.StartsWith("Answer too large", done.Error, StringComparison.Ordinal);
        Assert.Empty(done.Bytes);
    }

    [Fact]
    public async Task A_small_compressed_answer_is_read_whole()
    {
        var text = string.Concat(Enumerable.Repeat("park ", 4000));
        using var server = new RawHttpServer(async (_, _, stream, token) =>
        {
            using var packed = new MemoryStream();
            // The gzip stream must be closed to be complete, but packed has to stay open because
            // its Length is read afterwards.
            using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(text));
            await WriteHead(stream, $"HTTP/1.1 200 OK\nContent-Encoding: gzip\nContent-Length: {packed.Length}\nConnection: close\n", token);
            await stream.WriteAsync(packed.ToArray(), token);
        });
        var request = WebRequest.Get(server.BaseUrl + "small");
        // The text is 4000 times 5 ASCII characters, so 20,000 bytes. The cap is set to exactly
        // that: a body that just reaches it must pass.
        request.MaxBodyBytes = text.Length;
        using var done = await Complete(request.Send());

        Assert.Equal(WebResult.Success, done.Result);
        Assert.Equal(text, done.Text);
    }

    [Theory]
    [InlineData("GET", 302, "same", true)]
    [InlineData("GET", 301, "other", false)]
    [InlineData("GET", 307, "other", false)]
    [InlineData("POST", 307, "same", false)]
    [InlineData("POST", 308, "other", false)]
    [InlineData("POST", 302, "same", false)]
    public async Task Redirects_are_followed_only_for_a_get_on_its_own_origin(string method, int status, string where, bool followed)
    {
        using var other = new LocalHttpServer(_ => (200, "elsewhere"));
        // The answer needs the server's own BaseUrl, which exists only after construction. The
        // lambda reads this variable when a request arrives, and by then it is assigned.
        RawHttpServer? self = null;
        using var server = self = new RawHttpServer(async (_, path, stream, token) =>
        {
            if (path == "/target") { await WriteHead(stream, "HTTP/1.1 200 OK\nContent-Length: 4\nConnection: close\n", token); await stream.WriteAsync("home"u8.ToArray(), token); return; }
            var location = where == "same" ? self!.BaseUrl + "target" : other.BaseUrl + "target";
            await WriteHead(stream, $"HTTP/1.1 {status} Moved\nLocation: {location}\nContent-Length: 0\nConnection: close\n", token);
        });
        var form = new WebForm();
        form.AddField("Signature", "signed");
        var request = method == "GET" ? WebRequest.Get(server.BaseUrl + "start") : WebRequest.Post(server.BaseUrl + "start", form);
        using var done = await Complete(request.Send());

        // Holds for every row: the other origin is not contacted at all, so the signed form cannot
        // reach it.
        Assert.Empty(other.Requests);
        if (followed)
        {
            Assert.Equal(WebResult.Success, done.Result);
            Assert.Equal("home", done.Text);
            Assert.Equal(["/start", "/target"], server.Requests.Select(r => r.Path));
        }
        else
        {
            Assert.Equal(WebResult.ProtocolError, done.Result);
            // A redirect that is not followed ends the request with the 3xx status as its code.
            Assert.Equal(status, done.ResponseCode);
            Assert.Contains("redirected", done.Error, StringComparison.Ordinal);
            // One recorded request shows that the form was not sent again to "/target".
            Assert.Single(server.Requests);
            Assert.Contains(data.Warnings, w => w.Contains("redirected", StringComparison.Ordinal));
        }
    }
}
