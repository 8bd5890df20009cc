/*
 * Gives a test an empty PostgreSQL database under a random name. CreateAsync uses the
 * administrative connection string to create it, then derives a second string that points at the
 * new database; ScalarAsync and ExecuteAsync open a short-lived connection on that one for each
 * call. DisposeAsync goes back to the administrative connection to drop it.
 */
using Npgsql;

namespace Funfair.Backend.Tests;

/// <summary>
/// A database of its own on the server named by FUNFAIR_TEST_DB, dropped on dispose; the test is
/// skipped when the variable is unset or the server does not answer.
/// </summary>
internal sealed class TestDatabase : IAsyncDisposable
{
    public const string Variable = "FUNFAIR_TEST_DB";
    private readonly string admin;
    private readonly string name;

    private TestDatabase(string admin, string name, string connectionString)
    {
        this.admin = admin;
        this.name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<TestDatabase> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        // Skip throws, so the code below runs only with a connection string present.
        Skip.If(string.IsNullOrEmpty(admin), $"{Variable} is not set: no PostgreSQL server for this test");
        // The 32 hexadecimal digits bring the name to 45 characters, within PostgreSQL's limit of
        // 63, and it needs no quoting in the SQL below. A database name cannot be sent as a
        // parameter.
        var name = "funfair_test_" + Guid.NewGuid().ToString("N");
        try
        {
            await using var conn = new NpgsqlConnection(admin);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception ex) when (ex is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            Skip.If(true, $"the PostgreSQL server of {Variable} is not reachable: {ex.Message}");
        }
        // Without pooling, disposing a connection really closes it, so no idle session stays
        // attached to the database.
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false };
        return new TestDatabase(admin, name, builder.ConnectionString);
    }

    public async Task<long> ScalarAsync(string sql)
    {
        await using var conn = new NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        // Accepts any integer type the query returns. No row at all gives 0, while an SQL NULL
        // arrives as DBNull and throws.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task ExecuteAsync(string sql)
    {
        await using var conn = new NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // PostgreSQL does not drop the database a session is connected to, so this uses the
        // administrative connection.
        await using var conn = new NpgsqlConnection(admin);
        await conn.OpenAsync();
        // FORCE ends sessions that are still open on the database, which would otherwise make the
        // drop fail.
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", conn);
        await cmd.ExecuteNonQueryAsync();
    }
}
