using System.Net;
using System.Net.Sockets;

namespace Funfair.Engine.Tests.Net;

/// <summary>
/// An <see cref="HttpListener"/> started on a free port of 127.0.0.1. The listener takes no port 0, so a
/// port is probed free first; another process (tests run side by side) may take it before the listener
/// binds, and then another port is tried.
/// </summary>
internal static class LoopbackListener
{
    /// <summary>How many ports are tried before the failure is the test's.</summary>
    public const int Attempts = 5;

    /// <param name="baseUrl">"http://127.0.0.1:PORT/", as the listener's prefix.</param>
    /// <param name="freePort">Where the ports come from; a free one each call by default.</param>
    public static HttpListener Start(out string baseUrl, Func<int>? freePort = null)
    {
        freePort ??= FreePort;
        for (var attempt = 1; ; attempt++)
        {
            var listener = new HttpListener();
            baseUrl = $"http://127.0.0.1:{freePort()}/";
            listener.Prefixes.Add(baseUrl);
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < Attempts)
            {
                listener.Close();
            }
        }
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
