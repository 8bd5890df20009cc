using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Funfair.Backend;
using Funfair.Backend.Demo;

namespace Funfair.Bench.Backend;

/// <summary>
/// A bounded load run against the embedded backend over loopback: a mix of every request the game
/// makes, each answer checked against the one a lone request got. Prints throughput and latency
/// percentiles; exits non-zero when any answer was wrong.
/// </summary>
public static class BackendLoadBench
{
    private sealed record Request(string Kind, HttpMethod Method, string Path, (string, string)[]? Form);

    public static async Task<int> RunAsync(string[] args)
    {
        var total = Option(args, "--requests", 5000);
        var concurrency = Option(args, "--concurrency", 64);
        var warmup = Option(args, "--warmup", 1000);
        var data = Path.Combine(Path.GetTempPath(), "funfair-backend-bench-" + Guid.NewGuid().ToString("N"));
        var log = new ConcurrentQueue<string>();
        try
        {
            await using var host = await BackendHost.StartAsync(new BackendOptions
            {
                DataDirectory = data,
                Region = RegionAnswer.NotEea,
                Log = log.Enqueue,
            });
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency });
            http.BaseAddress = host.BaseUrl;

            var requests = await BuildMixAsync(http);
            var expected = new Dictionary<Request, byte[]>();
            foreach (var r in requests) expected[r] = (await SendAsync(http, r)).Body;
            var startupLines = log.Count;

            var wrong = new ConcurrentQueue<string>();
            // An unmeasured round first, so that compilation and connection set-up stay out of the figures.
            await RunRoundAsync(http, requests, expected, new double[warmup], concurrency, wrong);
            var latencies = new double[total];
            var clock = Stopwatch.StartNew();
            await RunRoundAsync(http, requests, expected, latencies, concurrency, wrong);
            clock.Stop();

            Array.Sort(latencies);
            Console.WriteLine($"backend load: {total} requests after {warmup} unmeasured, {concurrency} at a time, {requests.Count} distinct " +
                $"({string.Join(", ", requests.GroupBy(r => r.Kind).Select(g => $"{g.Key} {g.Count()}"))})");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {total / clock.Elapsed.TotalSeconds:0} requests/s over {clock.Elapsed.TotalSeconds:0.00} s; latency ms " +
                $"p50 {Percentile(latencies, 0.50):0.00}, p90 {Percentile(latencies, 0.90):0.00}, " +
                $"p99 {Percentile(latencies, 0.99):0.00}, max {latencies[^1]:0.00}"));
            var extraLog = log.Skip(startupLines).ToArray();
            Console.WriteLine($"  wrong answers: {wrong.Count}; backend log lines during the run: {extraLog.Length}");
            foreach (var line in wrong.Take(5).Concat(extraLog.Take(5))) Console.WriteLine("    " + line);
            return wrong.IsEmpty && extraLog.Length == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static Task RunRoundAsync(HttpClient http, List<Request> requests, Dictionary<Request, byte[]> expected,
        double[] latencies, int concurrency, ConcurrentQueue<string> wrong)
    {
        var next = -1;
        return Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
        {
            for (var i = Interlocked.Increment(ref next); i < latencies.Length; i = Interlocked.Increment(ref next))
            {
                var request = requests[i % requests.Count];
                var started = Stopwatch.GetTimestamp();
                var (status, body) = await SendAsync(http, request);
                latencies[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (status != 200 || !body.AsSpan().SequenceEqual(expected[request]))
                    wrong.Enqueue($"{request.Kind} {request.Path}: status {status}, {body.Length} bytes");
            }
        })));
    }

    /// <summary>Every request the game sends at start-up, the creatives it downloads, and the region check.</summary>
    private static async Task<List<Request>> BuildMixAsync(HttpClient http)
    {
        var id = DemoCatalogue.ProjectId.ToString(CultureInfo.InvariantCulture);
        const string sig = DemoCatalogue.Signature, platform = DemoCatalogue.Platform;
        var mix = new List<Request>
        {
            new("project", HttpMethod.Post, "/wendra/fetchproject.php", [("ProjectId", id), ("Signature", sig), ("Version", "1.0"), ("Platform", platform)]),
            new("placements", HttpMethod.Post, "/wendra/fetchadplacements.php", [("ProjectId", id), ("Signature", sig), ("Platform", platform)]),
            new("ids", HttpMethod.Post, "/adfuse/fetchServerAdIds.php", [("Signature", sig), ("ProjectId", id), ("Platform", platform)]),
            new("cpproject", HttpMethod.Post, "/norvaneads/scripts/fetchcpproject.php",
                [("ProjectId", id), ("Signature", sig), ("Platform", platform), ("Brand", DemoCatalogue.Brand), ("Category", DemoCatalogue.Category)]),
            new("region", HttpMethod.Get, "/getconfig/pubvendors", null),
        };

        // Check the answers once by their meaning, so the load run compares against right answers.
        var project = JsonDocument.Parse(await TextAsync(http, mix[0])).RootElement;
        Require(project.TryGetProperty("ShowCrossPromo", out _) && project.TryGetProperty("CampaignType", out _), "project record");
        Require(JsonDocument.Parse(await TextAsync(http, mix[1])).RootElement.GetProperty("Data").GetArrayLength() == 7, "placements");
        Require((await TextAsync(http, mix[2])).Split('\n').Length == 2, "mediation ids");
        Require(await TextAsync(http, mix[4]) == """{"is_request_in_eea_or_unknown":false}""", "region");
        var promoted = JsonDocument.Parse((await TextAsync(http, mix[3])).Split('\n')[0]).RootElement.GetProperty("Data")
            .EnumerateArray().Select(e => e.GetProperty("Id").GetInt32().ToString(CultureInfo.InvariantCulture)).ToArray();
        Require(promoted.SequenceEqual(DemoCatalogue.OtherProjectIds.Select(i => i.ToString(CultureInfo.InvariantCulture))), "promoted games");

        var urls = new Request("cpadurl", HttpMethod.Post, "/norvaneads/scripts/fetchcpadurl.php",
            [.. promoted.Select((p, i) => ($"ProjectId{i + 1}", p)), ("Signature", sig), ("Platform", platform),
                ("Count", promoted.Length.ToString(CultureInfo.InvariantCulture))]);
        mix.Add(urls);
        var links = JsonDocument.Parse(await TextAsync(http, urls)).RootElement.GetProperty("Data").EnumerateArray()
            .Select(e => e.GetProperty("FileLink").GetString()!).ToArray();
        Require(links.Length >= 7, "creative list");
        mix.AddRange(links.Select(l => new Request("creative", HttpMethod.Get, "/norvaneads/ads/" + l, null)));
        return mix;
    }

    private static async Task<(int Status, byte[] Body)> SendAsync(HttpClient http, Request r)
    {
        using var message = new HttpRequestMessage(r.Method, r.Path);
        if (r.Form is not null)
            message.Content = new FormUrlEncodedContent(r.Form.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        using var answer = await http.SendAsync(message);
        return ((int)answer.StatusCode, await answer.Content.ReadAsByteArrayAsync());
    }

    private static async Task<string> TextAsync(HttpClient http, Request r)
    {
        var (status, body) = await SendAsync(http, r);
        Require(status == 200, $"{r.Kind} status {status}");
        return System.Text.Encoding.UTF8.GetString(body);
    }

    private static void Require(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException($"backend bench: wrong answer for {what}");
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
