using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Funfair.Engine.Tests.Net;

/// <summary>An HTTP server on 127.0.0.1 that answers with a handler and remembers what it received.</summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener listener;
    readonly Func<HttpListenerRequest, (int Status, string Body)> handler;

    public record Received(string Method, string Path, string ContentType, string Body);

    public List<Received> Requests { get; } = [];
    public string BaseUrl { get; }

    public LocalHttpServer(Func<HttpListenerRequest, (int Status, string Body)> handler)
    {
        this.handler = handler;
        listener = LoopbackListener.Start(out var baseUrl);
        BaseUrl = baseUrl;
        _ = Task.Run(ServeAsync);
    }

    async Task ServeAsync()
    {
        // Requests are served one at a time: the next is taken only after the current response is
        // closed.
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener during the wait surfaces as one of these exceptions, so
                // this is the normal end of the loop.
                return;
            }
            // The body is consumed here, before the handler runs, so a handler finds nothing left
            // in the request's input stream.
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // Recorded before the answer goes out, so a client that has its response can rely on
            // its request being in the list.
            lock (Requests)
                Requests.Add(new(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "", body));
            var (status, answer) = handler(context.Request);
            var bytes = Encoding.UTF8.GetBytes(answer);
            context.Response.StatusCode = status;
            // The length counts bytes, not characters: "hello, park ☃" has 13 characters but 15
            // bytes in UTF-8.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    /// <summary>A port of 127.0.0.1 bound and not listening, so connections to it are refused, for as long as it is held.</summary>
    public static Socket RefusingPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 has the system pick a free port, which LocalEndPoint then reports. The caller
        // owns the socket and gives the port back by disposing it.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    public void Dispose() => listener.Close();
}

/// <summary>Accepts connections and never answers: the request can only time out or be aborted.</summary>
public sealed class SilentServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps accepted clients referenced, so that none is finalized and closed while a test is
    /// still waiting for its timeout.
    /// </summary>
    readonly List<TcpClient> held = [];

    public string BaseUrl { get; }

    public SilentServer()
    {
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync();
                    lock (held) held.Add(client);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
    }

    public void Dispose()
    {
        listener.Stop();
        // Stopping the listener does not close connections already accepted, so they are closed
        // separately.
        lock (held) held.ForEach(c => c.Dispose());
    }
}

/// <summary>
/// Reads one request's head and body, then lets the test write whatever bytes it likes as the
/// answer (an endless body, a compressed one, a redirect), and closes the connection.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<string, string, Stream, CancellationToken, Task> answer;
    /// <summary>
    /// One token for the accept, the body read and the test's answer, so that disposing the server
    /// also ends an answer that would go on forever.
    /// </summary>
    readonly CancellationTokenSource stop = new();

    public record Received(string Method, string Path, string Body);

    public List<Received> Requests { get; } = [];
    public string BaseUrl { get; }

    /// <param name="answer">Gets the method, the path and the connection's stream.</param>
    public RawHttpServer(Func<string, string, Stream, CancellationToken, Task> answer)
    {
        this.answer = answer;
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptAsync);
    }

    async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Each connection gets its own task, so a long answer does not hold up the next
                // accept.
                _ = Task.Run(() => ServeAsync(client));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        // The connection closes on every way out, which is also what ends a body sent without a
        // Content-Length.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            // Read byte by byte so that nothing beyond the blank line is taken and the body is
            // still in the stream. A peer that closes before the head is complete leaves no
            // record.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                var b = stream.ReadByte();
                if (b < 0) return;
                head.Append((char)b);
            }
            var lines = head.ToString().Split("\r\n");
            var parts = lines[0].Split(' ');
            var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(p => int.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
            var body = new byte[length];
            await stream.ReadExactlyAsync(body, stop.Token);
            lock (Requests) Requests.Add(new(parts[0], parts[1], Encoding.UTF8.GetString(body)));
            await answer(parts[0], parts[1], stream, stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
