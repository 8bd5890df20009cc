using Funfair.Backend.Catalogue;
using Funfair.Backend.Http;
using Npgsql;

namespace Funfair.Backend.Store;

/// <summary>
/// Keeps an instance's catalogue that of the database: listens on the change channel, and on a
/// notification (or a newer version seen by the once-a-second check) loads the new catalogue and
/// swaps it in whole. While the database cannot be reached the instance goes on answering from the
/// catalogue it holds, reports itself not ready, and reconnects by itself; on reconnecting it picks
/// up whatever changed meanwhile.
/// </summary>
internal sealed class CatalogueFeed : IAsyncDisposable
{
    private static readonly TimeSpan Check = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan MaxRetry = TimeSpan.FromSeconds(5);

    private readonly CatalogueDatabase store;
    private readonly LiveCatalogue live;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private volatile bool reachable = true;
    private long refused = -1;

    public CatalogueFeed(CatalogueDatabase store, LiveCatalogue live, Action<string> log)
    {
        this.store = store;
        this.live = live;
        this.log = log;
        loop = Task.Run(() => RunAsync(stop.Token));
    }

    /// <summary>Whether the database answered the last time it was asked.</summary>
    public bool Reachable => reachable;

    private async Task RunAsync(CancellationToken ct)
    {
        var retry = TimeSpan.FromMilliseconds(250);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var conn = await store.DataSource.OpenConnectionAsync(ct);
                await using (var listen = new NpgsqlCommand($"LISTEN {CatalogueDatabase.Channel}", conn))
                    await listen.ExecuteNonQueryAsync(ct);
                if (!reachable) log("catalogue store reachable again");
                reachable = true;
                retry = TimeSpan.FromMilliseconds(250);
                while (!ct.IsCancellationRequested)
                {
                    // Changes made while no one listened (or a lost notification) are seen by the version.
                    await using (var version = new NpgsqlCommand("SELECT version FROM catalogue_state", conn))
                        if ((long)(await version.ExecuteScalarAsync(ct))! is var v && v != live.Current.Catalogue.Version && v != refused)
                            await ReloadAsync(ct);
                    // Returns at a notification, or after the check interval.
                    await conn.WaitAsync(Check, ct);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception ex) when (ex is NpgsqlException or IOException or TimeoutException or System.Net.Sockets.SocketException or InvalidOperationException)
            {
                if (reachable) log($"catalogue store unreachable, answering from catalogue version {live.Current.Catalogue.Version}: {ex.GetType().Name}: {ex.Message}");
                reachable = false;
                try { await Task.Delay(retry, ct); } catch (OperationCanceledException) { return; }
                retry = TimeSpan.FromTicks(Math.Min(MaxRetry.Ticks, retry.Ticks * 2));
            }
        }
    }

    private async Task ReloadAsync(CancellationToken ct)
    {
        try
        {
            var catalogue = await store.LoadAsync(ct);
            live.Swap(new CatalogueAnswers(catalogue));
            log($"catalogue version {catalogue.Version} in use: {catalogue.Projects.Count} projects");
        }
        catch (CatalogueException ex)
        {
            refused = await store.VersionAsync(ct);
            // Every write is checked before it commits, so this is a store changed by hand.
            log($"catalogue in the store refused, keeping version {live.Current.Catalogue.Version}: {ex.Message}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        try { await loop; } catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
