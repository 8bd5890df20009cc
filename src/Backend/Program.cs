/*
 * Runs the backend as a console process and turns the outcome into an exit code. Main first looks
 * for the two subcommands, which do their work and return without starting a server; otherwise it
 * reads the options, settles the database setting, starts the host and waits on a cancellation
 * token that Ctrl+C or process exit triggers. ImportAsync has its own option parsing and error
 * handling, because it talks to the database without a host. Failures expected at start become one
 * line on standard error and exit code 1, while a bad command line gives 2.
 */
namespace Funfair.Backend;

/// <summary>The backend on its own: serves a data folder until Ctrl+C.</summary>
internal static class Program
{
    /// <summary>
    /// The defaults here are written by hand. Main takes the connection limit from BackendOptions
    /// and holds the data folder, address and region itself, so a changed default has to be changed
    /// in this text as well.
    /// </summary>
    private const string Usage =
        "usage: Funfair.Backend [--data DIR] [--urls URL[;URL...]] [--region eea|other|fail] [--max-connections N] [--db CONNECTION]\n" +
        "       Funfair.Backend import [--db CONNECTION] --from DIR   (makes the database's catalogue that of a data folder)\n" +
        "       Funfair.Backend hash-password   (reads a password on standard input, prints its hash)\n" +
        "  --data             data folder (default ./backend-data); filled with demo data when empty\n" +
        "  --urls             addresses to listen on (default http://127.0.0.1:5080)\n" +
        "  --region           what the region check answers (default eea)\n" +
        "  --max-connections  connections held at once; more are closed at once (default 512)\n" +
        "  --log-format       text (default) or json: one JSON object a line, with time, level and message\n" +
        "  --db               PostgreSQL connection string: the catalogue (imported from --data when the database has none),\n" +
        "                     changes to it served within a second, and the games' analytics events for the console;\n" +
        "                     without --db, FUNFAIR_DB gives it (keep the password out of the process list: FUNFAIR_DB or PGPASSWORD)\n" +
        "the studio console (/console) is on when FUNFAIR_CONSOLE_USER and FUNFAIR_CONSOLE_PASSWORD_HASH are set\n" +
        "exit codes: 0 stopped by Ctrl+C or SIGTERM, 1 could not start, 2 bad command line";

    private static async Task<int> Main(string[] args)
    {
        // These values stand unless an option replaces them; when an option is repeated, the last
        // one wins.
        var data = "backend-data";
        var urls = "http://127.0.0.1:5080";
        var region = RegionAnswer.Eea;
        var maxConnections = new BackendOptions { DataDirectory = data }.MaxConnections;
        string? database = null;
        var json = false;
        // Matches only when the word is the sole argument. With anything after it, the option loop
        // below meets it as an unknown option and exits with 2.
        if (args is ["hash-password"])
        {
            // Read from standard input, so the password stays out of the shell's history and the process list.
            var password = Console.IsInputRedirected ? Console.In.ReadLine() : ReadHidden();
            // ReadLine gives null at the end of input and an empty string for a blank line; both
            // are refused. It also strips the line break, so a piped password is hashed without
            // it.
            if (string.IsNullOrEmpty(password)) { Console.Error.WriteLine("hash-password: no password on standard input"); return 2; }
            Console.WriteLine(Studio.ConsoleAccountSettings.Hash(password));
            return 0;
        }
        if (args is ["import", ..])
            return await ImportAsync(args[1..]);
        for (var i = 0; i < args.Length; i++)
        {
            // Null for the last argument, so an option missing its value fails its guard and falls
            // to the default case. The i++ in the cases steps over a value already used.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--data" when value is not null: data = value; i++; break;
                case "--urls" when value is not null: urls = value; i++; break;
                case "--region" when BackendOptions.ParseRegion(value) is { } r: region = r; i++; break;
                // NumberStyles.None takes digits only, so "+5", "-1" and "1 000" are refused, as
                // is "0" by the n > 0 test; they end as an incomplete option with exit code 2.
                case "--max-connections" when int.TryParse(value, System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0:
                    maxConnections = n; i++; break;
                case "--db" when value is not null: database = value; i++; break;
                case "--log-format" when value is "text" or "json": json = value == "json"; i++; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"\n{Usage}");
                    return 2;
            }
        }

        // Lives as long as the process: the exit handler may run after Main has returned.
        Action<string> say = json ? line => Console.WriteLine(LogLine.Json(line, DateTimeOffset.UtcNow)) : line => Console.WriteLine("backend: " + line);
        var stop = new CancellationTokenSource();
        // Setting Cancel keeps the runtime from ending the process at once, so the wait below can
        // finish, the host be disposed and Main return 0.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        // Runs after the option loop, since its warnings go through say and must have the chosen
        // log format.
        database = DatabaseSetting.Resolve(database, Environment.GetEnvironmentVariable, line => say("warning: " + line));
        try
        {
            // The host is disposed on leaving the try block, so the catches below also see what
            // its disposal throws, not only failures to start.
            await using var host = await BackendHost.StartAsync(new BackendOptions
            {
                DataDirectory = data,
                Urls = urls,
                Region = region,
                MaxConnections = maxConnections,
                Database = database,
                ConsoleAccount = Studio.ConsoleAccountSettings.FromEnvironment(),
                Log = say,
            }, stop.Token);
            say($"serving {host.DataDirectory} at {host.BaseUrl} (region check: {region}); Ctrl+C stops");
            say(Studio.ConsoleAccountSettings.FromEnvironment() is null
                ? "the studio console is off (no account set)"
                : $"studio console at {host.BaseUrl}console");
            // The delay can end only by cancellation, and awaiting it directly would throw. The
            // empty continuation completes normally instead, so a requested stop reaches the
            // return of 0.
            await Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            return 0;
        }
        catch (CatalogueException ex)
        {
            Console.Error.WriteLine($"backend: refusing to start: {ex.Message}");
            return 1;
        }
        catch (Npgsql.NpgsqlException ex)
        {
            Console.Error.WriteLine($"backend: cannot start, the database is not reachable: {ex.Message}");
            return 1;
        }
        catch (ArgumentException ex) when (database is not null)
        {
            // Reached only with a database set; without one, an ArgumentException has nothing to
            // do with a connection string and is left unhandled.
            Console.Error.WriteLine($"backend: cannot start, the database connection string cannot be read: {DatabaseSetting.Explain(database, ex)}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The address is in use, or the data folder cannot be made or read.
            Console.Error.WriteLine($"backend: cannot start with data folder {Path.GetFullPath(data)}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>import --db CONNECTION --from DIR: checks the folder, then replaces the database's catalogue with it in one transaction.</summary>
    private static async Task<int> ImportAsync(string[] args)
    {
        string? db = null, from = null;
        // Takes option and value in pairs. An odd argument at the end is not looked at here but
        // caught by the length test below: for "--db X --from" the loop stops after the first
        // pair, and the length of 3 gives exit code 2.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--db": db = args[i + 1]; break;
                case "--from": from = args[i + 1]; break;
                default: Console.Error.WriteLine($"import: unknown option \"{args[i]}\"\n{Usage}"); return 2;
            }
        }
        // Comes before the null test, so that a connection given by the environment can stand in
        // for a missing --db.
        db = DatabaseSetting.Resolve(db, Environment.GetEnvironmentVariable, line => Console.Error.WriteLine("import: warning: " + line));
        if (db is null || from is null || args.Length % 2 != 0)
        {
            Console.Error.WriteLine($"import: both --db CONNECTION (or {DatabaseSetting.Variable}) and --from DIR are needed\n{Usage}");
            return 2;
        }
        try
        {
            await using var source = Npgsql.NpgsqlDataSource.Create(db);
            var store = new Store.CatalogueDatabase(source, Path.Combine(Path.GetTempPath(), "funfair-import-unused"));
            // Migration goes first; if it throws, the import has not begun and the catches below
            // report it.
            await store.MigrateAsync();
            var changed = await store.ImportAsync(from, warn: line => Console.Error.WriteLine("import: warning: " + line));
            Console.WriteLine(changed
                ? $"import: {Path.GetFullPath(from)} is the catalogue of {BackendHost.Describe(db)} now, version {await store.VersionAsync()}"
                : $"import: {BackendHost.Describe(db)} held this catalogue already; nothing changed");
            // An import that found nothing to change is a success too, so a script can repeat it
            // without a failure code.
            return 0;
        }
        catch (CatalogueException ex)
        {
            Console.Error.WriteLine($"import: nothing changed: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (ex is Npgsql.NpgsqlException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // An ArgumentException need not come from the connection string, so Unreadable is
            // asked about the string itself; when it gives no reason, the exception's type and
            // message are printed instead.
            Console.Error.WriteLine(ex is ArgumentException && DatabaseSetting.Unreadable(db) is { } why
                ? $"import: nothing changed: the database connection string cannot be read: {why}"
                : $"import: nothing changed: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }
    }

    // Typed at a terminal: asked for on standard error, so standard output holds only the hash.
    private static string ReadHidden()
    {
        Console.Error.Write("password: ");
        var typed = new System.Text.StringBuilder();
        // Intercepting keeps the typed keys off the screen. Enter ends the loop before it can be
        // added to the password.
        for (var key = Console.ReadKey(intercept: true); key.Key != ConsoleKey.Enter; key = Console.ReadKey(intercept: true))
        {
            // The length test matters because shortening an empty StringBuilder throws. Typing
            // "ab", Backspace, "c" gives "ac"; other control characters, such as Escape, are
            // dropped.
            if (key.Key == ConsoleKey.Backspace) { if (typed.Length > 0) typed.Length--; }
            else if (!char.IsControl(key.KeyChar)) typed.Append(key.KeyChar);
        }
        // Enter was intercepted as well, so the cursor is still on the prompt's line until this
        // moves it on.
        Console.Error.WriteLine();
        return typed.ToString();
    }
}
