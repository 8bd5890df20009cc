/*
 * Serves the console's pages and guards the way to them. Map sends the requests through Signed,
 * which checks the session, the body limit and the form token in that order and only then runs the
 * page; the log-in routes stand outside it and do their own checks. Pages are built as a string,
 * read from the catalogue served at that moment, and sent by Write, so status and cookies must be
 * set before that call. The constructor's nullable arguments switch parts off: no account closes
 * the whole console, no store makes it read-only, and no stats leaves the figures page without
 * figures.
 */
using System.Globalization;
using System.Security.Claims;
using System.Text;
using Funfair.Backend.Catalogue;
using Funfair.Backend.Events;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Funfair.Backend.Studio;

/// <summary>
/// The studio console under "/console": log-in, the catalogue's projects and the stats. Every page but
/// the log-in page needs the session cookie; a page asked for without it redirects to the log-in page
/// and any other request is answered 401. Every form carries an anti-forgery token that is checked.
/// </summary>
internal sealed partial class ConsoleEndpoints(
    ConsoleAccount? account, Func<ProjectCatalogue> catalogue, Store.CatalogueDatabase? store, EventStats? stats, Action<string> log)
{
    /// <summary>
    /// Used for registering the cookie, signing in and out, and authenticating in Signed; these
    /// must name the same scheme or a session would not be recognised.
    /// </summary>
    public const string Scheme = CookieAuthenticationDefaults.AuthenticationScheme;
    public const string CookieName = "funfair-console";

    /// <summary>The services the console needs: the session cookie and the anti-forgery tokens.</summary>
    public static void AddServices(IServiceCollection services, Action<Microsoft.AspNetCore.DataProtection.IDataProtectionBuilder> keys)
    {
        // The session cookie and the anti-forgery tokens are protected with these keys, so
        // instances can read each other's only if they share both the key ring, which the caller
        // configures, and this application name.
        keys(services.AddDataProtection().SetApplicationName("Funfair.Backend"));
        services.AddAuthentication(Scheme).AddCookie(Scheme, o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            // The browser leaves the cookie out of requests started by another site, so a link
            // from elsewhere arrives without a session even while one is running.
            o.Cookie.SameSite = SameSiteMode.Strict;
            // Limits the cookie to the console's paths, so browsers do not send it with requests
            // for the game or the creatives.
            o.Cookie.Path = "/console";
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            // A request in the second half of the eight hours renews the cookie: one made after
            // five hours gives eight more, while a session left idle for eight ends.
            o.SlidingExpiration = true;
        });
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = CookieName + "-af";
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.Path = "/console";
            // The name under which validation looks for the token in a posted form, so the hidden
            // field in the pages has to use the same one.
            o.FormFieldName = Html.TokenField;
        });
    }

    /// <summary>
    /// A new console route belongs inside Signed, with form set when it takes a post. The log-in
    /// pair cannot be, since its visitors have no session yet. The catch-all at the end is the
    /// least specific pattern, so it gets only paths that no other route matches.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/console", ctx => Signed(ctx, () => { ctx.Response.Redirect("/console/projects"); return Task.CompletedTask; }));
        app.MapGet("/console/login", LoginPage);
        app.MapPost("/console/login", Login);
        app.MapPost("/console/logout", ctx => Signed(ctx, () => Logout(ctx), form: true));
        app.MapGet("/console/projects", ctx => Signed(ctx, () => Projects(ctx)));
        app.MapGet("/console/projects/{id:int}", ctx => Signed(ctx, () => ProjectPage(ctx)));
        app.MapGet("/console/stats", ctx => Signed(ctx, () => Stats(ctx)));
        MapEdits(app);
        // Anything else under the console is as closed as its pages.
        app.Map("/console/{**rest}", ctx => Signed(ctx, () => { ctx.Response.StatusCode = 404; return Task.CompletedTask; }));
    }

    private static IAntiforgery Antiforgery(HttpContext ctx) => ctx.RequestServices.GetRequiredService<IAntiforgery>();

    /// <summary>Runs <paramref name="page"/> for a signed-in studio only; <paramref name="form"/> also checks the anti-forgery token.</summary>
    private async Task Signed(HttpContext ctx, Func<Task> page, bool form = false, long? maxBody = null)
    {
        // Tested first, so without an account no cookie is looked at and the later account.User is
        // not null.
        if (account is null) { await Off(ctx); return; }
        // Authenticates by name here, so the guard does not depend on authentication middleware
        // having run before the endpoint.
        var session = await ctx.AuthenticateAsync(Scheme);
        // A valid cookie is not enough: its name must still be the configured user, so changing
        // the user name ends the sessions opened under the former one.
        if (!session.Succeeded || session.Principal.Identity?.Name != account.User)
        {
            // Only a GET can be resumed after log-in, so only it carries its path and query along
            // in next; a post's body would be lost in the redirect, hence the plain 401.
            if (HttpMethods.IsGet(ctx.Request.Method))
                ctx.Response.Redirect("/console/login?next=" + Uri.EscapeDataString(ctx.Request.Path + ctx.Request.QueryString));
            else
                ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        // Anti-forgery tokens are bound to the user they were made for, so the principal has to be
        // in place before the token is validated and before the page makes new ones.
        ctx.User = session.Principal;
        // Uploads may be larger than the game's requests; only a signed-in studio gets the room.
        if (maxBody is { } room && ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = room;
        // Comes after the body limit is raised, because validation reads the form and the limit
        // cannot change once reading has begun. Methods other than GET are checked even where form
        // was not set, which covers posts to the catch-all route.
        if ((form || !HttpMethods.IsGet(ctx.Request.Method)) && !await TokenValid(ctx)) return;
        await page();
    }

    /// <summary>
    /// On failure the 400 page has already been written, so the caller only returns.
    /// </summary>
    private static async Task<bool> TokenValid(HttpContext ctx)
    {
        try
        {
            await Antiforgery(ctx).ValidateRequestAsync(ctx);
            return true;
        }
        catch (AntiforgeryValidationException)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await Write(ctx, Html.Page("Form expired", "<p class=\"error\">The form's security token is missing or stale. Go back, reload the page and try again.</p>", null));
            return false;
        }
    }

    /// <summary>
    /// Plain text and not a console page; it names the two variables to set, so whoever runs the
    /// backend can see why the console does not answer.
    /// </summary>
    private static Task Off(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync($"The studio console is off: no account is set ({ConsoleAccountSettings.UserVariable}, {ConsoleAccountSettings.HashVariable}).");
    }

    /// <summary>
    /// Also sets the anti-forgery cookie on the response, so it must run before the body is sent;
    /// callers do this by making the token while building the page passed to Write.
    /// </summary>
    private string Tokens(HttpContext ctx) => Antiforgery(ctx).GetAndStoreTokens(ctx).RequestToken!;

    private async Task LoginPage(HttpContext ctx)
    {
        if (account is null) { await Off(ctx); return; }
        // The wanted path goes through NextPath before it enters the form: /console/stats?app=x is
        // kept, while an empty value, a path outside the console or the log-in page itself becomes
        // /console/projects.
        await Write(ctx, LoginForm(ctx, null, NextPath(ctx.Request.Query["next"])));
    }

    /// <summary>
    /// Used for the first showing and after a failed log-in. The hidden next field carries the
    /// wanted page through repeated attempts, and the typed name and password are not written back.
    /// </summary>
    private string LoginForm(HttpContext ctx, string? fault, string next)
    {
        var body = new StringBuilder();
        if (fault is not null) body.Append("<p class=\"error\" id=\"login-fault\">").Append(Html.E(fault)).Append("</p>");
        body.Append("<form method=\"post\" action=\"/console/login\">").Append(Html.Token(Tokens(ctx)));
        body.Append("<input type=\"hidden\" name=\"next\" value=\"").Append(Html.E(next)).Append("\">");
        body.Append("<p><label for=\"user\">User</label><input id=\"user\" name=\"user\" autocomplete=\"username\" required></p>");
        body.Append("<p><label for=\"password\">Password</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\" required></p>");
        body.Append("<p><button type=\"submit\" id=\"login\">Log in</button></p></form>");
        return Html.Page("Log in", body.ToString(), null);
    }

    private async Task Login(HttpContext ctx)
    {
        if (account is null) { await Off(ctx); return; }
        // Reading a body that is not a form would throw, so it is answered with a bare 400 first.
        if (!ctx.Request.HasFormContentType) { ctx.Response.StatusCode = StatusCodes.Status400BadRequest; return; }
        if (!await TokenValid(ctx)) return;
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        // Checked again although LoginPage did so already, because the hidden field comes back
        // from the browser and may hold anything.
        var next = NextPath(form["next"]);
        LoginResult result;
        try { result = await account.CheckAsync(form["user"], form["password"]); }
        catch (Npgsql.NpgsqlException ex)
        {
            // Without the shared count no log-in is let through: the lock cannot be checked.
            log($"console: log-in not checked, the database failed: {ex.Message}");
            // A failed database gets its own status, so it is not mistaken for a wrong password,
            // and no failure is reported to the user as theirs.
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await Write(ctx, LoginForm(ctx, "The console cannot check log-ins just now; try again in a moment.", next));
            return;
        }
        switch (result)
        {
            case LoginResult.Accepted:
                // The name claim is what Signed compares with the account on later requests.
                // Giving the identity an authentication type is what makes it count as
                // authenticated.
                var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, account.User)], Scheme);
                // Must precede the redirect, whose response carries the new session cookie.
                await ctx.SignInAsync(Scheme, new ClaimsPrincipal(identity));
                log("console: log-in accepted");
                ctx.Response.Redirect(next);
                return;
            case LoginResult.LockedOut:
                // CheckAsync gives this result for an attempt during the lock and for the failure
                // that sets it: with five failures allowed, the first four in a row are answered
                // 401 and the fifth 429.
                log("console: log-in refused, the account is locked after repeated failures");
                ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                await Write(ctx, LoginForm(ctx, $"Too many failed log-ins: the account is locked for {ConsoleAccount.LockFor.TotalMinutes:0} minutes.", next));
                return;
            default:
                log("console: log-in refused, wrong user or password");
                ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
                // The text does not say which of the two was wrong, so it does not confirm a user
                // name.
                await Write(ctx, LoginForm(ctx, "Wrong user name or password.", next));
                return;
        }
    }

    // Only a path of this console: a "next" pointing elsewhere would make the log-in page an open redirect.
    private static string NextPath(string? next) =>
        next is { Length: > 0 } n && n.StartsWith("/console", StringComparison.Ordinal) && !n.StartsWith("//", StringComparison.Ordinal)
            && !n.Contains('\\') && !n.Any(char.IsControl) && !n.StartsWith("/console/login", StringComparison.Ordinal)
            ? n : "/console/projects";

    /// <summary>
    /// Reached only by a post with a valid token, so another site's link cannot log the studio out.
    /// </summary>
    private async Task Logout(HttpContext ctx)
    {
        await ctx.SignOutAsync(Scheme);
        ctx.Response.Redirect("/console/login");
    }

    private async Task Projects(HttpContext ctx)
    {
        // A missing q gives an empty string, which lists the whole catalogue. Name, brand and
        // category match on any part in either case, but an id only as a whole: 12 finds project
        // 12, and not 120 unless its texts contain 12.
        var query = ctx.Request.Query["q"].ToString().Trim();
        var projects = catalogue().Projects
            .Where(p => query.Length == 0 || p.Name.Contains(query, StringComparison.OrdinalIgnoreCase)
                || p.Id.ToString(CultureInfo.InvariantCulture) == query
                || p.Brand.Contains(query, StringComparison.OrdinalIgnoreCase) || p.Category.Contains(query, StringComparison.OrdinalIgnoreCase))
            .ToArray();
        var body = new StringBuilder("<form method=\"get\" action=\"/console/projects\"><input name=\"q\" id=\"search\" placeholder=\"name, id, brand or category\" value=\"")
            .Append(Html.E(query)).Append("\"> <button type=\"submit\">Search</button></form>");
        if (store is not null) body.Append("<p><a href=\"/console/projects/new\" id=\"add-project\">Add a project</a></p>");
        else body.Append("<p>This backend serves a data folder: the catalogue is read-only here (start it with --db to edit).</p>");
        // Matches against the whole catalogue, such as 3 of 40, so a filtered list is not taken
        // for the full one.
        body.Append("<p>").Append(projects.Length).Append(" of ").Append(catalogue().Projects.Count).Append(" projects</p>");
        body.Append("<table id=\"projects\"><tr><th>Id</th><th>Name</th><th>Brand</th><th>Category</th><th>Campaign</th><th>Creatives</th></tr>");
        foreach (var p in projects)
            body.Append($"<tr><td>{p.Id}</td><td><a href=\"/console/projects/{p.Id}\">{Html.E(p.Name)}</a></td><td>{Html.E(p.Brand)}</td><td>{Html.E(p.Category)}</td><td>{p.Switches.Effective}</td><td>{p.Creatives.Count}</td></tr>");
        body.Append("</table>");
        await Write(ctx, Html.Page("Projects", body.ToString(), Tokens(ctx)));
    }

    /// <summary>
    /// Shows the project as this instance serves it, not as stored, which is why Apply waits for
    /// the new version before Save and the creative handlers redirect here.
    /// </summary>
    private async Task ProjectPage(HttpContext ctx)
    {
        var id = int.Parse((string)ctx.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
        if (catalogue().Find(id) is not { } p)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            await Write(ctx, Html.Page("No such project", $"<p class=\"error\">Project {id} is not in the catalogue.</p>", Tokens(ctx)));
            return;
        }
        var body = new StringBuilder();
        // Only the query says that a save came before; the page does not check it, so a reload of
        // the same address shows the notice again.
        if (ctx.Request.Query["saved"] == "1") body.Append("<p class=\"notice\" id=\"saved\">Saved: every instance answers with this change now.</p>");
        // Present only after Save generated a signature. It is encoded because the query string
        // can hold any text.
        if (ctx.Request.Query["signature"].ToString() is { Length: > 0 } made)
            body.Append("<p class=\"notice\">The project's signature, for the game's settings (shown this once): <code>").Append(Html.E(made)).Append("</code></p>");
        if (store is not null) body.Append($"<p><a href=\"/console/projects/{p.Id}/edit\" id=\"edit-project\">Edit this project</a></p>");
        body.Append("<table>");
        // Values are written as HTML so that a row can hold line breaks, so callers must encode
        // text themselves; the lists below encode each item first and then join with the br tags.
        void Row(string name, string value) => body.Append("<tr><th>").Append(name).Append("</th><td>").Append(value).Append("</td></tr>");
        Row("Id", p.Id.ToString(CultureInfo.InvariantCulture));
        Row("Name", Html.E(p.Name));
        Row("Brand", Html.E(p.Brand));
        Row("Category", Html.E(p.Category));
        var s = p.Switches;
        Row("Switches", Html.E($"test ads {s.TestAds}, show ads {s.ShowAds}, cross-promotion {s.ShowCrossPromo}, logs {s.EnableLog}"));
        // An override of 0 means there is none; the campaign in effect is read from the switches
        // and not worked out here.
        Row("Campaign", Html.E($"{(CampaignType)s.CampaignType} (override {(s.CampaignOverride == 0 ? "none" : ((CampaignType)s.CampaignOverride).ToString())}, in effect {s.Effective})"));
        Row("Promoted projects", Html.E(string.Join(", ", p.LocalPromotions)));
        Row("Store links", string.Join("<br>", p.StoreLinks.Select(l => Html.E($"{l.Key}: {l.Value}"))));
        Row("Promo messages", string.Join("<br>", p.PromoMessages.Select(Html.E)));
        body.Append("</table><h2>Placements</h2><table><tr><th>Name</th><th>Type</th><th>Use</th></tr>");
        foreach (var pl in p.Placements) body.Append($"<tr><td>{Html.E(pl.Name)}</td><td>{Html.E(pl.Type)}</td><td>{pl.Use}</td></tr>");
        body.Append("</table>");
        // No fault is passed, since refused uploads get their own page from CreativeFault.
        await Creatives(ctx, p, body, null);
        await Write(ctx, Html.Page($"Project {p.Id}: {p.Name}", body.ToString(), Tokens(ctx)));
    }

    /// <summary>
    /// An unknown number is shown as it is, for example type 3, so a creative of a kind this list
    /// lacks still has a label.
    /// </summary>
    public static string AdTypeName(int adType) => adType switch { 1 => "icon", 2 => "interstitial", 4 => "video", _ => $"type {adType}" };

    /// <summary>
    /// Bad input does not stop the page: faults in the period are collected as ready HTML, a usable
    /// period is put in their place, and both appear with the figures.
    /// </summary>
    private async Task Stats(HttpContext ctx)
    {
        // The default end is the current day in UTC, so it does not depend on the server's time
        // zone.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var fault = new StringBuilder();
        var to = Day(ctx.Request.Query["to"], today, "to", fault);
        // Read after the end date, since the default start depends on it: 29 days back makes 30
        // days with both ends counted, so an end on the 30th starts on the 1st.
        var from = Day(ctx.Request.Query["from"], to.AddDays(-29), "from", fault);
        if (from > to) { fault.Append("<p class=\"error\">The period's start is after its end: showing the 30 days up to its end.</p>"); from = to.AddDays(-29); }
        // A difference of 366 days passes, and 367 or more moves the start up to 366 before the
        // end. This bounds what is read and drawn. A reversed period was already replaced above,
        // so the difference is not negative here.
        if (to.DayNumber - from.DayNumber > 366) { fault.Append("<p class=\"error\">Periods are at most a year long.</p>"); from = to.AddDays(-366); }
        // An empty name or one over 200 characters counts as no filter, and the report then covers
        // all promoted games.
        var app = ctx.Request.Query["app"].ToString() is { Length: > 0 and <= 200 } a ? a : null;

        var body = new StringBuilder("<form class=\"inline\" method=\"get\" action=\"/console/stats\">");
        body.Append($"<label for=\"from\">From</label><input type=\"date\" id=\"from\" name=\"from\" value=\"{from:yyyy-MM-dd}\"> ");
        body.Append($"<label for=\"to\">To</label><input type=\"date\" id=\"to\" name=\"to\" value=\"{to:yyyy-MM-dd}\"> ");
        body.Append($"<label for=\"app\">Promoted game</label><input id=\"app\" name=\"app\" value=\"{Html.E(app)}\" placeholder=\"all\"> ");
        // The faults are fixed texts with fixed field names, so they go in without encoding.
        body.Append("<button type=\"submit\">Show</button></form>").Append(fault);
        // Comes after the form and the faults, so the page keeps its usual shape even without an
        // event store.
        if (stats is null)
        {
            body.Append("<p class=\"error\">This backend keeps no events: start it with a PostgreSQL database (--db) to see the figures.</p>");
            await Write(ctx, Html.Page("Stats", body.ToString(), Tokens(ctx)));
            return;
        }
        StatsReport report;
        try
        {
            report = await stats.ReadAsync(from, to, app, ctx.RequestAborted);
        }
        catch (Npgsql.NpgsqlException ex)
        {
            log($"console: stats not read, the database failed: {ex.Message}");
            body.Append("<p class=\"error\">The event store is not reachable just now; try again in a moment.</p>");
            // Still possible because nothing has been sent: the page so far is only in the
            // builder.
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await Write(ctx, Html.Page("Stats", body.ToString(), Tokens(ctx)));
            return;
        }
        // The report's rows carry project names, and this finds their ids. Names may repeat in the
        // catalogue, and a dictionary made directly would throw on the second, so the first
        // project with a name supplies the id.
        var names = catalogue().Projects.GroupBy(p => p.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First().Id, StringComparer.Ordinal);
        // A name the catalogue no longer has is shown without an id, so figures for a removed or
        // renamed project stay in the report.
        string ProjectLabel(string name) => names.TryGetValue(name, out var id) ? $"{name} ({id})" : name;

        body.Append("<h2>Per day").Append(app is null ? "" : " for " + Html.E(app)).Append("</h2>").Append(Charts.Days(report.ByDay, from, to));
        body.Append("<h2>Per promoted project</h2>").Append(Charts.ClickThrough(report.ByProject, r => ProjectLabel(r.Key)));
        // Table writes the label as it comes, so it is encoded here, unlike the label given to the
        // chart above.
        Table(body, "by-project", report.ByProject, r => Html.E(ProjectLabel(r.Key)));
        body.Append("<h2>Per creative</h2>").Append(Charts.ClickThrough(report.ByCreative, r => $"{r.Key} {r.AdType}"));
        Table(body, "by-creative", report.ByCreative, r => Html.E($"{ProjectLabel(r.Key)} · {r.AdType}"));
        body.Append("<h2>Level funnel</h2>").Append(Charts.Funnel(report.Funnel));
        body.Append("<table id=\"funnel\"><tr><th>Level</th><th>Players started</th><th>completed</th><th>failed</th></tr>");
        foreach (var l in report.Funnel) body.Append($"<tr><td>{l.Label}</td><td>{l.Started}</td><td>{l.Completed}</td><td>{l.Failed}</td></tr>");
        body.Append("</table>");
        await Write(ctx, Html.Page("Stats", body.ToString(), Tokens(ctx)));
    }

    /// <summary>
    /// The label function must return encoded HTML. Rows keep the order of the report, and no rows
    /// leave just the heading.
    /// </summary>
    private static void Table(StringBuilder body, string id, IReadOnlyList<PromoFigures> rows, Func<PromoFigures, string> label)
    {
        body.Append($"<table id=\"{id}\"><tr><th>What</th><th>Displays</th><th>Clicks</th><th>Click-through</th></tr>");
        foreach (var r in rows)
            body.Append($"<tr><td>{label(r)}</td><td>{r.Displays}</td><td>{r.Clicks}</td><td>{Charts.Percent(r.ClickThrough)}</td></tr>");
        body.Append("</table>");
    }

    /// <summary>
    /// An absent date takes the fallback silently, while an unreadable one takes it with a message
    /// added to fault. Only the year-month-day form with two-digit month and day is read, whatever
    /// the server's culture, which is also what a date input sends.
    /// </summary>
    private static DateOnly Day(string? text, DateOnly fallback, string field, StringBuilder fault)
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return day;
        fault.Append($"<p class=\"error\">\"{field}\" is not a date such as 2026-01-31.</p>");
        return fallback;
    }

    /// <summary>
    /// The way out for the console's HTML pages, so the headers below are the same on them; a
    /// status other than 200 must be set before the call.
    /// </summary>
    private static Task Write(HttpContext ctx, string html)
    {
        ctx.Response.ContentType = "text/html; charset=utf-8";
        // Scripts, images and media load only from this host, apart from images in data URLs.
        // Inline styles are allowed but inline scripts are not, so a script block added to a page
        // would not run. The creatives' previews work because their addresses are on the same
        // host. No site may show a page in a frame.
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'self'; style-src 'unsafe-inline'; img-src 'self' data:; media-src 'self'; frame-ancestors 'none'";
        // Pages hold form tokens and at times a new signature, so neither the browser nor a proxy
        // may keep a copy.
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(html, ctx.RequestAborted);
    }
}
