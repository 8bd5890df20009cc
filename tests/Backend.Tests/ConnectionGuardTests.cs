/*
 * Checks how the server copes with a limited number of open files: ConnectionCap works out how
 * many connections to allow, and SteadyListener wraps another listener and survives running out.
 * The wrapper is driven through two fakes, one that fails a set number of times and then accepts,
 * and one that fails with an unrelated error.
 */
using System.Net;
using System.Net.Sockets;
using Funfair.Backend.Http;
using Microsoft.AspNetCore.Connections;

namespace Funfair.Backend.Tests;

public sealed class ConnectionGuardTests
{
    /// <summary>
    /// With 256 files and 100 open, 156 remain and the cap is 92, so 64 are held back; with 1024
    /// and 100, 160 are. At 187 open only 69 remain and the cap stops at 16, yet a request for 8
    /// stays 8.
    /// </summary>
    [Theory]
    [InlineData(512, null, 0, 512)]        // limit unknown: as asked
    [InlineData(512, 1024L, 100, 512)]
    [InlineData(512, 256L, 100, 92)]       // a common default soft limit
    [InlineData(512, 256L, 187, 16)]       // the game's own files take most of it: still a few
    [InlineData(2000, 1024L, 100, 764)]    // asked for more than the process may open
    [InlineData(8, 100L, 10, 8)]
    public void The_cap_leaves_room_for_the_processs_other_files(int wanted, long? openFiles, int openNow, int cap) =>
        Assert.Equal(cap, ConnectionCap.For(wanted, openFiles, openNow));

    sealed class OutOfFilesListener(int failures) : IConnectionListener
    {
        int left = failures;
        public EndPoint EndPoint => new IPEndPoint(IPAddress.Loopback, 1);
        public int Calls { get; private set; }

        public ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            Calls++;
            // Counts down per call, so failures: 5 throws on calls one to five and accepts on the
            // sixth.
            if (left-- > 0) throw new SocketException((int)SocketError.TooManyOpenSockets);
            return ValueTask.FromResult<ConnectionContext?>(new DefaultConnectionContext("accepted"));
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    [Fact]
    public async Task Running_out_of_files_pauses_the_accept_loop_instead_of_ending_it_and_says_so_once()
    {
        var inner = new OutOfFilesListener(failures: 5);
        var lines = new List<string>();
        // The one-millisecond pause keeps five retries quick.
        var listener = new SteadyListener(inner, lines.Add, TimeSpan.FromMilliseconds(1));

        var accepted = await listener.AcceptAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("accepted", accepted!.ConnectionId);
        // Five refusals plus the accept that succeeded.
        Assert.Equal(6, inner.Calls);
        Assert.Single(lines);
        Assert.Contains("waiting for files to free up", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Other_accept_failures_still_end_the_loop()
    {
        var listener = new SteadyListener(new ThrowingListener(), _ => { });
        await Assert.ThrowsAsync<SocketException>(() => listener.AcceptAsync().AsTask());
    }

    sealed class ThrowingListener : IConnectionListener
    {
        public EndPoint EndPoint => new IPEndPoint(IPAddress.Loopback, 1);
        public ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default) =>
            throw new SocketException((int)SocketError.AccessDenied);
        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
