using Npgsql;
using NpgsqlTypes;

namespace Funfair.Backend.Events;

/// <summary>
/// The games' analytics events in PostgreSQL. Each batch is stored in one transaction: its id first
/// (a batch seen before stops there, so a retry never counts twice), the raw events by COPY, then the
/// day totals the studio console reads, so its charts never scan the raw events.
/// </summary>
internal sealed class EventStore(NpgsqlDataSource db)
{
    // Day totals are the console's figures; the raw events stay for anything asked later.
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS event_batches (
            batch_id uuid PRIMARY KEY,
            client_id text NOT NULL,
            events int NOT NULL,
            received_at timestamptz NOT NULL DEFAULT now());
        CREATE TABLE IF NOT EXISTS events (
            day date NOT NULL,
            at timestamptz NOT NULL,
            client_id text NOT NULL,
            category text NOT NULL,
            status text,
            event_id text NOT NULL,
            batch_id uuid NOT NULL);
        CREATE INDEX IF NOT EXISTS events_by_day ON events (day);
        CREATE TABLE IF NOT EXISTS crosspromo_daily (
            day date NOT NULL,
            app text NOT NULL,
            ad_type text NOT NULL,
            platform text NOT NULL,
            displays bigint NOT NULL DEFAULT 0,
            clicks bigint NOT NULL DEFAULT 0,
            PRIMARY KEY (day, app, ad_type, platform));
        CREATE TABLE IF NOT EXISTS level_players (
            level int NOT NULL,
            status text NOT NULL,
            day date NOT NULL,
            client_id text NOT NULL,
            PRIMARY KEY (level, status, day, client_id));
        """ + Studio.DatabaseKeys.Schema + ";" + Studio.DatabaseLockout.Schema + ";";

    public NpgsqlDataSource DataSource => db;

    /// <summary>Creates the tables when missing; safe to run on every start and from several instances.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // Two instances starting at once would race on CREATE ... IF NOT EXISTS; one waits for the other.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(21021)", conn, tx))
            await lockCmd.ExecuteNonQueryAsync(ct);
        await using (var cmd = new NpgsqlCommand(Schema, conn, tx))
            await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>Stores the batch; false when a batch with its id was stored before (nothing is added then).</summary>
    public async Task<bool> AddAsync(EventBatch batch, CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var claim = new NpgsqlCommand(
            "INSERT INTO event_batches (batch_id, client_id, events) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", conn, tx))
        {
            claim.Parameters.Add(new() { Value = batch.BatchId });
            claim.Parameters.Add(new() { Value = batch.ClientId });
            claim.Parameters.Add(new() { Value = batch.Events.Count });
            // A second sender of the same id waits here for the first one's commit, then finds the row.
            if (await claim.ExecuteNonQueryAsync(ct) == 0) return false;
        }

        await using (var copy = await conn.BeginBinaryImportAsync(
            "COPY events (day, at, client_id, category, status, event_id, batch_id) FROM STDIN (FORMAT BINARY)", ct))
        {
            foreach (var e in batch.Events)
            {
                await copy.StartRowAsync(ct);
                await copy.WriteAsync(DateOnly.FromDateTime(e.At.UtcDateTime), NpgsqlDbType.Date, ct);
                await copy.WriteAsync(e.At.UtcDateTime, NpgsqlDbType.TimestampTz, ct);
                await copy.WriteAsync(batch.ClientId, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(e.Category, NpgsqlDbType.Text, ct);
                if (e.Status is null) await copy.WriteNullAsync(ct);
                else await copy.WriteAsync(e.Status, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(e.Id, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(batch.BatchId, NpgsqlDbType.Uuid, ct);
            }
            await copy.CompleteAsync(ct);
        }

        await AddTotalsAsync(conn, tx, batch, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    private static async Task AddTotalsAsync(NpgsqlConnection conn, NpgsqlTransaction tx, EventBatch batch, CancellationToken ct)
    {
        // Rows in key order, so two batches touching the same totals lock them in the same order.
        var promo = batch.Events
            .Select(e => (Day: DateOnly.FromDateTime(e.At.UtcDateTime), Meaning: e.Category == "design" ? EventMeaning.CrossPromo(e.Id) : null))
            .Where(x => x.Meaning is not null)
            .GroupBy(x => (x.Day, x.Meaning!.Value.App, x.Meaning.Value.AdType, x.Meaning.Value.Platform))
            .Select(g => (g.Key, Displays: (long)g.Count(x => !x.Meaning!.Value.Clicked), Clicks: (long)g.Count(x => x.Meaning!.Value.Clicked)))
            .OrderBy(x => x.Key.Day).ThenBy(x => x.Key.App, StringComparer.Ordinal)
            .ThenBy(x => x.Key.AdType, StringComparer.Ordinal).ThenBy(x => x.Key.Platform, StringComparer.Ordinal)
            .ToArray();
        if (promo.Length > 0)
        {
            await using var cmd = new NpgsqlCommand("""
                INSERT INTO crosspromo_daily (day, app, ad_type, platform, displays, clicks)
                SELECT * FROM unnest($1::date[], $2::text[], $3::text[], $4::text[], $5::bigint[], $6::bigint[])
                ON CONFLICT (day, app, ad_type, platform) DO UPDATE
                SET displays = crosspromo_daily.displays + excluded.displays, clicks = crosspromo_daily.clicks + excluded.clicks
                """, conn, tx);
            cmd.Parameters.Add(new() { Value = promo.Select(x => x.Key.Day).ToArray() });
            cmd.Parameters.Add(new() { Value = promo.Select(x => x.Key.App).ToArray() });
            cmd.Parameters.Add(new() { Value = promo.Select(x => x.Key.AdType).ToArray() });
            cmd.Parameters.Add(new() { Value = promo.Select(x => x.Key.Platform).ToArray() });
            cmd.Parameters.Add(new() { Value = promo.Select(x => x.Displays).ToArray() });
            cmd.Parameters.Add(new() { Value = promo.Select(x => x.Clicks).ToArray() });
            await cmd.ExecuteNonQueryAsync(ct);
        }

        var levels = batch.Events
            .Where(e => e.Category == "progression")
            .Select(e => (Level: EventMeaning.Level(e.Id), e.Status, Day: DateOnly.FromDateTime(e.At.UtcDateTime)))
            .Where(x => x.Level is not null)
            .Distinct()
            .OrderBy(x => x.Level).ThenBy(x => x.Status, StringComparer.Ordinal).ThenBy(x => x.Day)
            .ToArray();
        if (levels.Length > 0)
        {
            await using var cmd = new NpgsqlCommand("""
                INSERT INTO level_players (level, status, day, client_id)
                SELECT l, s, d, $4 FROM unnest($1::int[], $2::text[], $3::date[]) AS u(l, s, d)
                ON CONFLICT DO NOTHING
                """, conn, tx);
            cmd.Parameters.Add(new() { Value = levels.Select(x => x.Level!.Value).ToArray() });
            cmd.Parameters.Add(new() { Value = levels.Select(x => x.Status!).ToArray() });
            cmd.Parameters.Add(new() { Value = levels.Select(x => x.Day).ToArray() });
            cmd.Parameters.Add(new() { Value = batch.ClientId });
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }
}
