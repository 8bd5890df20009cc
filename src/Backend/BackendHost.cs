using Funfair.Backend.Catalogue;
using Funfair.Backend.Demo;
using Funfair.Backend.Events;
using Funfair.Backend.Http;
using Funfair.Backend.Store;
using Funfair.Backend.Studio;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Funfair.Backend;

/// <summary>
/// The backend running in this process. The desktop game and the tests start it on loopback with a
/// free port; the standalone program starts it on a fixed address.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private volatile RegionAnswer region;

    private readonly Npgsql.NpgsqlDataSource? database;

    private BackendHost(WebApplication app, RegionAnswer region, string dataDirectory, Npgsql.NpgsqlDataSource? database)
    {
        this.app = app;
        this.database = database;
        this.region = region;
        DataDirectory = dataDirectory;
    }

    /// <summary>
    /// The first bound address with its real port, e.g. "http://127.0.0.1:41234/" (a Uri always prints
    /// its "/" path); build request URLs with <c>new Uri(BaseUrl, "/wendra/fetchproject.php")</c> or use <see cref="BaseAddress"/>.
    /// </summary>
    public Uri BaseUrl { get; private set; } = null!;

    /// <summary>
    /// <see cref="BaseUrl"/> as text without the trailing slash a <see cref="Uri"/> prints, e.g.
    /// "http://127.0.0.1:41234": the value for the clients' BackendBaseURL, which they follow with "/path".
    /// </summary>
    public string BaseAddress => BaseUrl.GetLeftPart(UriPartial.Authority);

    /// <summary>The full path of the data folder being served.</summary>
    public string DataDirectory { get; }

    /// <summary>What the region check answers from now on.</summary>
    public RegionAnswer Region { get => region; set => region = value; }

    /// <summary>
    /// Fills an empty data folder with the demo set, loads and checks the catalogue, and starts listening.
    /// </summary>
    /// <exception cref="CatalogueException">The catalogue is broken; the message names the file and the member at fault.</exception>
    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var log = new RepeatedLines(options.Log ?? (line => Console.Error.WriteLine("backend: " + line))).Write;
        var dataDirectory = Path.GetFullPath(options.DataDirectory);

        Npgsql.NpgsqlDataSource? database = null;
        EventStore? events = null;
        CatalogueDatabase? store = null;
        ProjectCatalogue catalogue;
        try
        {
            if (options.Database is { } connection)
            {
                database = Npgsql.NpgsqlDataSource.Create(connection);
                log($"store: database {Describe(connection)}");
                events = new EventStore(database);
                await events.MigrateAsync(ct);
                store = new CatalogueDatabase(database, Path.Combine(dataDirectory, CreativeCacheFolder));
                await store.MigrateAsync(ct);
                if (await store.VersionAsync(ct) == 0)
                {
                    // A new database starts with the data folder's catalogue (the demo set when the folder is empty).
                    if (await DemoData.EnsureAsync(dataDirectory, log, ct)) log($"demo data written to {dataDirectory}");
                    if (await store.ImportAsync(dataDirectory, ct)) log($"the database held no catalogue: {dataDirectory} imported");
                }
                catalogue = await store.LoadAsync(ct);
            }
            else
            {
                if (await DemoData.EnsureAsync(dataDirectory, log, ct))
                    log($"demo data written to {dataDirectory}");
                catalogue = CatalogueLoader.Load(dataDirectory);
            }
        }
        catch
        {
            if (database is not null) await database.DisposeAsync();
            throw;
        }
        log($"catalogue loaded: {catalogue.Projects.Count} projects, {catalogue.Projects.Sum(p => p.Creatives.Count)} creatives"
            + (store is null ? "" : $", version {catalogue.Version}"));

        var openFiles = ConnectionCap.OpenFileLimit();
        var openNow = ConnectionCap.OpenNow() ?? 0;
        var maxConnections = ConnectionCap.For(options.MaxConnections, openFiles, openNow);
        if (maxConnections < options.MaxConnections)
            log($"connections held at once: {maxConnections}, not {options.MaxConnections}, as the process may open only {openFiles} files ({openNow} open)");

        var pressure = new ConnectionPressure(maxConnections, log);

        // The empty builder reads no configuration files and adds no console logging, so an embedding
        // game's folder and console stay its own.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = dataDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(pressure.Track));
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxConcurrentConnections = maxConnections;
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
        });
        if (options.ListenSocket is { } socket)
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.ListenHandle((ulong)socket.Handle));
        else
            builder.WebHost.UseUrls(options.Urls);
        builder.Services.AddRoutingCore();
        // Registered last, so the server takes it over the plain socket transport.
        builder.Services.AddSingleton<IConnectionListenerFactory>(services => new SteadyListenerFactory(
            services.GetRequiredService<IOptions<SocketTransportOptions>>(), services.GetRequiredService<ILoggerFactory>(),
            maxConnections + AcceptedOverCap, () => ConnectionCap.ShortOfFiles(openFiles), log));

        ConsoleAccount? account = null;
        if (options.ConsoleAccount is { } settings)
        {
            account = new ConsoleAccount(settings, TimeProvider.System, database is null ? null : new DatabaseLockout(database));
            account.CheckSettings();
            var seal = new KeySealSecret(settings.PasswordHash);
            builder.Services.AddSingleton(seal);
            ConsoleEndpoints.AddServices(builder.Services, keys =>
            {
                keys.Services.Configure<Microsoft.AspNetCore.DataProtection.KeyManagement.KeyManagementOptions>(
                    o => o.XmlEncryptor = new SealedKeys(seal));
                if (database is not null)
                    keys.Services.Configure<Microsoft.AspNetCore.DataProtection.KeyManagement.KeyManagementOptions>(
                        o => o.XmlRepository = new DatabaseKeys(database));
                else
                    keys.PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(dataDirectory, "console-keys")));
            });
        }
        // The default lifetime takes SIGINT and SIGTERM for itself and only flags the host as stopping,
        // which nothing here waits on: the embedding game, or the standalone program, would no longer end.
        builder.Services.AddSingleton<IHostLifetime, SignalsLeftToProcess>();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A refused connection is the limit working; one warning each would let a flood fill the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        // Hosting opens a log scope and an activity for every request whenever its logger is on at any
        // level; it only logs request starts and ends, which nobody reads here.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddProvider(new ForwardingLoggerProvider(log));

        var app = builder.Build();
        app.Use(pressure.Request);
        var live = new LiveCatalogue(new CatalogueAnswers(catalogue));
        var host = new BackendHost(app, options.Region, dataDirectory, database);
        host.Live = live;
        host.pressure = pressure;
        if (store is not null) host.feed = new CatalogueFeed(store, live, log);
        var metrics = new BackendMetrics(() =>
        {
            var c = live.Current.Catalogue;
            return (c.Projects.Count, c.CreativeCount, c.Version, live.LoadedAt, host.StoreReachable);
        });
        app.Use(metrics.CountAsync);
        if (options.RequestObserved is { } observe)
            app.Use(async (ctx, next) =>
            {
                observe(ctx.Request.Method, ctx.Request.Path.Value ?? "");
                await next(ctx);
            });
        new Endpoints(live, () => host.region, log).Map(app);
        // Live: the process answers. Ready: its store answers and it holds a catalogue (it always does once started).
        app.MapGet("/healthz", () => Results.Text("ok\n"));
        app.MapGet("/metrics", (RequestDelegate)metrics.ExportAsync);
        app.MapGet("/readyz", () => host.StoreReachable
            ? Results.Text($"ready: catalogue version {host.CatalogueVersion}\n")
            : Results.Text($"not ready: the store is unreachable; answering from catalogue version {host.CatalogueVersion}\n", statusCode: 503));
        new EventEndpoint(events, log).Map(app);
        new ConsoleEndpoints(account, () => live.Current.Catalogue, store, database is null ? null : new EventStats(database), log).Map(app);

        await app.StartAsync(ct);
        if (options.ListenSocket is { } given)
        {
            // The server reports a handed-over socket as "<file handle>"; the socket knows its address.
            host.BaseUrl = new Uri($"http://{given.LocalEndPoint}");
            return host;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
        var address = addresses.FirstOrDefault() ?? throw new InvalidOperationException("the server reported no bound address");
        foreach (var bound in addresses)
            if (!new Uri(bound).IsLoopback)
                log($"listening on {bound}, which other machines can reach");
        host.BaseUrl = new Uri(address.TrimEnd('/'));
        return host;
    }

    /// <summary>The folder under the data folder where an instance on a database keeps its copies of the creatives.</summary>
    public const string CreativeCacheFolder = "db-creatives";

    private CatalogueFeed? feed;
    private ConnectionPressure? pressure;

    // Connections taken past the cap only to be closed at once: a few, so a flood drains from the backlog quickly.
    private const int AcceptedOverCap = 16;

    internal LiveCatalogue Live { get; private set; } = null!;

    /// <summary>The catalogue version answered from now (0 for a data folder).</summary>
    public long CatalogueVersion => Live.Current.Catalogue.Version;

    /// <summary>Whether the store answers (always, for a data folder); the catalogue held is answered from either way.</summary>
    public bool StoreReachable => feed?.Reachable ?? true;

    /// <summary>Host, port and database of a connection string: never its password.</summary>
    internal static string Describe(string connectionString)
    {
        try
        {
            var b = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
            return $"{b.Host}:{b.Port}/{b.Database} as {b.Username}";
        }
        catch (ArgumentException) { return "(a connection string that cannot be read)"; }
    }

    public async ValueTask DisposeAsync()
    {
        if (feed is not null) await feed.DisposeAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        pressure?.Dispose();
        if (database is not null) await database.DisposeAsync();
    }
}

/// <summary>A host lifetime that ignores process signals; whoever embeds the host decides when it stops.</summary>
internal sealed class SignalsLeftToProcess : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
