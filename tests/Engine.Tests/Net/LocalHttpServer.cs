using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Funfair.Engine.Tests.Net;

/// <summary>An HTTP server on 127.0.0.1 that answers with a handler and remembers what it received.</summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Func<HttpListenerRequest, (int Status, string Body)> handler;

    public record Received(string Method, string Path, string ContentType, string Body);

    public List<Received> Requests { get; } = [];
    public string BaseUrl { get; }

    public LocalHttpServer(Func<HttpListenerRequest, (int Status, string Body)> handler)
    {
        this.handler = handler;
        BaseUrl = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(BaseUrl);
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            lock (Requests)
                Requests.Add(new(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "", body));
            var (status, answer) = handler(context.Request);
            var bytes = Encoding.UTF8.GetBytes(answer);
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose() => listener.Close();
}

/// <summary>Accepts connections and never answers: the request can only time out or be aborted.</summary>
public sealed class SilentServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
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
        lock (held) held.ForEach(c => c.Dispose());
    }
}
