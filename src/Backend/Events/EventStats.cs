using Npgsql;

namespace Funfair.Backend.Events;

internal sealed record PromoFigures(string Key, string AdType, long Displays, long Clicks)
{
    /// <summary>Clicks per display; 0 with no display.</summary>
    public double ClickThrough => Displays == 0 ? 0 : (double)Clicks / Displays;
}

internal sealed record DayFigures(DateOnly Day, long Displays, long Clicks);

internal sealed record LevelFunnel(int Level, long Started, long Completed, long Failed);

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
        // One snapshot, so the tables agree with each other while batches keep arriving.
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

        var funnel = new SortedDictionary<int, long[]>();
        await using (var cmd = Query(conn, tx, """
            SELECT level, status, count(DISTINCT client_id)::bigint FROM level_players
            WHERE day BETWEEN $1 AND $2 GROUP BY level, status
            """, from, to))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
            {
                var counts = funnel.TryGetValue(r.GetInt32(0), out var c) ? c : funnel[r.GetInt32(0)] = new long[3];
                var slot = r.GetString(1) switch { "Start" => 0, "Complete" => 1, _ => 2 };
                counts[slot] = r.GetInt64(2);
            }
        await tx.CommitAsync(ct);
        return new StatsReport(from, to, byCreative, byProject, byDay,
            [.. funnel.Select(f => new LevelFunnel(f.Key, f.Value[0], f.Value[1], f.Value[2]))]);
    }

    private static NpgsqlCommand Query(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, params object[] values)
    {
        var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var v in values) cmd.Parameters.Add(new() { Value = v });
        return cmd;
    }
}
