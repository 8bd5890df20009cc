using Npgsql;

namespace Funfair.Backend.Events;

internal sealed record PromoFigures(string Key, string AdType, long Displays, long Clicks)
{
    /// <summary>Clicks per display; 0 with no display.</summary>
    public double ClickThrough => Displays == 0 ? 0 : (double)Clicks / Displays;
}

internal sealed record DayFigures(DateOnly Day, long Displays, long Clicks);

internal sealed record LevelFunnel(int Level, long Started, long Completed, long Failed)
{
    /// <summary>How the console names the row: "level 3", or "survival".</summary>
    public string Label => Level == EventMeaning.SurvivalLevel ? "survival" : $"level {Level}";
}

/// <summary>The figures of the console's stats page, for a period of whole days (both ends kept).</summary>
internal sealed record StatsReport(
    DateOnly From, DateOnly To, IReadOnlyList<PromoFigures> ByCreative, IReadOnlyList<PromoFigures> ByProject,
    IReadOnlyList<DayFigures> ByDay, IReadOnlyList<LevelFunnel> Funnel);

/// <summary>Reads the day totals that <see cref="EventStore"/> keeps.</summary>
internal sealed class EventStats(NpgsqlDataSource db)
{
    public async Task<StatsReport> ReadAsync(DateOnly from, DateOnly to, string? app, CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        // One snapshot, so the day totals agree with each other while batches keep arriving.
        await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);

        var byCreative = new List<PromoFigures>();
        await using (var cmd = Query(conn, tx, """
            SELECT app, ad_type, sum(displays)::bigint, sum(clicks)::bigint FROM crosspromo_daily
            WHERE day BETWEEN $1 AND $2 GROUP BY app, ad_type ORDER BY app, ad_type
            """, from, to))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) byCreative.Add(new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));

        var byProject = byCreative.GroupBy(c => c.Key, StringComparer.Ordinal)
            .Select(g => new PromoFigures(g.Key, "", g.Sum(c => c.Displays), g.Sum(c => c.Clicks)))
            .ToArray();

        var byDay = new List<DayFigures>();
        await using (var cmd = Query(conn, tx, """
            SELECT day, sum(displays)::bigint, sum(clicks)::bigint FROM crosspromo_daily
            WHERE day BETWEEN $1 AND $2 AND ($3::text IS NULL OR app = $3) GROUP BY day ORDER BY day
            """, from, to, (object?)app ?? DBNull.Value))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) byDay.Add(new(r.GetFieldValue<DateOnly>(0), r.GetInt64(1), r.GetInt64(2)));

        await tx.CommitAsync(ct);
        var funnel = await FunnelAsync(from, to, ct);
        return new StatsReport(from, to, byCreative, byProject, byDay,
            funnel);
    }

    private static readonly string[] Statuses = ["Start", "Complete", "Fail"];

    /// <summary>
    /// Players per level and status. Each count is one range of the table's key (level, status, day),
    /// read on its own connection at the same time as the others: a month of a million players is
    /// millions of rows, and counting them distinct is the page's slowest part.
    /// </summary>
    private async Task<IReadOnlyList<LevelFunnel>> FunnelAsync(DateOnly from, DateOnly to, CancellationToken ct)
    {
        var levels = new List<int>();
        await using (var cmd = db.CreateCommand("""
            WITH RECURSIVE l AS (
                SELECT min(level) AS level FROM level_players
                UNION ALL SELECT (SELECT min(level) FROM level_players WHERE level > l.level) FROM l WHERE l.level IS NOT NULL)
            SELECT level FROM l WHERE level IS NOT NULL
            """))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) levels.Add(r.GetInt32(0));

        async Task<long> Players(int level, string status)
        {
            await using var cmd = db.CreateCommand(
                "SELECT count(DISTINCT client_id) FROM level_players WHERE level = $1 AND status = $2 AND day BETWEEN $3 AND $4");
            foreach (var v in (object[])[level, status, from, to]) cmd.Parameters.Add(new() { Value = v });
            return (long)(await cmd.ExecuteScalarAsync(ct))!;
        }
        var counts = levels.SelectMany(l => Statuses.Select(s => Players(l, s))).ToArray();
        await Task.WhenAll(counts);
        return [.. levels.Select((l, i) => new LevelFunnel(l, counts[i * 3].Result, counts[i * 3 + 1].Result, counts[i * 3 + 2].Result))
            .Where(f => f.Started + f.Completed + f.Failed > 0)
            // Survival is no step of the level ladder: its row comes after the levels.
            .OrderBy(f => f.Level == EventMeaning.SurvivalLevel)];
    }

    private static NpgsqlCommand Query(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, params object[] values)
    {
        var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var v in values) cmd.Parameters.Add(new() { Value = v });
        return cmd;
    }
}
