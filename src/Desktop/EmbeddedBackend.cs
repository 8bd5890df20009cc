using System.Net;
using System.Net.Sockets;
using Funfair.Backend;
using Funfair.Engine;

namespace Funfair.Desktop;

/// <summary>
/// The backend the game brings along, on a loopback port of its own. Its socket listens from the
/// first moment, so the game knows the address at once and its first frame need not wait for the
/// server: a request sent early waits in the socket's backlog until the server answers it.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    readonly Task<Socket> bound;
    readonly Task<BackendHost> start;
    BackendHost? host;
    bool reported;

    EmbeddedBackend(Task<Socket> bound, Task<BackendHost> start)
    {
        this.bound = bound;
        this.start = start;
    }

    /// <summary>"http://127.0.0.1:PORT"; the first read waits for the bind, which takes a few milliseconds.</summary>
    public string Address => $"http://{bound.GetAwaiter().GetResult().LocalEndPoint}";

    /// <summary>Binds a free loopback port and starts the server, both on workers (bind, demo data, catalogue, then answering).</summary>
    public static EmbeddedBackend Start(string dataDirectory, RegionAnswer region)
    {
        // Off the main thread: the first socket of a process costs tens of milliseconds of loading.
        var bound = Task.Run(() =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        });
        var start = Task.Run(async () => await BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = dataDirectory,
            ListenSocket = await bound,
            Region = region,
            Log = line => Log.Info("backend: " + line),
        }));
        return new EmbeddedBackend(bound, start);
    }

    /// <summary>Once the start has ended, says how it went (one line); call it every frame, it costs nothing after.</summary>
    public void Poll()
    {
        if (reported || !start.IsCompleted) return;
        reported = true;
        try
        {
            host = start.GetAwaiter().GetResult();
            Log.Info($"Embedded backend at {host.BaseAddress} (data in {host.DataDirectory}, region check: {host.Region})");
        }
        catch (Exception e) when (e is CatalogueException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // The game still runs; closing the socket makes its requests fail at once, logged like any network fault.
            if (bound.IsCompletedSuccessfully) bound.Result.Dispose();
            Log.Error($"The embedded backend did not start, the game runs without it: {e.Message}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A start still running is let finish, so the server it makes is stopped rather than left behind.
        try { await start; } catch (Exception) { }
        Poll();
        if (host != null) await host.DisposeAsync();
        if (bound.IsCompletedSuccessfully) bound.Result.Dispose();
    }
}
