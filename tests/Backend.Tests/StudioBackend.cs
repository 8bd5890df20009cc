/*
 * Runs a backend on its own temporary catalogue and drives its console over HTTP as a browser
 * would. StartAsync creates the catalogue, then the host, then a client bound to the host's
 * address and the shared cookie container. A form post needs a token first: TokenOf loads the
 * page, which also stores its cookies, and PostForm sends the token back with the fields. Log
 * lines are added and copied under one lock.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Funfair.Backend.Studio;

namespace Funfair.Backend.Tests;

/// <summary>A backend with the studio console on (and a database, when given), and a browser-like client that keeps cookies.</summary>
internal sealed partial class StudioBackend : IAsyncDisposable
{
    public const string User = "studio";
    public const string Password = "test-only password 17";
    // One hash for every instance, as a fleet shares one setting: the signing keys are sealed with it.
    private static readonly string Hash = ConsoleAccountSettings.Hash(Password);
    private readonly TestCatalogue catalogue;
    private readonly List<string> log = [];

    private StudioBackend(TestCatalogue catalogue) => this.catalogue = catalogue;

    public BackendHost Host { get; private set; } = null!;
    public CookieContainer Cookies { get; } = new();
    public HttpClient Http { get; private set; } = null!;
    /// <summary>
    /// Returns a copy, so a test can enumerate it while the host goes on adding lines.
    /// </summary>
    public IReadOnlyList<string> Log { get { lock (log) return log.ToArray(); } }

    public static async Task<StudioBackend> StartAsync(string? database, bool console = true)
    {
        var studio = new StudioBackend(new TestCatalogue());
        // The log callback captures the instance made above, so lines written during the start are
        // kept too.
        studio.Host = await BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = studio.catalogue.Root,
            Database = database,
            ConsoleAccount = console ? new ConsoleAccountSettings(User, Hash) : null,
            Log = line => { lock (studio.log) studio.log.Add(line); },
        });
        // Redirects are handed to the test as they are, so it can check the status and target of
        // an answer instead of the page behind it.
        studio.Http = new HttpClient(new HttpClientHandler { CookieContainer = studio.Cookies, AllowAutoRedirect = false })
        {
            BaseAddress = studio.Host.BaseUrl,
        };
        return studio;
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    /// <summary>The anti-forgery token of the form on <paramref name="page"/>.</summary>
    public async Task<string> TokenOf(string page)
    {
        var html = await Http.GetStringAsync(page);
        // The value is HTML-encoded in the page, so "&#x2B;" has to become "+" before it is
        // posted. If the page has no such field, the result is an empty string and not an
        // exception.
        return WebUtility.HtmlDecode(TokenField().Match(html).Groups[1].Value);
    }

    public Task<HttpResponseMessage> PostForm(string path, params (string Name, string Value)[] fields) =>
        Http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    /// <summary>
    /// The token is fetched before the post is sent, and that request also puts the matching
    /// anti-forgery cookie into the container.
    /// </summary>
    public async Task<HttpResponseMessage> LogIn(string password = Password, string user = User) =>
        await PostForm("/console/login", ("__RequestVerificationToken", await TokenOf("/console/login")), ("user", user), ("password", password));

    public Task<HttpResponseMessage> PostEvents(string json) =>
        Http.PostAsync("/analytics/events", new StringContent(json, Encoding.UTF8, "application/json"));

    public async ValueTask DisposeAsync()
    {
        // The catalogue goes last, because the host serves from its folder until it has stopped.
        Http.Dispose();
        await Host.DisposeAsync();
        catalogue.Dispose();
    }
}
