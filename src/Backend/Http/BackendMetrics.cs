/*
 * Keeps request counts, latencies and catalogue gauges in a private registry and writes them out
 * as Prometheus text. The constructor makes each labelled series up front and stores it in arrays,
 * so that counting a request is a matter of finding two indexes. CountAsync wraps the rest of the
 * pipeline and records the request once its answer is finished, whether that happens at once or
 * later. The arrays, Endpoints, Codes and the numbers EndpointOf returns share the same positions
 * and must change together. Catalogue gauges are not pushed; they are refreshed when ExportAsync
 * collects.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Prometheus;

namespace Funfair.Backend.Http;

/// <summary>
/// The host's figures for Prometheus at /metrics: requests and their latency by endpoint, the catalogue's
/// size, version and age, whether the store answers. Each host keeps its own registry, so several hosts
/// in one process (the tests) never count into each other. Counting a request allocates nothing.
/// </summary>
internal sealed class BackendMetrics
{
    // Endpoint labels by request path; anything else is "other", so odd paths cannot grow the series.
    private static readonly string[] Endpoints =
        ["project", "placements", "ids", "cpproject", "cpadurl", "creative", "region", "healthz", "readyz", "metrics", "other"];
    /// <summary>
    /// A code's position is its column in requests: 404 is column 4. A status missing here, such as
    /// 502, is counted under the code label "other".
    /// </summary>
    private static readonly int[] Codes = [200, 206, 304, 400, 404, 405, 413, 416, 500, 503];

    private readonly CollectorRegistry registry = Metrics.NewCustomRegistry();
    private readonly Counter.Child[,] requests;
    private readonly Counter.Child[] otherCodes;
    private readonly Histogram.Child[] latency;

    public BackendMetrics(Func<(int Projects, int Creatives, long Version, DateTimeOffset LoadedAt, bool StoreUp)> state)
    {
        var factory = Metrics.WithCustomRegistry(registry);
        var counter = factory.CreateCounter("funfair_requests_total", "Requests answered, by endpoint and status code.",
            new CounterConfiguration { LabelNames = ["endpoint", "code"] });
        // The bucket bounds start at 50 microseconds and double 17 times, so the last finite one
        // is about 6.55 seconds.
        var histogram = factory.CreateHistogram("funfair_request_duration_seconds", "Time from the request's arrival to the end of its answer, by endpoint.",
            new HistogramConfiguration { LabelNames = ["endpoint"], Buckets = Histogram.ExponentialBuckets(0.00005, 2, 18) });
        requests = new Counter.Child[Endpoints.Length, Codes.Length];
        otherCodes = new Counter.Child[Endpoints.Length];
        latency = new Histogram.Child[Endpoints.Length];
        for (var e = 0; e < Endpoints.Length; e++)
        {
            for (var c = 0; c < Codes.Length; c++)
                requests[e, c] = counter.WithLabels(Endpoints[e], Codes[c].ToString(System.Globalization.CultureInfo.InvariantCulture));
            otherCodes[e] = counter.WithLabels(Endpoints[e], "other");
            latency[e] = histogram.WithLabels(Endpoints[e]);
        }

        var projects = factory.CreateGauge("funfair_catalogue_projects", "Projects in the catalogue answered from.");
        var creatives = factory.CreateGauge("funfair_catalogue_creatives", "Creative files in the catalogue answered from.");
        var version = factory.CreateGauge("funfair_catalogue_version", "The store's version of the catalogue answered from (0 for a data folder).");
        var age = factory.CreateGauge("funfair_catalogue_age_seconds", "Seconds since the catalogue answered from was loaded.");
        var up = factory.CreateGauge("funfair_store_up", "1 when the catalogue's store answers, 0 while it does not.");
        // Runs before each collection. The state is read once, so the gauges set here come from
        // the same reading.
        registry.AddBeforeCollectCallback(() =>
        {
            var now = state();
            projects.Set(now.Projects);
            creatives.Set(now.Creatives);
            version.Set(now.Version);
            age.Set((DateTimeOffset.UtcNow - now.LoadedAt).TotalSeconds);
            up.Set(now.StoreUp ? 1 : 0);
        });
    }

    /// <summary>Counts and times every request that passes.</summary>
    public Task CountAsync(HttpContext ctx, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        var running = next(ctx);
        // A task that has already failed or been cancelled also takes this way, so that awaiting
        // it passes the exception on after the count.
        if (!running.IsCompletedSuccessfully) return CountAfterAsync(running, ctx, started);
        Count(ctx, started);
        return Task.CompletedTask;
    }

    // Only an answer still being written pays for a waiting state.
    private async Task CountAfterAsync(Task running, HttpContext ctx, long started)
    {
        // The finally counts a failed or aborted request too, under whatever status the response
        // holds by then.
        try { await running; }
        finally { Count(ctx, started); }
    }

    private void Count(HttpContext ctx, long started)
    {
        var e = EndpointOf(ctx.Request.Path.Value);
        var c = Array.IndexOf(Codes, ctx.Response.StatusCode);
        (c >= 0 ? requests[e, c] : otherCodes[e]).Inc();
        latency[e].Observe(Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    public async Task ExportAsync(HttpContext ctx)
    {
        ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        await registry.CollectAndExportAsTextAsync(ctx.Response.Body, ctx.RequestAborted);
    }

    /// <summary>
    /// Gives the row in Endpoints: "/norvaneads/ads/a.png" gives 5, "creative". The comparison is
    /// exact and case-sensitive, so "/healthz/" falls to 10, "other". A label inserted into
    /// Endpoints shifts the numbers after it.
    /// </summary>
    private static int EndpointOf(string? path) => path switch
    {
        "/wendra/fetchproject.php" => 0,
        "/wendra/fetchadplacements.php" => 1,
        "/adfuse/fetchServerAdIds.php" => 2,
        "/norvaneads/scripts/fetchcpproject.php" => 3,
        "/norvaneads/scripts/fetchcpadurl.php" => 4,
        "/getconfig/pubvendors" => 6,
        "/healthz" => 7,
        "/readyz" => 8,
        "/metrics" => 9,
        _ when path is not null && path.StartsWith("/norvaneads/ads/", StringComparison.Ordinal) => 5,
        _ => 10,
    };
}
