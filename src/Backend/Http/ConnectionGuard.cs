using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Funfair.Backend.Http;

/// <summary>
/// The socket transport with an accept loop that stays within the files it may use and outlives a
/// moment without any: the stock loop takes every waiting connection at once (each a file, closed only
/// after it was counted against the cap), and it ends for good at the first EMFILE.
/// </summary>
internal sealed class SteadyListenerFactory(SocketTransportFactory sockets, int maxOpen, Func<bool> shortOfFiles, Action<string> log)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public SteadyListenerFactory(IOptions<SocketTransportOptions> options, ILoggerFactory loggers, int maxOpen, Func<bool> shortOfFiles, Action<string> log)
        : this(new SocketTransportFactory(options, loggers), maxOpen, shortOfFiles, log)
    {
    }

    public bool CanBind(EndPoint endpoint) => sockets.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new SteadyListener(await sockets.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), log, maxOpen: maxOpen, shortOfFiles: shortOfFiles);
}

/// <summary>
/// Accepts through the given listener while fewer than <c>maxOpen</c> accepted connections are open
/// and the process is not short of files (the rest wait in the system's backlog, holding no file of
/// this process); out of files (or buffers) it waits a moment and accepts again.
/// </summary>
internal sealed class SteadyListener(IConnectionListener inner, Action<string> log, TimeSpan? pause = null, int maxOpen = int.MaxValue,
    Func<bool>? shortOfFiles = null) : IConnectionListener
{
    private readonly TimeSpan pause = pause ?? TimeSpan.FromMilliseconds(100);
    private readonly SemaphoreSlim slots = new(maxOpen);
    private long lastLogged = -1;

    public EndPoint EndPoint => inner.EndPoint;

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        await slots.WaitAsync(cancellationToken).ConfigureAwait(false);
        ConnectionContext? accepted = null;
        while (shortOfFiles?.Invoke() == true)
        {
            try { await Task.Delay(pause, cancellationToken).ConfigureAwait(false); }
            catch (OperationCanceledException) { slots.Release(); throw; }
        }
        try
        {
            accepted = await AcceptOneAsync(cancellationToken).ConfigureAwait(false);
            return accepted;
        }
        finally
        {
            if (accepted == null) slots.Release();
            else
            {
                var released = 0;
                accepted.ConnectionClosed.Register(() => { if (Interlocked.Exchange(ref released, 1) == 0) slots.Release(); });
            }
        }
    }

    private async ValueTask<ConnectionContext?> AcceptOneAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            try
            {
                return await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
            {
                // One line a minute at most: a flood would otherwise write one per attempt.
                var now = Environment.TickCount64;
                var last = Interlocked.Read(ref lastLogged);
                if (last < 0 || now - last >= 60_000)
                {
                    Interlocked.Exchange(ref lastLogged, now);
                    log($"cannot accept a connection ({e.Message}): waiting for files to free up");
                }
                await Task.Delay(pause, cancellationToken).ConfigureAwait(false);
            }
        }
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}

/// <summary>
/// Keeps room for real requests while idle connections hold the slots: once more than half of the
/// cap is taken, a connection with no request in progress for <see cref="IdleUnderPressure"/> is closed,
/// instead of after the usual idle time-outs of many seconds.
/// </summary>
internal sealed class ConnectionPressure : IDisposable
{
    private static readonly object StateKey = new();

    private readonly ConcurrentDictionary<string, State> open = new();
    private readonly int cap;
    private readonly Action<string> log;
    private readonly Timer sweep;
    private bool underPressure;

    public ConnectionPressure(int cap, Action<string> log, TimeSpan? idleUnderPressure = null)
    {
        this.cap = cap;
        this.log = log;
        IdleUnderPressure = idleUnderPressure ?? TimeSpan.FromSeconds(1);
        var every = TimeSpan.FromTicks(Math.Max(IdleUnderPressure.Ticks / 4, TimeSpan.TicksPerMillisecond * 10));
        sweep = new Timer(_ => Sweep(), null, every, every);
    }

    public TimeSpan IdleUnderPressure { get; }

    public int Open => open.Count;

    private sealed class State(ConnectionContext connection)
    {
        public readonly ConnectionContext Connection = connection;
        public int Busy;
        public long IdleSince = Environment.TickCount64;
    }

    /// <summary>The connection middleware: counts the connection while it lives.</summary>
    public ConnectionDelegate Track(ConnectionDelegate next) => async connection =>
    {
        var state = new State(connection);
        connection.Items[StateKey] = state;
        open[connection.ConnectionId] = state;
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            open.TryRemove(connection.ConnectionId, out _);
        }
    };

    /// <summary>The request middleware: a connection with a request in progress is not idle.</summary>
    public async Task Request(Microsoft.AspNetCore.Http.HttpContext context, Func<Task> next)
    {
        var state = context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(StateKey, out var s) == true ? s as State : null;
        if (state != null) Interlocked.Increment(ref state.Busy);
        try
        {
            await next().ConfigureAwait(false);
        }
        finally
        {
            if (state != null)
            {
                Interlocked.Exchange(ref state.IdleSince, Environment.TickCount64);
                Interlocked.Decrement(ref state.Busy);
            }
        }
    }

    internal void Sweep()
    {
        var pressed = open.Count * 2 > cap;
        if (pressed != underPressure)
        {
            underPressure = pressed;
            if (pressed) log($"{open.Count} of {cap} connections held: idle ones are closed after {IdleUnderPressure.TotalSeconds:0.#} s until fewer are");
        }
        if (!pressed) return;
        var now = Environment.TickCount64;
        foreach (var state in open.Values)
        {
            if (Volatile.Read(ref state.Busy) > 0) continue;
            if (now - Interlocked.Read(ref state.IdleSince) < IdleUnderPressure.TotalMilliseconds) continue;
            state.Connection.Abort(new ConnectionAbortedException("idle while the server is short of connections"));
        }
    }

    public void Dispose() => sweep.Dispose();
}
