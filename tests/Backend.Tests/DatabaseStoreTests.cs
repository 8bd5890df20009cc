/*
 * Tests the catalogue in PostgreSQL from three sides: CatalogueDatabase called directly, backends
 * started on it in this process, and the import command run as a separate program. Each test gets
 * its own database from TestDatabase and its own folders from TestCatalogue. AnswersAsync turns
 * what a backend serves into a list of strings, so that two backends, or one backend before and
 * after an event, can be compared as a whole. Instances pick up changes in the background, so
 * tests poll for them with WaitFor before they look.
 */
using System.Net;
using System.Text.Json.Nodes;
using Funfair.Backend.Store;
using Npgsql;

namespace Funfair.Backend.Tests;

/// <summary>The catalogue kept in PostgreSQL: import, changes served by every instance, faults that change nothing.</summary>
public sealed class DatabaseStoreTests
{
    /// <summary>
    /// One request for each endpoint under test. Projects 10, 20 and 30 are the ones asked about,
    /// so a change to any other project may not show in the answers.
    /// </summary>
    private static readonly (string Path, (string, string)[] Form)[] Requests =
    [
        ("/wendra/fetchproject.php", [("ProjectId", "10"), ("Signature", TestCatalogue.Signature), ("Version", "1"), ("Platform", "Google")]),
        ("/wendra/fetchadplacements.php", [("ProjectId", "10"), ("Signature", TestCatalogue.Signature), ("Platform", "Google")]),
        ("/adfuse/fetchServerAdIds.php", [("ProjectId", "10"), ("Signature", TestCatalogue.Signature), ("Platform", "Google")]),
        ("/norvaneads/scripts/fetchcpproject.php", [("ProjectId", "10"), ("Signature", TestCatalogue.Signature), ("Platform", "Google"), ("Brand", "Embercrest"), ("Category", "Arcade")]),
        ("/norvaneads/scripts/fetchcpadurl.php", [("ProjectId1", "20"), ("ProjectId2", "30"), ("Signature", TestCatalogue.Signature), ("Platform", "Google"), ("Count", "2")]),
    ];

    /// <summary>
    /// Files of projects 20 and 30; a test that removes or changes one of them shows up in the
    /// answers.
    /// </summary>
    private static readonly string[] Creatives = ["20/icon.png", "20/inter.png", "30/clip.mp4"];

    /// <summary>Every answer of <see cref="Requests"/> and <see cref="Creatives"/>, for comparing two backends.</summary>
    private static async Task<List<string>> AnswersAsync(BackendHost host)
    {
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        var answers = new List<string>();
        foreach (var (path, form) in Requests)
        {
            using var answer = await http.PostAsync(path, new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
            // The status is part of the string, so a difference in errors counts as well as one in
            // bodies.
            answers.Add($"{path} {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        }
        foreach (var file in Creatives)
        {
            using var answer = await http.GetAsync("/norvaneads/ads/" + file);
            // The bytes are compared as hex, because reading a binary file as text could make
            // different files look alike.
            answers.Add($"{file} {(int)answer.StatusCode} {answer.Content.Headers.ContentType} {Convert.ToHexString(await answer.Content.ReadAsByteArrayAsync())}");
        }
        return answers;
    }

    private static async Task<BackendHost> StartAsync(string dataDirectory, string? database, List<string>? log = null) =>
        await BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = dataDirectory,
            Database = database,
            Log = line => { if (log is not null) lock (log) log.Add(line); },
        });

    /// <summary>
    /// The second argument is the folder for local copies of creatives. A new name each time means
    /// no copy left by another test can stand in for one that should come from the database.
    /// </summary>
    private static CatalogueDatabase Store(NpgsqlDataSource source) => new(source, Path.Combine(Path.GetTempPath(), "funfair-store-test-" + Guid.NewGuid().ToString("N")));

    [SkippableFact]
    public async Task A_backend_on_the_database_answers_as_one_on_the_folder_it_was_imported_from()
    {
        await using var db = await TestDatabase.CreateAsync();
        using var catalogue = new TestCatalogue();
        using var empty = new TestCatalogue();
        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        var store = Store(source);
        // A new database has no tables yet, so this has to come before the first import.
        await store.MigrateAsync();
        // The result says whether the import changed anything, and only a change raises the
        // version. The second import returns false and the version stays 1.
        Assert.True(await store.ImportAsync(catalogue.Root));
        Assert.False(await store.ImportAsync(catalogue.Root)); // the same folder again changes nothing
        Assert.Equal(1, await store.VersionAsync());

        await using var onFolder = await StartAsync(catalogue.Root, null);
        // Another folder beside it: the database's catalogue is served, not the folder's.
        Directory.Delete(Path.Combine(empty.Root, "ads", "30"), recursive: true);
        // Despite its name, this catalogue is complete but for the files of project 30. If the
        // backend served from the folder, "30/clip.mp4" would be missing and the lists below would
        // differ.
        await using var onDatabase = await StartAsync(empty.Root, db.ConnectionString);

        Assert.Equal(await AnswersAsync(onFolder), await AnswersAsync(onDatabase));
        // Still 1: starting a backend on a database that holds a catalogue does not import the
        // folder over it.
        Assert.Equal(1, onDatabase.CatalogueVersion);
    }

    [SkippableFact]
    public async Task A_change_reaches_every_instance_without_a_restart_and_a_broken_one_changes_nothing()
    {
        await using var db = await TestDatabase.CreateAsync();
        using var folder = new TestCatalogue();
        // Nothing was imported beforehand, so it is the start of the first instance that fills the
        // empty database from the folder.
        await using var first = await StartAsync(folder.Root, db.ConnectionString);
        await using var second = await StartAsync(folder.Root, db.ConnectionString);
        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        var store = Store(source);

        // A project with a changed name and a new icon, in one change.
        var changed = JsonNode.Parse(File.ReadAllText(Path.Combine(folder.Root, "projects", "20.json")))!;
        changed["Name"] = "Puzzle Pines Deluxe";
        changed["Creatives"]!.AsArray().Add(new JsonObject { ["AdType"] = 1, ["File"] = "icon2.png" });
        var edit = new CatalogueEdit();
        edit.PutProject(System.Text.Encoding.UTF8.GetBytes(changed.ToJsonString()));
        // The document and the file it names go in one edit. The document alone would be refused,
        // as the broken edit further down is.
        edit.PutCreative(20, "icon2.png", "new icon"u8.ToArray());
        var version = await store.ChangeAsync(edit);
        // The whole edit counts as one version, however many documents and files it holds.
        Assert.Equal(first.CatalogueVersion + 1, version);

        foreach (var host in new[] { first, second })
        {
            // Neither host is told of the change by the test; each has to notice it through the
            // database.
            await WaitFor(() => host.CatalogueVersion == version);
            using var http = new HttpClient { BaseAddress = host.BaseUrl };
            Assert.Equal("new icon", await http.GetStringAsync("/norvaneads/ads/20/icon2.png"));
        }
        // Kept as the state to compare with after the broken edit.
        var answers = await AnswersAsync(first);
        Assert.Contains(answers, a => a.Contains("Puzzle Pines Deluxe", StringComparison.Ordinal));
        Assert.Equal(answers, await AnswersAsync(second));

        // A document naming a file the store does not hold: refused whole, named, nothing served changes.
        var broken = new CatalogueEdit();
        // The document changed above is used again. It already holds three creatives, indexes 0 to
        // 2 with icon2.png last, so the missing file is index 3, as the message below says.
        changed["Name"] = "Never Served";
        changed["Creatives"]!.AsArray().Add(new JsonObject { ["AdType"] = 2, ["File"] = "missing.png" });
        broken.PutProject(System.Text.Encoding.UTF8.GetBytes(changed.ToJsonString()));
        // This part would be valid by itself. Project 30 is among the requests, so the unchanged
        // answers show that the removal was refused along with the rest.
        broken.RemoveProject(30);
        var fault = await Assert.ThrowsAsync<CatalogueException>(() => store.ChangeAsync(broken));
        Assert.Contains("projects/20.json: member \"Creatives[3].File\"", fault.Message, StringComparison.Ordinal);
        Assert.Equal(version, await store.VersionAsync());
        Assert.Equal(answers, await AnswersAsync(first));
    }

    [SkippableFact]
    public async Task An_import_of_a_broken_folder_changes_nothing_and_two_at_once_leave_one_whole()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        var store = Store(source);
        await store.MigrateAsync();
        using var a = new TestCatalogue();
        // The two folders can be told apart by name and by count: this one has five projects, all
        // starting with "B ", and the other has six with plain names.
        using var b = new TestCatalogue(p =>
        {
            foreach (var project in p.Values) project["Name"] = "B " + (string)project["Name"]!;
            p.Remove(60);
        });
        using var broken = new TestCatalogue(p => p[30]["Creatives"]![0]!["AdType"] = 3);
        Assert.True(await store.ImportAsync(a.Root));

        var fault = await Assert.ThrowsAsync<CatalogueException>(() => store.ImportAsync(broken.Root));
        Assert.Equal("projects/30.json: member \"Creatives[0].AdType\" must be 1 (icon), 2 (interstitial) or 4 (video), not 3", fault.Message);
        // The failed import used up no version number.
        Assert.Equal(1, await store.VersionAsync());

        // Which import finishes last is up to scheduling, so either result is right. Repeating the
        // race gives the two more chances to overlap.
        for (var round = 0; round < 3; round++)
        {
            await Task.WhenAll(Task.Run(() => store.ImportAsync(b.Root)), Task.Run(() => store.ImportAsync(a.Root)));
            var names = (await store.LoadAsync()).Projects.Select(p => p.Name).ToArray();
            // A mixture fails on both sides: five renamed projects plus a leftover project 60, for
            // example, have neither all names with "B " nor all without.
            var whole = names.All(n => n.StartsWith("B ", StringComparison.Ordinal)) && names.Length == 5
                || names.All(n => !n.StartsWith("B ", StringComparison.Ordinal)) && names.Length == 6;
            Assert.True(whole, string.Join(", ", names));
        }
    }

    [SkippableFact]
    public async Task While_the_database_is_away_the_catalogue_held_is_served_and_changes_made_meanwhile_arrive_after()
    {
        await using var db = await TestDatabase.CreateAsync();
        using var folder = new TestCatalogue();
        // Only the backend goes through the proxy. Stopping it cuts the backend off, while the
        // test can still reach the database directly.
        await using var proxy = new TcpProxy(new NpgsqlConnectionStringBuilder(db.ConnectionString).Port);
        // The connection timeout of 2 seconds lets the backend notice the outage well within the
        // time WaitFor allows.
        var throughProxy = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Host = "127.0.0.1", Port = proxy.Port, Timeout = 2 }.ConnectionString;
        var log = new List<string>();
        await using var host = await StartAsync(folder.Root, throughProxy, log);
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        var before = await AnswersAsync(host);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);

        proxy.Stop();
        await WaitFor(() => !host.StoreReachable);
        // The two probes part here: an instance without its store reports that it is not ready,
        // but still healthy, because it goes on answering from the catalogue it holds.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/readyz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
        Assert.Equal(before, await AnswersAsync(host));

        // Changed while the instance cannot see the database.
        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        var edit = new CatalogueEdit();
        edit.PutCreative(20, "icon.png", "icon while away"u8.ToArray());
        // Written over the direct connection while the proxy is down, so no notice of it can reach
        // the backend. It has to find the newer version itself when it reconnects.
        var version = await Store(source).ChangeAsync(edit);

        proxy.Start();
        // Both conditions are needed, since the store could be reachable again before the new
        // catalogue has been loaded.
        await WaitFor(() => host.StoreReachable && host.CatalogueVersion == version);
        Assert.Equal("icon while away", await http.GetStringAsync("/norvaneads/ads/20/icon.png"));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);
        // The host is still running and may add a line during the search.
        lock (log)
        {
            Assert.Contains(log, l => l.StartsWith("catalogue store unreachable", StringComparison.Ordinal));
            Assert.Contains("catalogue store reachable again", log);
        }
    }

    [SkippableFact]
    public async Task An_import_that_changes_a_creatives_bytes_under_its_old_name_says_so()
    {
        await using var db = await TestDatabase.CreateAsync();
        using var folder = new TestCatalogue();
        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        var store = Store(source);
        await store.MigrateAsync();
        var warnings = new List<string>();
        Assert.True(await store.ImportAsync(folder.Root, warn: warnings.Add));
        // The first import has no earlier bytes to compare with, so there is nothing to warn of.
        Assert.Empty(warnings);

        // Games that have "20/icon.png" never fetch it again: the new bytes would never reach them.
        File.WriteAllBytes(Path.Combine(folder.Root, "ads", "20", "icon.png"), "a new icon under the old name"u8.ToArray());
        // The import goes through in spite of the warning, which is why the result is still true.
        Assert.True(await store.ImportAsync(folder.Root, warn: warnings.Add));
        var warning = Assert.Single(warnings);
        Assert.StartsWith("20/icon.png has new bytes under its old name", warning, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task The_database_password_is_in_no_log_line_or_error()
    {
        await using var db = await TestDatabase.CreateAsync();
        const string password = "pw-for-a-log-check-81723";
        // Roles belong to the whole server and not to one database, so the name needs a random
        // part to keep runs from colliding.
        var role = "funfair_logcheck_" + Guid.NewGuid().ToString("N")[..8];
        // A superuser can work in this database without owning it or being given rights one by
        // one.
        await db.ExecuteAsync($"CREATE ROLE {role} LOGIN SUPERUSER PASSWORD '{password}'");
        try
        {
            using var folder = new TestCatalogue();
            var connection = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Username = role, Password = password }.ConnectionString;
            var log = new List<string>();
            // The host is stopped at the end of this block, so the log also holds the lines
            // written while it shuts down.
            await using (var host = await StartAsync(folder.Root, connection, log))
                await AnswersAsync(host);
            // The wrong password begins with the right one, so a single search for the right one
            // finds either in the log or the error.
            var wrong = new NpgsqlConnectionStringBuilder(connection) { Password = password + "-wrong" }.ConnectionString;
            // ThrowsAny also accepts derived types; a login refused by the server arrives as
            // PostgresException, a subclass of NpgsqlException.
            var fault = await Assert.ThrowsAnyAsync<NpgsqlException>(() => StartAsync(folder.Root, wrong, log));

            Assert.Contains(log, l => l.Contains(role, StringComparison.Ordinal)); // the store is named…
            Assert.DoesNotContain(log, l => l.Contains(password, StringComparison.Ordinal)); // …never its password
            Assert.DoesNotContain(password, fault.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // Pooled connections stay open after use, so the role's sessions are closed before it
            // is removed.
            NpgsqlConnection.ClearAllPools();
            // The order matters. What the role owns goes to the current user first, DROP OWNED
            // then takes away its remaining rights, and only a role that nothing depends on can be
            // dropped.
            await db.ExecuteAsync($"REASSIGN OWNED BY {role} TO CURRENT_USER; DROP OWNED BY {role}; DROP ROLE {role}");
        }
    }

    [SkippableFact]
    public async Task Copies_no_catalogue_names_are_removed_once_old_and_a_damaged_one_is_fetched_again()
    {
        await using var db = await TestDatabase.CreateAsync();
        using var folder = new TestCatalogue();
        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        var cache = Path.Combine(folder.Root, "copies");
        var store = new CatalogueDatabase(source, cache);
        await store.MigrateAsync();
        await store.ImportAsync(folder.Root);
        // Loading is what fills the folder with copies; the eight files counted below are those
        // the catalogue names.
        await store.LoadAsync();
        var used = Directory.GetFiles(cache).Select(Path.GetFileName).ToArray();
        Assert.Equal(8, used.Length);

        // Old enough for the clean-up to take a copy that no catalogue names.
        var old = DateTime.UtcNow - TimeSpan.FromHours(1);
        string Put(string name, DateTime at)
        {
            var path = Path.Combine(cache, name);
            File.WriteAllText(path, "x");
            File.SetLastWriteTimeUtc(path, at);
            return name;
        }
        // Names of 64 characters look like the store's own copies, and the one ending in ".part"
        // like a copy that was never finished. Both are old and unnamed, so both have to go.
        var stale = Put(new string('a', 64), old);
        var leftover = Put(new string('b', 64) + ".1234.part", old);
        var fresh = Put(new string('c', 64), DateTime.UtcNow); // another instance may still serve it
        // Old as well, but not named like a copy, so the clean-up must leave it alone.
        var other = Put("notes.txt", old);
        // The copies in use are made just as old, so that they can only survive because the
        // catalogue names them.
        foreach (var name in used) File.SetLastWriteTimeUtc(Path.Combine(cache, name!), old);
        var cut = Path.Combine(cache, used[0]!);
        var whole = File.ReadAllBytes(cut);
        File.WriteAllBytes(cut, whole[..^1]); // a copy cut short is fetched again

        // This one load has to do both: restore the shortened copy and clear out the old ones.
        await store.LoadAsync();
        Assert.Equal(whole, File.ReadAllBytes(cut));
        // Directory.GetFiles promises no order, so both sides are sorted the same way before they
        // are compared.
        var left = Directory.GetFiles(cache).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        // Ten files are left: the eight in use, the fresh copy and notes.txt.
        Assert.Equal(used.Append(fresh).Append(other).Order(StringComparer.Ordinal), left);
        Assert.DoesNotContain(stale, left);
        Assert.DoesNotContain(leftover, left);
    }

    [SkippableFact]
    public async Task The_import_command_says_in_one_line_what_is_broken_and_exits_1()
    {
        await using var db = await TestDatabase.CreateAsync();
        using var good = new TestCatalogue();
        using var broken = new TestCatalogue(p => p[20]["Placements"] = new JsonArray(new JsonObject { ["Placement"] = "Nowhere", ["PlacementType"] = "Network", ["Use"] = 1 }));

        // The command is run on a database without tables, so it has to create them itself.
        var (code, output, errors) = await ImportCommandAsync(db.ConnectionString, good.Root);
        Assert.Equal(0, code);
        Assert.Contains("version 1", output, StringComparison.Ordinal);
        (code, output, _) = await ImportCommandAsync(db.ConnectionString, good.Root);
        // An import that finds nothing to change is a success, with exit code 0; only a refused
        // one ends with 1.
        Assert.Equal(0, code);
        Assert.Contains("nothing changed", output, StringComparison.Ordinal);

        (code, _, errors) = await ImportCommandAsync(db.ConnectionString, broken.Root);
        Assert.Equal(1, code);
        // One line and no stack trace, so the reason can be read straight from a terminal or a
        // script.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("import: nothing changed: projects/20.json: member \"Placements[0].Placement\" is not a known name", line, StringComparison.Ordinal);
        // Read straight from the table, since the import ran in another process: the one good
        // import remains the only version.
        Assert.Equal(1, await db.ScalarAsync("SELECT version FROM catalogue_state"));
    }

    private static async Task<(int Code, string Output, string Errors)> ImportCommandAsync(string database, string folder)
    {
        // The password goes the way the README shows, through the environment, not the command line.
        var connection = new NpgsqlConnectionStringBuilder(database);
        var password = connection.Password;
        // Set to null so that the string built below has no password in it. The child gets it
        // through PGPASSWORD, which the driver reads when the string gives none.
        connection.Password = null;
        var start = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Funfair.Backend"))
        {
            ArgumentList = { "import", "--db", connection.ConnectionString, "--from", folder },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (password is not null) start.Environment["PGPASSWORD"] = password;
        using var run = System.Diagnostics.Process.Start(start)!;
        // Both reads start before the wait, so the child cannot stall on a full pipe.
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        await run.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (run.ExitCode, await output, await errors);
    }

    /// <summary>
    /// Checks the condition every 20 ms and fails the test after 20 seconds. The condition is
    /// tested before the deadline, so one that already holds returns at once.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true within 20 s");
            await Task.Delay(20);
        }
    }
}
