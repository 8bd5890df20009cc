using System.Security.Cryptography;
using Funfair.Backend.Catalogue;
using Funfair.Engine;
using Npgsql;
using NpgsqlTypes;

namespace Funfair.Backend.Store;

/// <summary>
/// The catalogue kept in PostgreSQL, shared by every instance on the database.
/// <para>
/// Writing (the import, the studio console): build a <see cref="CatalogueEdit"/> and give it to
/// <see cref="ChangeAsync"/>. It runs as one transaction under the catalogue's write lock: the edit's
/// project documents (the data folder's file format) and creative files are applied, the whole
/// resulting catalogue is checked as a data folder is (a fault rolls everything back and is thrown as a
/// <see cref="CatalogueException"/> naming the document and the member), the version is counted up and
/// <see cref="Channel"/> is notified with it, so that every instance swaps to the new catalogue at once.
/// An edit that leaves the catalogue as it was changes nothing and notifies no one.
/// </para>
/// <para>Reading: <see cref="LoadAsync"/> gives the catalogue of one committed version, whole.</para>
/// </summary>
internal sealed class CatalogueDatabase(NpgsqlDataSource db, string cacheDirectory)
{
    /// <summary>The channel a committed change is announced on; the payload is the new version.</summary>
    public const string Channel = "funfair_catalogue";

    // Steps in order; a database at step n runs the steps after n. Never change a step once landed.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE catalogue_state (
            id int PRIMARY KEY CHECK (id = 1),
            version bigint NOT NULL,
            changed_at timestamptz NOT NULL);
        INSERT INTO catalogue_state VALUES (1, 0, now());
        CREATE TABLE catalogue_projects (
            id int PRIMARY KEY,
            name text NOT NULL,
            doc bytea NOT NULL);
        CREATE TABLE catalogue_blobs (
            sha256 bytea PRIMARY KEY,
            bytes bytea NOT NULL);
        CREATE TABLE catalogue_creatives (
            project int NOT NULL,
            file text NOT NULL,
            sha256 bytea NOT NULL,
            length bigint NOT NULL,
            PRIMARY KEY (project, file));
        """,
    ];

    // Every writer of the catalogue takes this lock for its transaction, so two changes never interleave.
    private const long WriteLock = 20_020_001;
    private const long MigrationLock = 20_020_000;

    public NpgsqlDataSource DataSource => db;

    /// <summary>Brings the schema to the newest step; safe from several instances at once.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await Run(conn, tx, "SELECT pg_advisory_xact_lock($1)", ct, MigrationLock);
        await Run(conn, tx, "CREATE TABLE IF NOT EXISTS catalogue_schema (step int NOT NULL)", ct);
        var done = await Scalar<int?>(conn, tx, "SELECT max(step) FROM catalogue_schema", ct) ?? 0;
        for (var step = done; step < Migrations.Length; step++)
        {
            await Run(conn, tx, Migrations[step], ct);
            await Run(conn, tx, "INSERT INTO catalogue_schema VALUES ($1)", ct, step + 1);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>The version of the catalogue held now; 0 before anything was ever stored.</summary>
    public async Task<long> VersionAsync(CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        return await Scalar<long>(conn, null, "SELECT version FROM catalogue_state", ct);
    }

    /// <summary>
    /// The catalogue of the newest committed version, read in one snapshot. Creative files are copied
    /// into the cache folder (named by their hash, so instances sharing it share the copies) the first
    /// time they are seen, and served from there.
    /// </summary>
    public async Task<ProjectCatalogue> LoadAsync(CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);
        var version = await Scalar<long>(conn, tx, "SELECT version FROM catalogue_state", ct);
        var documents = await DocumentsAsync(conn, tx, ct);
        var creatives = await CreativesAsync(conn, tx, ct);

        Directory.CreateDirectory(cacheDirectory);
        // A copy of the wrong size (cut short, or changed by hand) is fetched again.
        var missing = creatives.Values.DistinctBy(c => c.Sha256)
            .Where(c => !File.Exists(CachePath(c.Sha256)) || new FileInfo(CachePath(c.Sha256)).Length != c.Length)
            .Select(c => c.Sha256).ToArray();
        if (missing.Length > 0)
        {
            await using var cmd = new NpgsqlCommand("SELECT sha256, bytes FROM catalogue_blobs WHERE sha256 = ANY($1)", conn, tx);
            cmd.Parameters.Add(new() { Value = missing.Select(Convert.FromHexString).ToArray() });
            await using var rows = await cmd.ExecuteReaderAsync(ct);
            while (await rows.ReadAsync(ct))
            {
                var path = CachePath(Convert.ToHexStringLower(rows.GetFieldValue<byte[]>(0)));
                // Written beside and moved in whole: a reader never sees half a file.
                var part = $"{path}.{Guid.NewGuid():N}.part";
                await using (var stream = rows.GetStream(1))
                await using (var file = File.Create(part))
                    await stream.CopyToAsync(file, ct);
                File.Move(part, path, overwrite: true);
            }
        }
        await tx.CommitAsync(ct);
        var catalogue = CatalogueLoader.Load(documents, new StoredCreatives(creatives, CachePath), version);
        Prune(creatives.Values.Select(c => c.Sha256).ToHashSet(StringComparer.Ordinal));
        return catalogue;
    }

    // Another instance sharing the folder may still answer from an older catalogue for a moment.
    private static readonly TimeSpan PruneAfter = TimeSpan.FromMinutes(10);

    /// <summary>Removes copies no catalogue names any more (and leftovers of interrupted copies), once they are old enough.</summary>
    private void Prune(HashSet<string> used)
    {
        var before = DateTime.UtcNow - PruneAfter;
        foreach (var file in new DirectoryInfo(cacheDirectory).EnumerateFiles())
        {
            var name = file.Name;
            var copy = name.Length == 64 && name.All(Uri.IsHexDigit);
            if (copy ? used.Contains(name) : !name.EndsWith(".part", StringComparison.Ordinal)) continue;
            if (file.LastWriteTimeUtc >= before) continue;
            try { file.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Applies <paramref name="edit"/> in one transaction and announces it; the new version, or the
    /// unchanged one when the edit changed nothing.
    /// </summary>
    /// <exception cref="CatalogueException">The catalogue after the edit would be broken; nothing was changed.</exception>
    public async Task<long> ChangeAsync(CatalogueEdit edit, CancellationToken ct = default) => (await ApplyAsync(edit, ct)).Version;

    private async Task<(long Version, bool Changed)> ApplyAsync(CatalogueEdit edit, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(edit);
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await Run(conn, tx, "SELECT pg_advisory_xact_lock($1)", ct, WriteLock);
        var before = await DigestAsync(conn, tx, ct);

        if (edit.StartsEmpty)
        {
            await Run(conn, tx, "DELETE FROM catalogue_creatives", ct);
            await Run(conn, tx, "DELETE FROM catalogue_projects", ct);
        }
        foreach (var id in edit.RemovedProjects)
        {
            await Run(conn, tx, "DELETE FROM catalogue_creatives WHERE project = $1", ct, id);
            await Run(conn, tx, "DELETE FROM catalogue_projects WHERE id = $1", ct, id);
        }
        foreach (var (project, file) in edit.RemovedCreatives)
            await Run(conn, tx, "DELETE FROM catalogue_creatives WHERE project = $1 AND file = $2", ct, project, file);
        if (edit.Projects.Count > 0)
        {
            var projects = edit.Projects.Values.ToArray();
            await using var cmd = new NpgsqlCommand("""
                INSERT INTO catalogue_projects (id, name, doc) SELECT * FROM unnest($1::int[], $2::text[], $3::bytea[])
                ON CONFLICT (id) DO UPDATE SET name = excluded.name, doc = excluded.doc
                """, conn, tx);
            cmd.Parameters.Add(new() { Value = projects.Select(p => p.Id).ToArray() });
            cmd.Parameters.Add(new() { Value = projects.Select(p => p.Name).ToArray() });
            cmd.Parameters.Add(new() { Value = projects.Select(p => p.Json).ToArray() });
            await cmd.ExecuteNonQueryAsync(ct);
        }
        if (edit.Creatives.Count > 0)
        {
            var files = edit.Creatives.ToArray();
            var hashes = files.Select(f => SHA256.HashData(f.Value.Span)).ToArray();
            await using (var blobs = new NpgsqlCommand(
                "INSERT INTO catalogue_blobs (sha256, bytes) SELECT * FROM unnest($1::bytea[], $2::bytea[]) ON CONFLICT DO NOTHING", conn, tx))
            {
                blobs.Parameters.Add(new() { Value = hashes });
                blobs.Parameters.Add(new() { Value = files.Select(f => f.Value.ToArray()).ToArray() });
                await blobs.ExecuteNonQueryAsync(ct);
            }
            await using var cmd = new NpgsqlCommand("""
                INSERT INTO catalogue_creatives (project, file, sha256, length)
                SELECT * FROM unnest($1::int[], $2::text[], $3::bytea[], $4::bigint[])
                ON CONFLICT (project, file) DO UPDATE SET sha256 = excluded.sha256, length = excluded.length
                """, conn, tx);
            cmd.Parameters.Add(new() { Value = files.Select(f => f.Key.Project).ToArray() });
            cmd.Parameters.Add(new() { Value = files.Select(f => f.Key.File).ToArray() });
            cmd.Parameters.Add(new() { Value = hashes });
            cmd.Parameters.Add(new() { Value = files.Select(f => (long)f.Value.Length).ToArray() });
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await Run(conn, tx, "DELETE FROM catalogue_blobs b WHERE NOT EXISTS (SELECT 1 FROM catalogue_creatives c WHERE c.sha256 = b.sha256)", ct);

        if (await DigestAsync(conn, tx, ct) == before)
        {
            var unchanged = await Scalar<long>(conn, tx, "SELECT version FROM catalogue_state", ct);
            await tx.RollbackAsync(ct);
            return (unchanged, false);
        }
        // Checked as a whole, as instances will load it; no file is copied for the check.
        CatalogueLoader.Load(await DocumentsAsync(conn, tx, ct), new StoredCreatives(await CreativesAsync(conn, tx, ct), null));
        var version = await Scalar<long>(conn, tx,
            "UPDATE catalogue_state SET version = version + 1, changed_at = now() RETURNING version", ct);
        await Run(conn, tx, "SELECT pg_notify($1, $2)", ct, Channel, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await tx.CommitAsync(ct);
        return (version, true);
    }

    /// <summary>
    /// Makes the stored catalogue that of the data folder <paramref name="folder"/>, which is checked
    /// first; true when that changed it (an import of what is stored already changes nothing).
    /// </summary>
    /// <exception cref="CatalogueException">The folder is broken; nothing was changed.</exception>
    /// <param name="warn">Told of each creative whose bytes change under a name the catalogue had.</param>
    public async Task<bool> ImportAsync(string folder, CancellationToken ct = default, Action<string>? warn = null)
    {
        var catalogue = CatalogueLoader.Load(folder);
        var edit = new CatalogueEdit { StartsEmpty = true };
        foreach (var (name, path) in CatalogueLoader.ProjectFiles(folder))
            edit.PutProject(CatalogueLoader.ReadProjectFile(path, name), name);
        foreach (var creative in catalogue.Projects.SelectMany(p => p.Creatives))
        {
            if (creative.ServedPath is null)
                throw new CatalogueException($"{CatalogueLoader.AdsFolder}/{creative.FileLink}: leads out of the creatives folder");
            var file = creative.FileLink[(creative.FileLink.IndexOf('/', StringComparison.Ordinal) + 1)..];
            edit.PutCreative(creative.Project, file, creative.Bytes ?? await File.ReadAllBytesAsync(creative.ServedPath, ct));
        }
        var renamed = warn is null ? [] : await NewBytesUnderOldNamesAsync(edit, ct);
        var changed = (await ApplyAsync(edit, ct)).Changed;
        foreach (var link in renamed)
            warn!($"{link} has new bytes under its old name: games that downloaded it keep the old ones; give new bytes a new name (the console does)");
        return changed;
    }

    // Games keep a creative they have for good: new bytes under a name they know never reach them.
    private async Task<List<string>> NewBytesUnderOldNamesAsync(CatalogueEdit edit, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        var links = new List<string>();
        foreach (var ((project, file), (sha256, _)) in await CreativesAsync(conn, tx, ct))
        {
            if (edit.Creatives.TryGetValue((project, file), out var bytes)
                && Convert.ToHexStringLower(SHA256.HashData(bytes.Span)) != sha256)
                links.Add($"{project}/{file}");
        }
        links.Sort(StringComparer.Ordinal);
        return links;
    }

    /// <summary>Where the copy of the file with this hash is kept.</summary>
    private string CachePath(string sha256Hex) => Path.Combine(cacheDirectory, sha256Hex);

    private static async Task<List<(string Name, byte[] Json)>> DocumentsAsync(NpgsqlConnection conn, NpgsqlTransaction tx, CancellationToken ct)
    {
        var documents = new List<(string, byte[])>();
        await using var cmd = new NpgsqlCommand("SELECT name, doc FROM catalogue_projects ORDER BY name", conn, tx);
        await using var rows = await cmd.ExecuteReaderAsync(ct);
        while (await rows.ReadAsync(ct)) documents.Add((rows.GetString(0), rows.GetFieldValue<byte[]>(1)));
        return documents;
    }

    private static async Task<Dictionary<(int, string), (string Sha256, long Length)>> CreativesAsync(NpgsqlConnection conn, NpgsqlTransaction tx, CancellationToken ct)
    {
        var creatives = new Dictionary<(int, string), (string, long)>();
        await using var cmd = new NpgsqlCommand("SELECT project, file, sha256, length FROM catalogue_creatives", conn, tx);
        await using var rows = await cmd.ExecuteReaderAsync(ct);
        while (await rows.ReadAsync(ct))
            creatives[(rows.GetInt32(0), rows.GetString(1))] = (Convert.ToHexStringLower(rows.GetFieldValue<byte[]>(2)), rows.GetInt64(3));
        return creatives;
    }

    // What the catalogue holds, in one value: a change that leaves it equal is no change.
    private static Task<string?> DigestAsync(NpgsqlConnection conn, NpgsqlTransaction tx, CancellationToken ct) => Scalar<string?>(conn, tx, """
        SELECT md5(coalesce((SELECT string_agg(id || ':' || name || ':' || md5(doc), ',' ORDER BY id) FROM catalogue_projects), '')
            || '|' || coalesce((SELECT string_agg(project || '/' || file || ':' || encode(sha256, 'hex'), ',' ORDER BY project, file) FROM catalogue_creatives), ''))
        """, ct);

    private static async Task Run(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, CancellationToken ct, params object[] values)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var v in values) cmd.Parameters.Add(new() { Value = v });
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<T> Scalar<T>(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        var value = await cmd.ExecuteScalarAsync(ct);
        return value is null or DBNull ? default! : (T)value;
    }

    /// <summary>The creatives the database names, served from their cached copies (or, for a check, from nowhere).</summary>
    private sealed class StoredCreatives(Dictionary<(int, string), (string Sha256, long Length)> files, Func<string, string>? cachePath) : ICreativeSource
    {
        public FoundCreative Find(int project, string file)
        {
            var shown = $"creative {project}/{file}";
            return files.TryGetValue((project, file), out var found)
                ? new(PlainFile.Kind.Regular, shown, cachePath?.Invoke(found.Sha256), found.Sha256)
                : new(PlainFile.Kind.Missing, shown, null);
        }
    }
}

/// <summary>
/// One change to the stored catalogue, applied whole by <see cref="CatalogueDatabase.ChangeAsync"/>: removals
/// first, then the projects and creative files put.
/// </summary>
internal sealed class CatalogueEdit
{
    internal Dictionary<int, (int Id, string Name, byte[] Json)> Projects { get; } = [];
    internal Dictionary<(int Project, string File), ReadOnlyMemory<byte>> Creatives { get; } = [];
    internal HashSet<int> RemovedProjects { get; } = [];
    internal HashSet<(int, string)> RemovedCreatives { get; } = [];

    /// <summary>Whether the catalogue is emptied before the rest is applied (an import replaces it whole).</summary>
    public bool StartsEmpty { get; init; }

    /// <summary>
    /// Adds or replaces the project a document (the data folder's project file format, UTF-8 JSON)
    /// describes, by the id it gives; <paramref name="name"/> is how faults name it (default "projects/ID.json").
    /// </summary>
    /// <exception cref="CatalogueException">The document is not a project file or gives no id.</exception>
    public void PutProject(byte[] json, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        var id = CatalogueLoader.IdOf(json, name ?? "project document")
            ?? throw new CatalogueException($"{name ?? "project document"}: member \"Id\" is missing");
        Projects[id] = (id, name ?? $"{CatalogueLoader.ProjectsFolder}/{id}.json", json);
    }

    /// <summary>Removes a project and its creative files.</summary>
    public void RemoveProject(int id) => RemovedProjects.Add(id);

    /// <summary>Adds or replaces creative file <paramref name="file"/> ("icon.png") of a project; its document names it in "Creatives".</summary>
    public void PutCreative(int project, string file, ReadOnlyMemory<byte> bytes) => Creatives[(project, file)] = bytes;

    public void RemoveCreative(int project, string file) => RemovedCreatives.Add((project, file));
}
