using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Funfair.Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, TimedOut, DataProcessingError }

/// <summary>
/// One HTTP request over the process's shared <see cref="HttpClient"/>. The transfer runs on the
/// thread pool; its outcome is applied through <see cref="MainThread"/>, so <see cref="IsDone"/>
/// and the response flip on the main thread, between frames. A routine yields the request
/// (<c>yield return request.Send();</c>) and resumes once it is done. Failures never throw: they
/// end as a <see cref="Result"/> with <see cref="Error"/> text.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    public static int DefaultTimeoutSeconds { get; set; } = 30;

    /// <summary>The body cap of a request that sets none: no answer, of any status, is read whole without one.</summary>
    public const long DefaultMaxBodyBytes = 8L * 1024 * 1024;

    /// <summary>An error answer is only ever logged: this much of its body is kept.</summary>
    public const long MaxErrorBodyBytes = 64 * 1024;

    /// <summary>Redirects followed in a row before the request gives up.</summary>
    public const int MaxRedirects = 5;

    static int inFlight;

    /// <summary>Requests sent whose outcome the main thread has not applied yet; hosts wait for 0.</summary>
    public static int InFlight => Volatile.Read(ref inFlight);

    // The time-out is per request (a cancellation token), so the client itself never times out.
    static readonly HttpClient client = CreateClient();

    readonly HttpMethod method;
    readonly WebForm? form;
    readonly CancellationTokenSource abort = new();
    string? downloadPath;
    byte[] bytes = [];
    string? text;
    Dictionary<string, string>? responseHeaders;
    bool sent;
    bool disposed;
    RequestSet? owner;

    WebRequest(string url, HttpMethod method, WebForm? form)
    {
        Url = url ?? "";
        this.method = method;
        this.form = form;
        TimeoutSeconds = DefaultTimeoutSeconds;
        MaxBodyBytes = DefaultMaxBodyBytes;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, HttpMethod.Post, form);
    }

    public string Url { get; }
    public string Method => method.Method;

    /// <summary>Seconds from <see cref="Send"/> until the request gives up with <see cref="WebResult.TimedOut"/>; 0 or less waits forever.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Largest body accepted, in bytes, counted after decompression and for every status
    /// (<see cref="DefaultMaxBodyBytes"/> unless set; an error answer keeps at most
    /// <see cref="MaxErrorBodyBytes"/>). A longer body ends the request as a
    /// <see cref="WebResult.DataProcessingError"/> without keeping any of it (nor writing the file).
    /// </summary>
    public long MaxBodyBytes { get; set; }

    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }

    /// <summary>The body, empty until done (and for downloads to a file).</summary>
    public byte[] Bytes => bytes;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => text ??= DecodeText(bytes);

    public bool KeepWaiting => !IsDone;

    /// <summary>The transfer, for tests that need to know the worker has finished.</summary>
    internal Task? Work { get; private set; }

    public string? GetResponseHeader(string name) =>
        responseHeaders != null && responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Streams a successful body into <paramref name="path"/> (through a temporary file, so an
    /// interrupted download never leaves a partial file there) instead of memory. Call before Send.
    /// </summary>
    public WebRequest DownloadToFile(string path)
    {
        if (sent) throw new InvalidOperationException("DownloadToFile must be called before Send.");
        downloadPath = Path.GetFullPath(path);
        return this;
    }

    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sent) throw new InvalidOperationException("The request was already sent.");
        sent = true;
        Interlocked.Increment(ref inFlight);
        owner = World.Current.Requests;
        owner.Add(this);
        int timeout = TimeoutSeconds;
        long cap = MaxBodyBytes > 0 ? MaxBodyBytes : DefaultMaxBodyBytes;
        Work = Task.Run(() => TransferAsync(timeout, cap));
        return this;
    }

    /// <summary>Cancels a transfer in flight; the request then ends as a connection error.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (sent && !IsDone) abort.Cancel();
    }

    async Task TransferAsync(int timeoutSeconds, long maxBodyBytes)
    {
        Outcome outcome;
        using var timeout = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, abort.Token);
        try
        {
            outcome = await RunAsync(linked.Token, maxBodyBytes).ConfigureAwait(false);
        }
        catch (BodyTooLargeException e)
        {
            outcome = Outcome.Failed(WebResult.DataProcessingError, e.Message);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !abort.IsCancellationRequested)
        {
            outcome = Outcome.Failed(WebResult.TimedOut, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            outcome = Outcome.Failed(WebResult.ConnectionError, "Request aborted");
        }
        catch (HttpRequestException e)
        {
            outcome = Outcome.Failed(WebResult.ConnectionError, ConnectionErrorText(e));
        }
        catch (HttpIOException)
        {
            // The body broke off while being read.
            outcome = Outcome.Failed(WebResult.ConnectionError, "Received no data in response");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && downloadPath != null)
        {
            outcome = Outcome.Failed(WebResult.DataProcessingError, "Failed to write file: " + e.Message);
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            outcome = Outcome.Failed(WebResult.ConnectionError, "Cannot connect to destination host");
        }
        catch (Exception e)
        {
            // Whatever else the stack throws still has to reach the frame, or the routine waits forever.
            outcome = Outcome.Failed(WebResult.ConnectionError, e.Message);
        }
        MainThread.Post(() => Apply(outcome));
    }

    async Task<Outcome> RunAsync(CancellationToken token, long maxBodyBytes)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Outcome.Failed(WebResult.ConnectionError, "Invalid URL: " + Url);

        var origin = uri;
        HttpResponseMessage response;
        for (int hops = 0; ; hops++)
        {
            using var message = new HttpRequestMessage(method, uri);
            if (form != null) message.Content = new FormUrlEncodedContent(form.Fields);
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode)) break;
            // Only a GET follows, and only on its own origin: a form (signed) is never sent again, nor anywhere else.
            var refused = RefuseRedirect(origin, uri, response, hops);
            if (refused != null)
            {
                var code = (long)response.StatusCode;
                response.Dispose();
                Log.Warning($"Web request: {refused}");
                return new Outcome { Result = WebResult.ProtocolError, Code = code, Error = refused };
            }
            uri = new Uri(uri, response.Headers.Location!);
            response.Dispose();
        }
        using var _ = response;

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        AddHeaders(headers, response.Headers);
        AddHeaders(headers, response.Content.Headers);
        var outcome = new Outcome { Code = (long)response.StatusCode, Headers = headers };

        if (!response.IsSuccessStatusCode)
        {
            outcome.Result = WebResult.ProtocolError;
            outcome.Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}";
            outcome.Body = await ReadCappedAsync(response, Math.Min(maxBodyBytes, MaxErrorBodyBytes), token).ConfigureAwait(false);
            return outcome;
        }

        if (downloadPath != null)
        {
            if (response.Content.Headers.ContentLength > maxBodyBytes && response.Content.Headers.ContentEncoding.Count == 0)
                throw new BodyTooLargeException(response.Content.Headers.ContentLength.Value, maxBodyBytes);
            Directory.CreateDirectory(Path.GetDirectoryName(downloadPath)!);
            await AtomicFile.WriteAsync(downloadPath, async file =>
            {
                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await CopyCappedAsync(body, file, maxBodyBytes, token).ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
        else
        {
            outcome.Body = await ReadCappedAsync(response, maxBodyBytes, token).ConfigureAwait(false);
        }
        outcome.Result = WebResult.Success;
        return outcome;
    }

    static bool IsRedirect(HttpStatusCode code) => (int)code is >= 300 and < 400 && code != HttpStatusCode.NotModified;

    /// <summary>Why a redirect is not followed, or null to follow it.</summary>
    string? RefuseRedirect(Uri origin, Uri from, HttpResponseMessage response, int hops)
    {
        var location = response.Headers.Location;
        if (location == null) return $"{(int)response.StatusCode} from {from} without a location; not followed.";
        var to = new Uri(from, location);
        if (method != HttpMethod.Get) return $"{Method} {from} redirected to {to}; a form is not sent again.";
        if (Uri.Compare(origin, to, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return $"{from} redirected to another origin ({to}); not followed.";
        if (hops >= MaxRedirects) return $"{from} redirected more than {MaxRedirects} times; not followed.";
        return null;
    }

    static async Task<byte[]> ReadCappedAsync(HttpResponseMessage response, long maxBytes, CancellationToken token)
    {
        // The length header counts compressed bytes; the cap counts what comes out of decompression.
        if (response.Content.Headers.ContentLength > maxBytes && response.Content.Headers.ContentEncoding.Count == 0)
            throw new BodyTooLargeException(response.Content.Headers.ContentLength.Value, maxBytes);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        await CopyCappedAsync(body, memory, maxBytes, token).ConfigureAwait(false);
        return memory.ToArray();
    }

    // The length header may be absent or wrong: the count of bytes read decides.
    static async Task CopyCappedAsync(Stream from, Stream to, long maxBytes, CancellationToken token)
    {
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await from.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            total += read;
            if (maxBytes > 0 && total > maxBytes) throw new BodyTooLargeException(total, maxBytes);
            await to.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
        }
    }

    sealed class BodyTooLargeException(long size, long cap)
        : Exception(size > cap ? $"Answer too large: more than {cap} bytes" : "Answer too large");

    void Apply(Outcome outcome)
    {
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        bytes = outcome.Body;
        text = null;
        responseHeaders = outcome.Headers;
        IsDone = true;
        owner?.Remove(this);
        Interlocked.Decrement(ref inFlight);
    }

    static string ConnectionErrorText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => "Received no data in response",
        _ => "Cannot connect to destination host",
    };

    static void AddHeaders(Dictionary<string, string> into, HttpHeaders headers)
    {
        foreach (var (name, values) in headers) into[name] = string.Join(", ", values);
    }

    static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("FunfairPark", Application.Version));
        return http;
    }

    sealed class Outcome
    {
        public WebResult Result;
        public long Code;
        public string? Error;
        public byte[] Body = [];
        public Dictionary<string, string>? Headers;

        public static Outcome Failed(WebResult result, string error) => new() { Result = result, Error = error };
    }
}

/// <summary>One world's requests in flight, so leaving the world cuts them loose instead of waiting for them.</summary>
internal sealed class RequestSet
{
    readonly HashSet<WebRequest> live = [];

    internal void Add(WebRequest request)
    {
        lock (live) live.Add(request);
    }

    internal void Remove(WebRequest request)
    {
        lock (live) live.Remove(request);
    }

    internal int Count
    {
        get { lock (live) return live.Count; }
    }

    /// <summary>Cancels every transfer in flight (nobody is left to read their answers).</summary>
    internal void AbortAll()
    {
        WebRequest[] pending;
        lock (live) pending = [.. live];
        foreach (var request in pending) request.Dispose();
    }
}
