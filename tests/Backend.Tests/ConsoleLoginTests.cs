/*
 * Exercises logging in to the console over HTTP and, for the lock-out, directly on ConsoleAccount.
 * The HTTP tests start a backend without a database and follow redirects by hand, so that status,
 * target and cookies can be examined. LockLifecycle holds the lock's rules once and is run for a
 * single account in memory and for three that share a database, with a hand-moved clock in place
 * of waiting. The remaining tests cover start-up: key storage, broken settings and no account at
 * all.
 */
using System.Net;
using Funfair.Backend.Studio;

namespace Funfair.Backend.Tests;

/// <summary>The studio console's door: the session cookie, the anti-forgery tokens and the lock-out.</summary>
public sealed class ConsoleLoginTests
{
    /// <summary>
    /// The rows include a path with no page behind it and a method other than GET and POST, so the
    /// session check must come before routing can answer with a 404 or 405.
    /// </summary>
    [Theory]
    [InlineData("GET", "/console")]
    [InlineData("GET", "/console/projects")]
    [InlineData("GET", "/console/projects/20")]
    [InlineData("GET", "/console/stats")]
    [InlineData("GET", "/console/anything/else")]
    [InlineData("POST", "/console/logout")]
    [InlineData("POST", "/console/projects")]
    [InlineData("DELETE", "/console/projects/20")]
    public async Task Without_a_session_pages_redirect_to_the_login_and_anything_else_is_401(string method, string path)
    {
        await using var backend = await StudioBackend.StartAsync(database: null);
        using var answer = await backend.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        if (method == "GET")
        {
            Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
            // The page asked for travels along in next, for the log-in to return to.
            Assert.StartsWith("/console/login?next=", answer.Headers.Location!.OriginalString);
        }
        else Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [Fact]
    public async Task A_right_login_sets_an_httponly_strict_cookie_that_opens_the_pages_until_logout()
    {
        await using var backend = await StudioBackend.StartAsync(database: null);
        using var login = await backend.LogIn();

        Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        Assert.Equal("/console/projects", login.Headers.Location!.OriginalString);
        // The answer may set other cookies as well, so the session's is picked by name, and must
        // occur once.
        var session = login.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(ConsoleEndpoints.CookieName + "=", StringComparison.Ordinal));
        Assert.Contains("httponly", session, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", session, StringComparison.OrdinalIgnoreCase);

        // Puzzle Pines matches the search and Ember Dash doesn't, which shows that the filter
        // works and ignores case.
        var projects = await backend.Http.GetStringAsync("/console/projects?q=pines");
        Assert.Contains("Puzzle Pines", projects);
        Assert.DoesNotContain("Ember Dash", projects);
        Assert.DoesNotContain(TestCatalogue.Signature, projects);
        Assert.DoesNotContain(TestCatalogue.Signature, await backend.Http.GetStringAsync("/console/projects/10"));

        // The token is read from a page of the open session, as the sign-out form would supply it.
        using (var logout = await backend.PostForm("/console/logout", ("__RequestVerificationToken", await backend.TokenOf("/console/projects"))))
            Assert.Equal(HttpStatusCode.Redirect, logout.StatusCode);
        // Uses the same client and cookies as before, so the redirect is due to the logout alone.
        using var after = await backend.Http.GetAsync("/console/projects");
        Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
    }

    [Fact]
    public async Task Forms_without_their_token_or_with_another_sessions_token_are_refused()
    {
        await using var backend = await StudioBackend.StartAsync(database: null);
        // The log-in form too: a forged log-in would sign the studio into someone else's session.
        using (var noToken = await backend.PostForm("/console/login", ("user", StudioBackend.User), ("password", StudioBackend.Password)))
            Assert.Equal(HttpStatusCode.BadRequest, noToken.StatusCode);

        // Logging in first matters: without a session the logout would be answered with 401, and
        // the token check would never be reached.
        using (var login = await backend.LogIn()) Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        using (var noToken = await backend.PostForm("/console/logout"))
            Assert.Equal(HttpStatusCode.BadRequest, noToken.StatusCode);

        // A token another browser got from its own log-in page.
        await using var other = await StudioBackend.StartAsync(database: null);
        // Comes from a separately started backend with a client of its own, so it is well-formed
        // but belongs to nobody here.
        var foreign = await other.TokenOf("/console/login");
        using (var forged = await backend.PostForm("/console/logout", ("__RequestVerificationToken", foreign)))
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // Neither refused logout may have ended the session.
        using var stillIn = await backend.Http.GetAsync("/console/projects");
        Assert.Equal(HttpStatusCode.OK, stillIn.StatusCode);
    }

    [Fact]
    public async Task Repeated_failures_lock_the_account_even_against_the_right_password()
    {
        await using var backend = await StudioBackend.StartAsync(database: null);
        // Stops one short of the limit: if MaxFailures were 5, this would make 4 attempts, and
        // each would still be answered as an ordinary wrong password.
        for (var i = 1; i < ConsoleAccount.MaxFailures; i++)
        {
            using var wrong = await backend.LogIn(password: "guess " + i);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.Contains("Wrong user name or password", await wrong.Content.ReadAsStringAsync());
        }
        // This is the failure that reaches the limit. It uses another user name, so unknown names
        // count towards the same lock as wrong passwords.
        using (var wrongUser = await backend.LogIn(user: "admin"))
            Assert.Equal(HttpStatusCode.TooManyRequests, wrongUser.StatusCode);
        using var right = await backend.LogIn();
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
        Assert.Contains("locked", await right.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Time stands still until a test moves Now, so the edges of the lock can be hit exactly.
    /// </summary>
    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Takes a factory so that the accounts are built on the clock this method moves. They must
    /// accept "studio" with "pw" and start with no failures counted.
    /// </summary>
    private static async Task LockLifecycle(Func<Clock, ConsoleAccount[]> make)
    {
        var clock = new Clock();
        var instances = make(clock);
        // Attempts spread over the instances, as a balancer would spread them.
        var turn = 0;
        // Takes the instances in turn: with three, the attempts go to 0, 1, 2, 0 and so on. A
        // count kept per instance would then reach the limit too late and fail the checks below.
        Task<LoginResult> Try(string password) => instances[turn++ % instances.Length].CheckAsync("studio", password);
        for (var i = 1; i < ConsoleAccount.MaxFailures; i++) Assert.Equal(LoginResult.Refused, await Try("no"));
        Assert.Equal(LoginResult.Accepted, await Try("pw"));
        // The count started again after the success.
        for (var i = 1; i < ConsoleAccount.MaxFailures; i++) Assert.Equal(LoginResult.Refused, await Try("no"));
        // The attempt that reaches the limit is itself answered as locked, not as refused.
        Assert.Equal(LoginResult.LockedOut, await Try("no"));
        // The right password is tried directly on each instance, so none of them may keep a lock
        // that the others don't see.
        foreach (var instance in instances) Assert.Equal(LoginResult.LockedOut, await instance.CheckAsync("studio", "pw"));

        // One second before the end the lock must still hold; the two seconds added next land one
        // second past it. Attempts made during the lock must not prolong it, or the last one would
        // fail.
        clock.Now += ConsoleAccount.LockFor - TimeSpan.FromSeconds(1);
        Assert.Equal(LoginResult.LockedOut, await Try("pw"));
        clock.Now += TimeSpan.FromSeconds(2);
        Assert.Equal(LoginResult.Accepted, await Try("pw"));
    }

    private static readonly ConsoleAccountSettings Pw = new("studio", ConsoleAccountSettings.Hash("pw"));

    [Fact]
    public Task The_lock_lifts_after_its_time_and_a_success_clears_the_count() =>
        LockLifecycle(clock => [new ConsoleAccount(Pw, clock)]);

    [SkippableFact]
    public async Task With_a_database_the_count_and_the_lock_are_shared_by_every_instance()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var source = Npgsql.NpgsqlDataSource.Create(db.ConnectionString);
        // The schema has to be in place before the accounts start using the database.
        await new Events.EventStore(source).MigrateAsync();
        // Each account gets its own DatabaseLockout, leaving only the database to carry the count
        // from one to another.
        await LockLifecycle(clock => [.. Enumerable.Range(0, 3).Select(_ => new ConsoleAccount(Pw, clock, new DatabaseLockout(source)))]);
    }

    [Fact]
    public async Task Signing_keys_are_stored_sealed_and_a_new_password_makes_new_ones()
    {
        using var catalogue = new TestCatalogue();
        // Starts a host on the same data folder, logs in once and shuts the host down again, so
        // the second call meets what the first left on disk.
        async Task<HttpStatusCode> LogInWith(string password)
        {
            await using var host = await BackendHost.StartAsync(new BackendOptions
            {
                DataDirectory = catalogue.Root,
                ConsoleAccount = new ConsoleAccountSettings("studio", ConsoleAccountSettings.Hash(password)),
                Log = _ => { },
            });
            // A new cookie container per call keeps the log-ins apart, and redirects are not
            // followed because the redirect itself is the sign of success.
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new() }) { BaseAddress = host.BaseUrl };
            var html = await http.GetStringAsync("/console/login");
            var token = WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(html, "name=\"__RequestVerificationToken\" value=\"([^\"]+)\"").Groups[1].Value);
            using var answer = await http.PostAsync("/console/login", new FormUrlEncodedContent(
                [new("__RequestVerificationToken", token), new("user", "studio"), new("password", password)]));
            return answer.StatusCode;
        }

        Assert.Equal(HttpStatusCode.Redirect, await LogInWith("first password"));
        var keys = Directory.GetFiles(Path.Combine(catalogue.Root, "console-keys"), "*.xml");
        // One start and one log-in must leave exactly one key file.
        var stored = File.ReadAllText(Assert.Single(keys));
        // The key must be on disk in its sealed form, with no readable master key element beside
        // it.
        Assert.Contains("<sealed", stored);
        Assert.DoesNotContain("<masterKey", stored);

        // The folder still holds the key stored under the first password; that must not stop the
        // host from starting or from issuing a valid form token.
        Assert.Equal(HttpStatusCode.Redirect, await LogInWith("second password"));
    }

    /// <summary>
    /// The refused rows are a link that borrows only the scheme, a full address, and a path with
    /// backslashes, which browsers treat as slashes. They fall back to the project list instead of
    /// failing the log-in.
    /// </summary>
    [Theory]
    [InlineData("/console/stats?from=2026-01-01", "/console/stats?from=2026-01-01")]
    [InlineData("//elsewhere.example/console", "/console/projects")]
    [InlineData("https://elsewhere.example/console", "/console/projects")]
    [InlineData("/console\\..\\x", "/console/projects")]
    public async Task After_login_only_a_console_path_is_followed(string next, string expected)
    {
        await using var backend = await StudioBackend.StartAsync(database: null);
        using var login = await backend.PostForm("/console/login", ("__RequestVerificationToken", await backend.TokenOf("/console/login")),
            ("user", StudioBackend.User), ("password", StudioBackend.Password), ("next", next));
        Assert.Equal(expected, login.Headers.Location!.OriginalString);
    }

    [Theory]
    [InlineData("", "hash")]
    [InlineData("studio", "not-a-hash")]
    [InlineData("studio", "cGxhaW4gdGV4dCBwYXNzd29yZA==")]
    public async Task A_broken_account_setting_stops_the_start(string user, string hash)
    {
        using var catalogue = new TestCatalogue();
        // The start itself must throw, so a bad setting is noticed at once and not at the first
        // log-in.
        await Assert.ThrowsAsync<CatalogueException>(() => BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = catalogue.Root,
            ConsoleAccount = new ConsoleAccountSettings(user, hash),
            Log = _ => { },
        }));
    }

    [Fact]
    public async Task With_no_account_the_console_is_off_and_the_game_endpoints_answer()
    {
        // Without an account even the log-in page is missing, while the game's own requests are
        // unaffected.
        await using var backend = await StudioBackend.StartAsync(database: null, console: false);
        using var page = await backend.Http.GetAsync("/console/login");
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        using var region = await backend.Http.GetAsync("/getconfig/pubvendors");
        Assert.Equal(HttpStatusCode.OK, region.StatusCode);
    }
}
