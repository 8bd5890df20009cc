/*
 * Runs the backend inside this process, sends a mix of game requests once through HttpClient to
 * learn their answers, then replays them as raw bytes over sockets. RunAsync drives it:
 * BuildMixAsync makes and checks the requests, SendAsync fills the table of expected bodies, and
 * only then can targets be built, because an endpoint's target needs those bytes and its ceiling
 * needs their lengths. Rounds on the two servers alternate and are reduced to one table row per
 * kind of request. The exit code also depends on the backend's log, which must stay silent once
 * the expected answers are in.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Funfair.Backend;
using Funfair.Backend.Demo;

namespace Funfair.Bench.Backend;

/// <summary>
/// A bounded load run against the embedded backend over loopback, one endpoint at a time, beside a
/// bare endpoint on the same server stack (the ceiling), each answer checked against the one a lone
/// request got. Prints throughput and latency percentiles; exits non-zero when any answer was wrong.
/// </summary>
public static class BackendLoadBench
{
    /// <summary>
    /// Serves as a dictionary key, and record equality compares Form by array reference, so a
    /// lookup needs the same array that was stored, not a copy with equal fields. Kind decides
    /// which row of the table a request counts towards, and a null Form means a request without a
    /// body.
    /// </summary>
    private sealed record Request(string Kind, HttpMethod Method, string Path, (string, string)[]? Form);

    public static async Task<int> RunAsync(string[] args)
    {
        var connections = Option(args, "--connections", 64);
        var pipeline = Option(args, "--pipeline", 16);
        var seconds = Option(args, "--seconds", 2);
        // --projects N serves a made-up catalogue of N projects instead of the five of the demo.
        var projects = Option(args, "--projects", 0);
        // A fresh name per run keeps two runs apart and lets the finally block delete the whole
        // folder.
        var data = Path.Combine(Path.GetTempPath(), "funfair-backend-bench-" + Guid.NewGuid().ToString("N"));
        // The backend may log from several threads at once while this method counts and reads the
        // lines, hence a concurrent queue.
        var log = new ConcurrentQueue<string>();
        try
        {
            // The catalogue has to be on disk before the host starts, or before the import below
            // reads it.
            if (projects > 0)
            {
                var made = Stopwatch.StartNew();
                await CatalogueGenerator.WriteAsync(data, projects);
                Console.WriteLine($"backend catalogue: {projects} projects made in {made.Elapsed.TotalSeconds:0.0} s");
            }
            // --db CONNECTION serves the catalogue from PostgreSQL (give an empty database: the catalogue is imported into it first).
            var database = Text(args, "--db");
            // Only a generated catalogue is imported here, ahead of the start-up stopwatch, so
            // that the import is not charged to the backend's start-up time.
            if (database is not null && projects > 0)
            {
                var importing = Stopwatch.StartNew();
                await using var source = Npgsql.NpgsqlDataSource.Create(database);
                var store = new Funfair.Backend.Store.CatalogueDatabase(source, Path.Combine(data, BackendHost.CreativeCacheFolder));
                await store.MigrateAsync();
                await store.ImportAsync(data);
                Console.WriteLine($"backend catalogue: imported into the database in {importing.Elapsed.TotalSeconds:0.0} s");
            }
            // Forcing a full collection here and again after the start leaves only live objects in
            // both readings, so their difference is what the backend keeps, not garbage from
            // making the catalogue.
            var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            var starting = Stopwatch.StartNew();
            // Disposed when the try block ends, thus before the finally block deletes the folder
            // it works in.
            await using var host = await BackendHost.StartAsync(new BackendOptions
            {
                DataDirectory = data,
                Database = database,
                Region = RegionAnswer.NotEea,
                Log = log.Enqueue,
            });
            var startup = starting.Elapsed;
            var heap = GC.GetTotalMemory(forceFullCollection: true) - heapBefore;
            using (var self = Process.GetCurrentProcess())
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"backend start-up: {startup.TotalSeconds:0.00} s, live heap {heap / 1e6:0.0} MB, process RSS {self.WorkingSet64 / 1e6:0} MB ({(projects > 0 ? projects : 5)} projects; goal at 10,000: under 5 s and 300 MB)"));
            await using var ceiling = await CeilingServer.StartAsync();
            using var http = new HttpClient();
            http.BaseAddress = host.BaseUrl;

            // Only a catalogue larger than 5 gets the category requests: --projects 3 is
            // generated, yet runs the plain mix.
            var requests = await BuildMixAsync(http, projects > 5);
            var expected = new Dictionary<Request, byte[]>();
            // One request at a time, with no load yet: these bodies are what the load run's
            // answers are compared with.
            foreach (var r in requests) expected[r] = (await SendAsync(http, r)).Body;
            // Lines logged up to here belong to start-up and the checks; later ones count against
            // the run.
            var startupLines = log.Count;

            RawLoad.Target Target(string name, IEnumerable<Request> rs)
            {
                // Requests and expected bodies are two parallel arrays, so both must come from one
                // list in one order.
                var list = rs.ToArray();
                return new(name, [.. list.Select(Raw)], [.. list.Select(r => expected[r])]);
            }
            // Each request's stand-in on the bare endpoint: the same form in, as many bytes out.
            RawLoad.Target Ceiling(string name, IEnumerable<Request> rs)
            {
                // The byte count travels in the query as n, and the expected body is cut from the
                // same filler the server sends. A body may therefore be at most 1,048,576 bytes,
                // the filler's length; a longer slice throws.
                var list = rs.ToArray();
                return new("ceiling " + name, [.. list.Select(r => r.Form is null
                        ? RawLoad.Get($"{CeilingServer.GetPath}?n={expected[r].Length}")
                        : RawLoad.PostForm($"{CeilingServer.PostPath}?n={expected[r].Length}", FormText(r)))],
                    [.. list.Select(r => CeilingServer.Answer(expected[r].Length).ToArray())]);
            }
            // --only NAME measures one endpoint (e.g. to profile it).
            var only = Text(args, "--only");
            // Groups keep the order in which kinds first appear in the mix. The method shown in
            // the table is read from a group's first request, so one kind must not mix GET and
            // POST.
            var targets = requests.GroupBy(r => r.Kind).Where(g => only is null || g.Key == only).Select(g => (Target: Target(g.Key, g), Ceiling: Ceiling(g.Key, g), Post: g.First().Method == HttpMethod.Post)).ToArray();

            var backend = new IPEndPoint(IPAddress.Loopback, host.BaseUrl.Port);
            var warm = TimeSpan.FromSeconds(0.5);

            Console.WriteLine($"backend load: raw sockets, {connections} connections, {pipeline} requests pipelined on each, " +
                $"{seconds} s per endpoint in turns with its ceiling, a bare minimal-API endpoint on the same Kestrel set-up in this process that takes the same request and answers as many bytes");
            // One unmeasured pass over everything first, so that compilation stays out of the figures.
            foreach (var t in targets)
            {
                RawLoad.Run(ceiling.EndPoint, t.Ceiling, connections, pipeline, warm, warm);
                RawLoad.Run(backend, t.Target, connections, pipeline, warm, warm);
            }
            // Each endpoint takes turns with its ceiling in short rounds, who goes first alternating, so a
            // change in the machine's load (other work on it) falls on both alike. The ratio is the median
            // of the rounds' own ratios: a burst of other work spoils one round, not the figure.
            const int rounds = 6;
            // The cast avoids integer division: 2 seconds over 6 rounds gives slices of about 0.33
            // s, where 2 / 6 would give zero.
            var slice = TimeSpan.FromSeconds(seconds / (double)rounds);
            var settle = TimeSpan.FromSeconds(0.1);
            (RawLoad.Result Endpoint, RawLoad.Result Ceiling, double Ratio) Turns(IPEndPoint at, RawLoad.Target t, RawLoad.Target c)
            {
                var mine = new List<RawLoad.Result>();
                var theirs = new List<RawLoad.Result>();
                for (int r = 0; r < rounds; r++)
                {
                    // Even rounds run the ceiling first and odd rounds run it last, but each round
                    // adds one result to both lists, so equal indexes still mean the same round.
                    if (r % 2 == 0) theirs.Add(RawLoad.Run(ceiling.EndPoint, c, connections, pipeline, settle, slice));
                    mine.Add(RawLoad.Run(at, t, connections, pipeline, settle, slice));
                    if (r % 2 == 1) theirs.Add(RawLoad.Run(ceiling.EndPoint, c, connections, pipeline, settle, slice));
                }
                // Zip divides each round by its own partner before sorting; sorting the two lists
                // separately would pair rounds that ran at different times.
                var ratios = mine.Zip(theirs, (m, h) => m.RequestsPerSecond / h.RequestsPerSecond).Order().ToArray();
                // With 6 rounds this averages ratios[2] and ratios[3], the middle two. For an odd
                // count both indexes coincide, as with 5, where both are 2.
                var median = (ratios[(rounds - 1) / 2] + ratios[rounds / 2]) / 2;
                return (Combine(mine), Combine(theirs), median);
            }
            // ToArray makes the measurements happen here, once and one after another. A lazy
            // sequence would run them again when the wrong answers are summed below.
            var results = targets.Select(t => (t.Target.Name, t.Post, Pair: Turns(backend, t.Target, t.Ceiling))).ToArray();

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {"endpoint",-12} {"req/s",9} {"ceiling",9} {"× ceiling",9} {"p50 ms",7} {"p99 ms",7} {"ceiling p99",11} {"p99 ×",6} {"B/req",6} {"ceiling",7}"));
            foreach (var (name, isPost, (r, c, ratio)) in results)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-12} {r.RequestsPerSecond,9:0} {c.RequestsPerSecond,9:0} {ratio,9:0.00} {r.P50,7:0.00} {r.P99,7:0.00} {c.P99,11:0.00} {r.P99 / c.P99,6:0.00} {r.AllocatedPerRequest,6:0} {c.AllocatedPerRequest,7:0}   ({(isPost ? "POST" : "GET")})"));
            Console.WriteLine($"  × ceiling: the median over {rounds} paired rounds; req/s: the mean over them; B/req: bytes allocated in this process per answer, load generator included (the same for both)");
            Console.WriteLine("  goal: every endpoint ≥ 0.90 × its ceiling's req/s at 5 projects, ≥ 0.80 at 10,000; p99 ≤ 2 × the ceiling's p99");

            // Wrong answers from the ceiling count as well, since a faulty yardstick would spoil
            // the ratio.
            var wrong = results.Sum(r => r.Pair.Endpoint.Wrong + r.Pair.Ceiling.Wrong);
            // Skip works because the queue keeps arrival order and nothing is removed from it.
            var extraLog = log.Skip(startupLines).ToArray();
            Console.WriteLine($"  wrong answers: {wrong}; backend log lines during the run: {extraLog.Length}");
            foreach (var line in extraLog.Take(5)) Console.WriteLine("    " + line);
            // A log line fails the run even when the answers were right.
            return wrong == 0 && extraLog.Length == 0 ? 0 : 1;
        }
        finally
        {
            // A missing folder also lands in this catch, as DirectoryNotFoundException is an
            // IOException, so cleaning up does not hide the result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    // Rates as the total over the rounds; percentiles as their mean (each round holds a similar count).
    static RawLoad.Result Combine(List<RawLoad.Result> rounds) => new(
        rounds.Average(r => r.RequestsPerSecond), rounds.Average(r => r.P50), rounds.Average(r => r.P99),
        rounds.Sum(r => r.Wrong), rounds.Sum(r => r.Count), rounds.Average(r => r.AllocatedPerRequest));

    /// <summary>
    /// Builds the bytes once, before the load, so that the sender does not format requests while it
    /// is measured.
    /// </summary>
    private static byte[] Raw(Request r) => r.Form is null
        ? RawLoad.Get(r.Path)
        : RawLoad.PostForm(r.Path, FormText(r));

    /// <summary>
    /// Needs a request with a form. Names and values are escaped one by one before joining, so an
    /// &amp; or = inside a value cannot split a field. A space becomes %20 here and + in
    /// FormUrlEncodedContent; form decoding reads both as a space.
    /// </summary>
    private static string FormText(Request r) =>
        string.Join('&', r.Form!.Select(f => $"{Uri.EscapeDataString(f.Item1)}={Uri.EscapeDataString(f.Item2)}"));

    /// <summary>Every request the game sends at start-up, the creatives it downloads, and the region check.</summary>
    private static async Task<List<Request>> BuildMixAsync(HttpClient http, bool generated)
    {
        var id = DemoCatalogue.ProjectId.ToString(CultureInfo.InvariantCulture);
        const string sig = DemoCatalogue.Signature, platform = DemoCatalogue.Platform;
        // The checks below address these entries by index, 0 to 4, so new requests belong after
        // them.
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
        // Two lines means exactly one line break in the answer.
        Require((await TextAsync(http, mix[2])).Split('\n').Length == 2, "mediation ids");
        // Compared as exact text; it matches the NotEea region the host is started with.
        Require(await TextAsync(http, mix[4]) == """{"is_request_in_eea_or_unknown":false}""", "region");
        // Only the first line of this answer is parsed as JSON; whatever follows the line break is
        // left out.
        var promoted = JsonDocument.Parse((await TextAsync(http, mix[3])).Split('\n')[0]).RootElement.GetProperty("Data")
            .EnumerateArray().Select(e => e.GetProperty("Id").GetInt32().ToString(CultureInfo.InvariantCulture)).ToArray();
        // Order counts too: the same ids in another sequence fail.
        Require(promoted.SequenceEqual(DemoCatalogue.OtherProjectIds.Select(i => i.ToString(CultureInfo.InvariantCulture))), "promoted games");

        // Built from the previous answer, as the game must know the promoted ids before it can ask
        // for their creatives. Fields are numbered from 1, so index 0 becomes ProjectId1, and
        // Count tells how many there are.
        var urls = new Request("cpadurl", HttpMethod.Post, "/norvaneads/scripts/fetchcpadurl.php",
            [.. promoted.Select((p, i) => ($"ProjectId{i + 1}", p)), ("Signature", sig), ("Platform", platform),
                ("Count", promoted.Length.ToString(CultureInfo.InvariantCulture))]);
        mix.Add(urls);
        var links = JsonDocument.Parse(await TextAsync(http, urls)).RootElement.GetProperty("Data").EnumerateArray()
            .Select(e => e.GetProperty("FileLink").GetString()!).ToArray();
        // A lower bound where the placements check wants an exact number; an empty list would
        // leave the downloads unmeasured.
        Require(links.Length >= 7, "creative list");
        // Pictures and the trailer apart: one video weighs as much as a hundred icons.
        mix.AddRange(links.Select(l => new Request(l.EndsWith(".mp4", StringComparison.Ordinal) ? "video" : "creative", HttpMethod.Get, "/norvaneads/ads/" + l, null)));
        if (generated) await AddCategoryRequesterAsync(http, mix);
        return mix;
    }

    /// <summary>A made-up game on a category campaign: a promoted list and a creative list that grow with the catalogue.</summary>
    private static async Task AddCategoryRequesterAsync(HttpClient http, List<Request> mix)
    {
        const int id = CatalogueGenerator.CategoryRequesterId;
        var sig = CatalogueGenerator.Signature(id);
        var list = new Request("cpbig", HttpMethod.Post, "/norvaneads/scripts/fetchcpproject.php",
            [("ProjectId", id.ToString(CultureInfo.InvariantCulture)), ("Signature", sig), ("Platform", "Google"), ("Brand", "Embercrest"), ("Category", "Music")]);
        // At most 1000 ids are carried into the next request. With the signature, platform and
        // count that makes 1003 form fields, below the 1024 that ASP.NET Core accepts in a form by
        // default, which also applies to the ceiling's ReadFormAsync.
        var promoted = JsonDocument.Parse((await TextAsync(http, list)).Split('\n')[0]).RootElement.GetProperty("Data")
            .EnumerateArray().Select(e => e.GetProperty("Id").GetInt32().ToString(CultureInfo.InvariantCulture)).Take(1000).ToArray();
        Require(promoted.Length > 0, "promoted games of a category");
        mix.Add(list);
        mix.Add(new Request("cpadurlbig", HttpMethod.Post, "/norvaneads/scripts/fetchcpadurl.php",
            [.. promoted.Select((p, i) => ($"ProjectId{i + 1}", p)), ("Signature", sig), ("Platform", "Google"),
                ("Count", promoted.Length.ToString(CultureInfo.InvariantCulture))]));
    }

    /// <summary>
    /// Hands back the status without judging it; TextAsync is the caller that insists on 200. A new
    /// message is made per call because HttpClient refuses to send the same one twice, and the
    /// relative path resolves against the client's BaseAddress.
    /// </summary>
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

    /// <summary>
    /// The exception leaves RunAsync before any load is run, while its finally block still removes
    /// the folder.
    /// </summary>
    private static void Require(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException($"backend bench: wrong answer for {what}");
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Gives the argument after the name, or null when the name is absent or stands last.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Only a whole number above zero is taken, so "--pipeline 0" or "--pipeline x" gives 16. The 0
    /// that means no generated catalogue can therefore come only from the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
