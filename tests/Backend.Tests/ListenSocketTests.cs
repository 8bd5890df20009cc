using System.Net;
using System.Net.Sockets;

namespace Funfair.Backend.Tests;

/// <summary>A host handed a listening socket: its address is known, and usable, before it has started.</summary>
public sealed class ListenSocketTests
{
    [Fact]
    public async Task A_request_sent_before_the_start_is_answered_and_the_socket_closes_after_the_stop()
    {
        using var catalogue = new TestCatalogue();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        // Sent first: the connection waits in the socket's backlog until the server takes it.
        var early = http.GetAsync($"http://127.0.0.1:{port}/getconfig/pubvendors");
        await Task.Delay(100);
        Assert.False(early.IsCompleted);

        var host = await BackendHost.StartAsync(new BackendOptions { DataDirectory = catalogue.Root, ListenSocket = socket, Log = _ => { } });
        Assert.Equal($"http://127.0.0.1:{port}", host.BaseAddress);
        using (var answer = await early)
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("""{"is_request_in_eea_or_unknown":true}""", await answer.Content.ReadAsStringAsync());
        }

        await host.DisposeAsync();
        socket.Dispose();
        // Stopped and closed (disposing the socket after the stop did not hang): nothing answers there.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var refused = await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
