/*
 * Checks where the database connection string is taken from and that its password stays out of
 * what the program prints. Two theories call DatabaseSetting directly; the other tests start the
 * built program as a child process through Start, with the string in its environment, and read its
 * output and exit code. The last test needs a PostgreSQL server and is skipped without one. It
 * logs in as a TestRole, whose random password can be searched for in the output.
 */
using System.Diagnostics;
using Npgsql;

namespace Funfair.Backend.Tests;

/// <summary>The database's connection string from the command line or the environment, and its password kept out of output.</summary>
public sealed class DatabaseSettingTests
{
    /// <summary>
    /// The fourth row shows the order: with Host=a on the command line and Host=b in the variable,
    /// Host=a is used. An empty variable counts as none, "pwd" counts as a password just as
    /// "Password" does, and a string that cannot be read is passed on unchanged without a warning.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool> Cases => new()
    {
        // --db, FUNFAIR_DB, the string used, whether a warning is given
        { null, null, null, false },
        { null, "", null, false },
        { null, "Host=db;Username=u;Password=p", "Host=db;Username=u;Password=p", false },
        { "Host=a;Username=u", "Host=b;Username=u", "Host=a;Username=u", false },
        { "Host=a;Username=u;Password=p", null, "Host=a;Username=u;Password=p", true },
        { "Host=a;Username=u;pwd=p", null, "Host=a;Username=u;pwd=p", true },
        { "not a connection string", null, "not a connection string", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_command_line_comes_first_and_a_password_on_it_is_warned_of(string? commandLine, string? variable, string? expected, bool warns)
    {
        var warnings = new List<string>();
        // The lookup is passed in as a function, so the test never changes the environment of its
        // own process, which other tests running at the same time would share.
        var used = DatabaseSetting.Resolve(commandLine, name => name == "FUNFAIR_DB" ? variable : null, warnings.Add);
        Assert.Equal(expected, used);
        Assert.Equal(warns, warnings.Count > 0);
        // The passwords in the rows are the single letter p, so "=p" would show up if a warning
        // quoted the string.
        Assert.All(warnings, w => Assert.DoesNotContain("=p", w, StringComparison.Ordinal));
    }

    // The driver's complaint names the key it cannot take: after a password with an unquoted ';', that
    // "key" is the rest of the password.
    [Theory]
    [InlineData(false, "Host=127.0.0.1;Password=hidden-value;Colour=blue", "hidden-value")]
    [InlineData(false, "Host=127.0.0.1;Password=hidden;RestOfIt=1", "restofit")]
    [InlineData(true, "Host=127.0.0.1;Password=hidden;RestOfIt=1", "restofit")]
    public async Task An_unreadable_connection_string_ends_the_start_or_import_with_one_line_not_a_crash(bool import, string connection, string secret)
    {
        using var catalogue = new TestCatalogue();
        // Port 0 lets the system pick a free port, should the server get as far as listening.
        var (code, output, errors) = await RunAsync(import ? ["import", "--from", catalogue.Root] : ["--data", catalogue.Root, "--urls", "http://127.0.0.1:0"], connection);
        Assert.Equal(1, code);
        // An unhandled exception would print its stack trace over several lines and fail here.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(import ? "import: nothing changed: the database connection string cannot be read:"
            : "backend: cannot start, the database connection string cannot be read:", line, StringComparison.Ordinal);
        Assert.DoesNotContain("hidden-value", line + output, StringComparison.Ordinal);
        // Case is ignored because the key may be echoed in lower case: "RestOfIt" has to be caught
        // as "restofit" too.
        Assert.DoesNotContain(secret, line + output, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    // the string, what the reason names (null: it can be read)
    [InlineData("Host=a;Username=u;Password=p", null)]
    [InlineData("Host=a;Colour=blue", "colour")]
    [InlineData("Host=a;Password=p;Colour=blue", "double quotes")]
    [InlineData("Host=a;PWD=ab;cd=1", "double quotes")]
    public void An_unreadable_string_is_explained_by_its_key_unless_a_password_is_in_it(string connection, string? names)
    {
        // Without a password the unknown key itself is named, as "colour" is. With one, the key
        // may be a piece of the password: in "PWD=ab;cd=1" the real password could be "ab;cd=1".
        // The reason then speaks of double quotes instead of naming the key.
        var why = DatabaseSetting.Unreadable(connection);
        if (names is null) Assert.Null(why);
        else Assert.Contains(names, why, StringComparison.Ordinal);
    }

    // A role of its own with a password found nowhere else, so any echo of it in the output shows.
    [SkippableFact]
    public async Task Import_and_server_take_the_string_from_FUNFAIR_DB_and_never_print_its_password()
    {
        // Declared before the database and so disposed after it: PostgreSQL refuses to drop a role
        // that still owns a database.
        await using var role = await TestRole.CreateAsync();
        await using var db = await TestDatabase.CreateAsync();
        // As owner, the role can create what the import needs in a new database without being a
        // superuser.
        await db.ExecuteAsync($"ALTER DATABASE {new NpgsqlConnectionStringBuilder(db.ConnectionString).Database} OWNER TO {role.Name}");
        var connection = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Username = role.Name, Password = role.Password }.ConnectionString;
        using var catalogue = new TestCatalogue();

        var (importCode, importOutput, importErrors) = await RunAsync(["import", "--from", catalogue.Root], connection);
        Assert.True(importCode == 0, importErrors);
        Assert.Contains("version 1", importOutput, StringComparison.Ordinal);
        Assert.DoesNotContain(role.Password, importOutput + importErrors, StringComparison.Ordinal);

        using var server = Start(["--data", catalogue.Root, "--urls", "http://127.0.0.1:0"], connection);
        // Reading starts at once, so that the server cannot block on a full error pipe while the
        // loop below reads only its output.
        var errors = server.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        try
        {
            using var startup = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? line;
            do
            {
                // Null means the server closed its output before it was serving, which the check
                // after the loop reports. If nothing comes for 60 seconds, the token ends the wait
                // with an exception.
                line = await server.StandardOutput.ReadLineAsync(startup.Token);
                if (line is not null) lines.Add(line);
            }
            while (line is not null && !line.StartsWith("backend: serving ", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("store: database ", StringComparison.Ordinal) && l.EndsWith($" as {role.Name}", StringComparison.Ordinal));
            Assert.NotNull(line);
        }
        finally
        {
            // The server runs until it is stopped, so it is killed even when a check above fails;
            // otherwise it would outlive the test.
            if (!server.HasExited) server.Kill();
        }
        await server.WaitForExitAsync();
        // The loop has already taken the first lines out of the stream, so they are joined with
        // the rest to search the whole output.
        var all = string.Join('\n', lines) + await server.StandardOutput.ReadToEndAsync() + await errors;
        Assert.DoesNotContain(role.Password, all, StringComparison.Ordinal);
        // The string came through the environment, so the warning about a password on the command
        // line must not appear.
        Assert.DoesNotContain("warning", all, StringComparison.Ordinal);
    }

    /// <summary>Runs the program to its end: its exit code and what it wrote.</summary>
    private static async Task<(int Code, string Output, string Errors)> RunAsync(string[] arguments, string connection)
    {
        using var run = Start(arguments, connection);
        // Both streams are read while the program runs. Waiting for the exit first could hang,
        // since a child that fills a pipe stops until someone empties it.
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        await run.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (run.ExitCode, await output, await errors);
    }

    private static Process Start(string[] arguments, string connection)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Funfair.Backend"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["FUNFAIR_DB"] = connection;
        // The driver falls back to PGPASSWORD when the string has no password. An inherited value
        // could hide a string that was passed on wrongly.
        start.Environment.Remove("PGPASSWORD");
        return Process.Start(start)!;
    }

    /// <summary>
    /// A login role that exists for one test. CreateAsync makes it on the server named by the test
    /// variable, and disposing it drops it.
    /// </summary>
    private sealed class TestRole : IAsyncDisposable
    {
        private readonly string admin;

        private TestRole(string admin, string name, string password) { this.admin = admin; Name = name; Password = password; }

        public string Name { get; }
        public string Password { get; }

        public static async Task<TestRole> CreateAsync()
        {
            var admin = Environment.GetEnvironmentVariable(TestDatabase.Variable);
            Skip.If(string.IsNullOrEmpty(admin), $"{TestDatabase.Variable} is not set: no PostgreSQL server for this test");
            // Names and passwords are letters, digits and underscores only, so they can be put
            // straight into CREATE ROLE, which takes no parameters.
            var role = new TestRole(admin, "funfair_role_" + Guid.NewGuid().ToString("N"), "pw" + Guid.NewGuid().ToString("N"));
            try { await role.RunAsync($"CREATE ROLE {role.Name} LOGIN PASSWORD '{role.Password}'"); }
            catch (Exception ex) when (ex is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
            {
                Skip.If(true, $"the PostgreSQL server of {TestDatabase.Variable} is not reachable: {ex.Message}");
            }
            return role;
        }

        private async Task RunAsync(string sql)
        {
            await using var conn = new NpgsqlConnection(admin);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, conn);
            await cmd.ExecuteNonQueryAsync();
        }

        public async ValueTask DisposeAsync() => await RunAsync($"DROP ROLE IF EXISTS {Name}");
    }
}
