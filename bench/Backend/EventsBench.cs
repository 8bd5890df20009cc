/*
 * Measures event storage in a throwaway PostgreSQL database that RunAsync creates and drops again.
 * The order of the phases matters: starting the backend on the empty database provides the tables,
 * Ingest posts JSON batches to it, and the tables are then emptied so that Generate's rows are the
 * only ones Query reads. Ingest and Generate draw on the same game and ad-kind names, and Generate
 * and Query agree on a window of 30 UTC days ending today.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Funfair.Backend;
using Funfair.Backend.Events;
using Npgsql;
using NpgsqlTypes;

namespace Funfair.Bench.Backend;

/// <summary>
/// The analytics events in PostgreSQL: batches ingested per second over HTTP, then the console's stats
/// query over a month of made-up events (10 million by default, written with COPY), with the sizes.
/// Needs a server: FUNFAIR_BENCH_DB (or FUNFAIR_TEST_DB), a role that may create databases.
/// </summary>
public static class EventsBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var admin = Environment.GetEnvironmentVariable("FUNFAIR_BENCH_DB") ?? Environment.GetEnvironmentVariable("FUNFAIR_TEST_DB");
        // Exits with 0, so a machine without a database server does not count as a failure.
        if (string.IsNullOrEmpty(admin))
        {
            Console.WriteLine("events: skipped (set FUNFAIR_BENCH_DB to a PostgreSQL connection string)");
            return 0;
        }
        var total = Option(args, "--events", 10_000_000);
        var players = Option(args, "--players", 1_000_000);
        var seconds = Option(args, "--seconds", 10);
        var senders = Option(args, "--senders", 8);
        // The "N" format has no hyphens, which keeps the name valid in SQL without quotes.
        var name = "funfair_bench_" + Guid.NewGuid().ToString("N");
        // Stands before the try: if creating fails, there is nothing to drop.
        await Exec(admin, $"CREATE DATABASE {name}");
        var connection = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
        var data = Path.Combine(Path.GetTempPath(), "funfair-events-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The host is disposed before the tables are emptied, so no backend is left running
            // beside the later phases.
            await using (var host = await BackendHost.StartAsync(new BackendOptions { DataDirectory = data, Database = connection, Log = _ => { } }))
                await Ingest(host, seconds, senders);
            await using var db = NpgsqlDataSource.Create(connection);
            await Exec(db, "TRUNCATE events, event_batches, crosspromo_daily, level_players");
            await Generate(db, total, players);
            // Comes after Generate, whose closing ANALYZE gives the query planner statistics on
            // the new rows.
            await Query(db);
            return 0;
        }
        finally
        {
            // Runs over the admin connection, as PostgreSQL cannot drop the database a session is
            // connected to. FORCE ends sessions still open, such as pooled ones, which would
            // otherwise make the drop fail.
            await Exec(admin, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Batches of 500 events from several senders at once, as a fleet of games would send them.</summary>
    private static async Task Ingest(BackendHost host, int seconds, int senders)
    {
        const int perBatch = 500;
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        var url = new Uri(host.BaseUrl, EventEndpoint.Path);
        long batches = 0, failed = 0;
        var latencies = new List<double>();
        var stop = Stopwatch.StartNew();
        var now = DateTimeOffset.UtcNow;
        // Each sender has its own Random, seeded with its number, because a Random instance must
        // not be shared between threads.
        async Task Sender(int s)
        {
            var random = new Random(s);
            // Checked only between batches, so the last ones finish after the limit; the elapsed
            // time is read after all senders end and includes them.
            while (stop.Elapsed.TotalSeconds < seconds)
            {
                // Built before the latency stopwatch starts. It still takes time from the sender,
                // so the events per second include the cost of making the JSON.
                var body = Batch(random, now, perBatch);
                var t = Stopwatch.StartNew();
                using var answer = await http.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json"));
                var ms = t.Elapsed.TotalMilliseconds;
                // Senders resume on different pool threads and List is not thread-safe. Refused
                // batches are timed as well.
                lock (latencies) latencies.Add(ms);
                if (answer.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref batches);
                else Interlocked.Increment(ref failed);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, senders).Select(Sender));
        var elapsed = stop.Elapsed.TotalSeconds;
        latencies.Sort();
        // Only accepted batches count as throughput. The percentiles index the sorted list, for
        // example 125 and 247 of 250 latencies, and need at least one finished batch.
        Console.WriteLine($"events ingest: {batches * perBatch / elapsed:N0} events/s ({batches / elapsed:N0} batches/s of {perBatch}, {senders} senders, {elapsed:0.0} s), " +
            $"batch p50 {latencies[latencies.Count / 2]:0.0} ms, p99 {latencies[(int)(latencies.Count * 0.99)]:0.0} ms, {failed} refused");
    }

    /// <summary>
    /// Gives "Game 01" to "Game 20"; Query filters on "Game 07", so the two-digit form must stay.
    /// The names go unescaped into JSON and into colon-separated ids, so they must contain no quote
    /// or colon.
    /// </summary>
    private static readonly string[] Apps = [.. Enumerable.Range(1, 20).Select(i => $"Game {i:00}")];
    private static readonly string[] Kinds = ["ICON", "BANNER", "INTERSTITIAL", "NATIVE", "VIDEO"];

    /// <summary>
    /// The batch id is new on each call, even though the rest is drawn from a seeded generator.
    /// </summary>
    private static string Batch(Random random, DateTimeOffset now, int count)
    {
        var sb = new StringBuilder($"{{\"batchId\":\"{Guid.NewGuid():D}\",\"clientId\":\"{random.Next():x8}\",\"events\":[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            // Up to 599 minutes back, so events can fall on the previous UTC day. The invariant
            // culture keeps the colons, which a custom format otherwise takes from the current
            // culture.
            var at = now.AddMinutes(-random.Next(0, 600)).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            // About one event in four is level progress, for levels 2 to 5, since the upper bound
            // of Next is exclusive.
            if (random.Next(4) == 0)
                sb.Append($"{{\"category\":\"progression\",\"status\":\"{(random.Next(2) == 0 ? "Start" : "Complete")}\",\"id\":\"{random.Next(2, 6)}\",\"at\":\"{at}\"}}");
            else
                sb.Append($"{{\"category\":\"design\",\"id\":\"NorvaneAds:{(random.Next(30) == 0 ? "Clicked" : "Displayed")}:Google:{Kinds[random.Next(Kinds.Length)]}:{Apps[random.Next(Apps.Length)]}\",\"at\":\"{at}\"}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>A month of events from <paramref name="players"/> players, by COPY, and the day totals made from them.</summary>
    private static async Task Generate(NpgsqlDataSource db, int total, int players)
    {
        var made = Stopwatch.StartNew();
        // A fixed seed repeats the same draws for the same arguments; only the dates and the batch
        // id change.
        var random = new Random(21);
        // 29 days back plus a span of 30 days makes today the last day, the range Query asks for.
        // The value stays UTC through AddDays and AddSeconds, as Npgsql requires for timestamptz.
        var start = DateTime.UtcNow.Date.AddDays(-29);
        var batch = Guid.NewGuid();
        await using (var conn = await db.OpenConnectionAsync())
        await using (var copy = await conn.BeginBinaryImportAsync("COPY events (day, at, client_id, category, status, event_id, batch_id) FROM STDIN (FORMAT BINARY)"))
        {
            // Displays sit at even indexes and the matching clicks right after them, 200 ids in
            // all. The totals below split them at the colons: part 3 is the platform, 4 the ad
            // kind and 5 the game.
            var ids = Apps.SelectMany(a => Kinds.SelectMany(k => new[] { $"NorvaneAds:Displayed:Google:{k}:{a}", $"NorvaneAds:Clicked:Google:{k}:{a}" })).ToArray();
            for (var i = 0; i < total; i++)
            {
                var at = start.AddSeconds(random.NextDouble() * 30 * 86400);
                var client = random.Next(players).ToString("x8", CultureInfo.InvariantCulture);
                await copy.StartRowAsync();
                // Values must follow the column order of the COPY statement; the day comes from
                // the same instant as the timestamp.
                await copy.WriteAsync(DateOnly.FromDateTime(at), NpgsqlDbType.Date);
                await copy.WriteAsync(at, NpgsqlDbType.TimestampTz);
                await copy.WriteAsync(client, NpgsqlDbType.Text);
                if (random.Next(4) == 0)
                {
                    await copy.WriteAsync("progression", NpgsqlDbType.Text);
                    await copy.WriteAsync(random.Next(3) switch { 0 => "Start", 1 => "Complete", _ => "Fail" }, NpgsqlDbType.Text);
                    // The totals cast this text to int, so it must stay numeric.
                    await copy.WriteAsync(random.Next(2, 6).ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                }
                else
                {
                    await copy.WriteAsync("design", NpgsqlDbType.Text);
                    // Binary COPY expects a value for each column, so the unused status is written
                    // as null.
                    await copy.WriteNullAsync();
                    // About one click in thirty displays.
                    var app = random.Next(Apps.Length * Kinds.Length);
                    // Here app numbers a pair of game and ad kind, 0 to 99. For 37 the display is
                    // ids[74], INTERSTITIAL of "Game 08", and the click is ids[75].
                    await copy.WriteAsync(ids[app * 2 + (random.Next(30) == 0 ? 1 : 0)], NpgsqlDbType.Text);
                }
                await copy.WriteAsync(batch, NpgsqlDbType.Uuid);
            }
            // Without this call, disposing the importer cancels the COPY and no row is kept.
            await copy.CompleteAsync();
        }
        // Read before the totals are made, so that subtracting it later gives their time alone.
        var copied = made.Elapsed.TotalSeconds;
        // The same totals the endpoint keeps per batch, made here in one pass.
        await Exec(db, """
            INSERT INTO crosspromo_daily (day, app, ad_type, platform, displays, clicks)
            SELECT day, split_part(event_id, ':', 5), split_part(event_id, ':', 4), split_part(event_id, ':', 3),
                   count(*) FILTER (WHERE event_id LIKE 'NorvaneAds:Displayed:%'), count(*) FILTER (WHERE event_id LIKE 'NorvaneAds:Clicked:%')
            FROM events WHERE category = 'design' GROUP BY 1, 2, 3, 4;
            INSERT INTO level_players (level, status, day, client_id)
            SELECT DISTINCT event_id::int, status, day, client_id FROM events WHERE category = 'progression';
            ANALYZE;
            """);
        Console.WriteLine($"events made: {total:N0} events of {players:N0} players over 30 days, COPY {copied:0.0} s ({total / copied:N0} rows/s), totals {made.Elapsed.TotalSeconds - copied:0.0} s");
        foreach (var table in (string[])["events", "crosspromo_daily", "level_players"])
        {
            // A table name cannot be a parameter, so it comes from the fixed list above. An
            // aggregate without GROUP BY returns one row even for an empty table, so the read
            // needs no check.
            await using var cmd = db.CreateCommand($"SELECT count(*), pg_total_relation_size('{table}') FROM {table}");
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            Console.WriteLine($"  {table}: {r.GetInt64(0):N0} rows, {r.GetInt64(1) / 1048576.0:N0} MB with indexes");
        }
    }

    /// <summary>The stats page's query for the whole month and for one week, and the per-day figures read from the raw events instead.</summary>
    private static async Task Query(NpgsqlDataSource db)
    {
        var stats = new EventStats(db);
        var to = DateOnly.FromDateTime(DateTime.UtcNow);
        foreach (var (label, from, app) in new[] { ("month", to.AddDays(-29), (string?)null), ("week", to.AddDays(-6), null), ("month, one game", to.AddDays(-29), "Game 07") })
        {
            // An unmeasured call first, to keep compilation and cold caches out of the five timed
            // ones.
            await stats.ReadAsync(from, to, app);
            var times = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                var t = Stopwatch.StartNew();
                await stats.ReadAsync(from, to, app);
                times.Add(t.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"stats query ({label}): median {times[2]:0.0} ms, worst {times[^1]:0.0} ms of 5");
        }
        var raw = Stopwatch.StartNew();
        await using (var cmd = db.CreateCommand("SELECT day, count(*) FROM events WHERE day >= $1 AND category = 'design' GROUP BY day"))
        {
            cmd.Parameters.Add(new() { Value = to.AddDays(-29) });
            // Scanning millions of rows can outlast Npgsql's default of 30 seconds.
            cmd.CommandTimeout = 600;
            await using var r = await cmd.ExecuteReaderAsync();
            // Reads to the end so that the time covers the whole result.
            while (await r.ReadAsync()) { }
        }
        Console.WriteLine($"per-day counts from the raw events instead (month): {raw.Elapsed.TotalMilliseconds:0} ms");
    }

    private static async Task Exec(string connection, string sql)
    {
        await using var conn = new NpgsqlConnection(connection);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn) { CommandTimeout = 600 };
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task Exec(NpgsqlDataSource db, string sql)
    {
        await using var cmd = db.CreateCommand(sql);
        cmd.CommandTimeout = 1200;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Falls back only when the number is missing or unreadable: "10,000,000" is not parsed,
    /// whereas zero and negative numbers pass through.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
