using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Funfair.Bench.Backend;

/// <summary>
/// The most the server stack gives: a bare minimal-API endpoint per method on a Kestrel set up as the
/// backend's (empty builder, same limits), in this process. It takes the same request (the same
/// form, for a POST) and answers as many bytes as the endpoint it is measured beside.
/// </summary>
internal sealed class CeilingServer : IAsyncDisposable
{
    public const string GetPath = "/ceiling/bytes";
    public const string PostPath = "/ceiling/form";

    // Answers are cut from this, so a ceiling request can be answered with as many bytes as the endpoint it stands beside.
    static readonly byte[] Filler = Enumerable.Repeat((byte)'x', 1 << 20).ToArray();

    public static ReadOnlySpan<byte> Answer(int bytes) => Filler.AsSpan(0, bytes);

    readonly WebApplication app;

    CeilingServer(WebApplication app, IPEndPoint endPoint)
    {
        this.app = app;
        EndPoint = endPoint;
    }

    public IPEndPoint EndPoint { get; }

    public static async Task<CeilingServer> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            // As the backend's host sets them.
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxConcurrentConnections = 512;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(15);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.MapGet(GetPath, (int n) => Results.Bytes(Filler.AsMemory(0, n), "text/plain"));
        app.MapPost(PostPath, async (HttpRequest request, int n) =>
        {
            var form = await request.ReadFormAsync();
            return form.Count > 0 ? Results.Bytes(Filler.AsMemory(0, n), "text/plain") : Results.BadRequest();
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new CeilingServer(app, new IPEndPoint(IPAddress.Loopback, new Uri(address).Port));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
