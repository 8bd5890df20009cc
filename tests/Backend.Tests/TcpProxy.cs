/*
 * Relays TCP connections so a test can break and restore the link to a server without touching the
 * server. Start opens a listener and runs AcceptAsync in the background; each accepted client gets
 * its own connection to the target and two Pump loops, one per direction. Stop ends all this by
 * closing sockets: the pending accept or receive then throws, and its loop returns. The list of
 * open sockets is shared between the accept loop and Stop, under a lock.
 */
using System.Net;
using System.Net.Sockets;

namespace Funfair.Backend.Tests;

/// <summary>
/// Forwards a loopback port to a server's port; <see cref="Stop"/> cuts every connection and refuses
/// new ones, as a server that went away, and <see cref="Start"/> brings it back on the same port.
/// </summary>
internal sealed class TcpProxy : IAsyncDisposable
{
    private readonly int target;
    private readonly List<Socket> open = [];
    private Socket? listener;
    private Task? accepting;

    public TcpProxy(int targetPort)
    {
        target = targetPort;
        Start();
    }

    public int Port { get; private set; }

    public void Start()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Allows the same port to be bound again after Stop, while closed connections may still
        // linger on it.
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        // Port is 0 on the first start, so the system picks a free one. It is stored below, and
        // later starts bind that same number.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, Port));
        socket.Listen(64);
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        listener = socket;
        // The loop gets its socket as an argument, so it stays tied to this listener when a later
        // Start replaces the field.
        accepting = Task.Run(() => AcceptAsync(socket));
    }

    public void Stop()
    {
        listener?.Close();
        listener = null;
        lock (open)
        {
            foreach (var s in open) s.Close();
            open.Clear();
        }
    }

    private async Task AcceptAsync(Socket socket)
    {
        while (true)
        {
            Socket client;
            try { client = await socket.AcceptAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // When the target does not answer, only this client is dropped and the loop goes on
            // accepting.
            try { await server.ConnectAsync(new IPEndPoint(IPAddress.Loopback, target)); }
            catch (SocketException) { client.Close(); server.Close(); continue; }
            lock (open) { open.Add(client); open.Add(server); }
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer);
                // Zero bytes means the sender has finished. Both sockets are then closed, so a
                // half-closed connection is not kept up.
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        // Closing both ends also ends the pump of the other direction, whose receive fails. That
        // pump closes them again, which does no harm.
        from.Close();
        to.Close();
    }

    public async ValueTask DisposeAsync()
    {
        Stop();
        if (accepting is not null) await accepting;
    }
}
