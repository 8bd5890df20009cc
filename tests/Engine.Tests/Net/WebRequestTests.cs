namespace Funfair.Engine.Tests.Net;

public class WebRequestTests : IDisposable
{
    readonly TempDataFolder data = new();

    public WebRequestTests() => MainThread.Drain();

    /// <summary>Leaves no request of this test in flight: later frames would wait for it.</summary>
    public void Dispose()
    {
        World.Current.Requests.AbortAll();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (WebRequest.InFlight > 0 && DateTime.UtcNow < deadline)
        {
            MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            MainThread.Drain();
        }
        data.Dispose();
    }

    /// <summary>Plays the frame loop: drain the main-thread queue until the request is done.</summary>
    static async Task<WebRequest> Complete(WebRequest request, int seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "request did not complete");
            MainThread.Drain();
            await Task.Delay(5);
        }
        return request;
    }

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
        if (url == "refused") url = $"http://127.0.0.1:{LocalHttpServer.FreePort()}/x";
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
        await Complete(request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task Completion_becomes_visible_only_when_the_main_thread_drains()
    {
        using var server = new LocalHttpServer(Route);
        int before = WebRequest.InFlight;
        using var request = WebRequest.Get(server.BaseUrl + "hello").Send();
        Assert.Equal(before + 1, WebRequest.InFlight);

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
        Assert.Equal(["icon.png"], Directory.GetFiles(data.File("cache/12")).Select(Path.GetFileName));
    }

    [Fact]
    public void Sending_twice_is_a_programmer_error()
    {
        using var request = WebRequest.Get("not a url").Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void Timeout_defaults_to_the_shared_setting()
    {
        Assert.Equal(30, WebRequest.DefaultTimeoutSeconds);
        Assert.Equal(30, WebRequest.Get("http://127.0.0.1/").TimeoutSeconds);
    }
}
