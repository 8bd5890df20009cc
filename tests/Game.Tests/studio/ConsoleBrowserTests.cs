using System.Text.RegularExpressions;
using Funfair.Backend.Studio;
using Funfair.Backend.Tests;
using Funfair.Engine;
using Funfair.Game.Tests.Ads;
using Funfair.Kits.Analytics;
using Microsoft.Playwright;
using NorvaneInteractive.Tollwick;

namespace Funfair.Game.Tests.Studio;

/// <summary>
/// The studio console in a real Chromium (the system's own, never a downloaded one), against the
/// backend with its database, while a headless game shows and clicks a promoted game's icon.
/// </summary>
public sealed class ConsoleBrowserTests
{
    public const string ChromiumVariable = "FUNFAIR_CHROMIUM";
    public const string ScreenshotsVariable = "FUNFAIR_CONSOLE_SCREENSHOTS";
    private const string User = "studio", Password = "browser test only";

    /// <summary>The browser named by FUNFAIR_CHROMIUM, else chromium on the PATH; null when there is none.</summary>
    private static string? Chromium()
    {
        if (Environment.GetEnvironmentVariable(ChromiumVariable) is { Length: > 0 } given) return File.Exists(given) ? given : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in (string[])["chromium", "chromium-browser"])
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    [SkippableFact]
    public async Task A_studio_logs_in_finds_a_creative_served_and_sees_a_games_display_and_click_in_the_stats()
    {
        var chromium = Chromium();
        Skip.If(chromium is null, $"no chromium on the PATH or in {ChromiumVariable}");
        await using var db = await TestDatabase.CreateAsync();
        await using var world = await RevenueWorld.StartAsync(database: db.ConnectionString,
            console: new ConsoleAccountSettings(User, ConsoleAccountSettings.Hash(Password)));
        var console = world.Backend.BaseAddress + "/console";

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new()
        {
            ExecutablePath = chromium,
            Headless = true,
            // Chromium's sandbox refuses to start as root.
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
            // A loaded machine can take a while to start a browser; these are bounds, not pauses.
            Timeout = 120_000,
        });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1100, Height = 900 } });
        page.SetDefaultTimeout(60_000);
        var shots = Environment.GetEnvironmentVariable(ScreenshotsVariable);
        async Task Shot(string name)
        {
            if (!string.IsNullOrEmpty(shots))
                await page.ScreenshotAsync(new() { Path = Path.Combine(shots, name + ".png"), FullPage = true });
        }

        // Any console page leads to the log-in first; a wrong password is refused with its message.
        await page.GotoAsync(console + "/stats");
        Assert.Contains("/console/login", page.Url);
        await page.FillAsync("#user", User);
        await page.FillAsync("#password", "not it");
        await page.ClickAsync("#login");
        Assert.Contains("Wrong user name or password", await page.InnerTextAsync("#login-fault"));
        await Shot("login");
        await page.FillAsync("#user", User);
        await page.FillAsync("#password", Password);
        await page.ClickAsync("#login");
        Assert.EndsWith("/console/stats", page.Url);

        // A new game, then its icon: the form, the upload, and the kit's endpoint serving what was stored.
        await page.GotoAsync(console + "/projects");
        await page.ClickAsync("#add-project");
        await page.FillAsync("#Id", "2005");
        await page.FillAsync("[name='Name']", "Gamma Gala");
        await page.SelectOptionAsync("#Brand", "Pinevault");
        await page.SelectOptionAsync("#Category", "Puzzle");
        await page.FillAsync("[name='StoreLinks.Google']", "not a link");
        await page.ClickAsync("#save");
        Assert.Contains("absolute link", await page.InnerTextAsync("[id='fault-StoreLinks.Google']"));
        Assert.Equal("Gamma Gala", await page.InputValueAsync("[name='Name']"));
        await Shot("project-fault");
        await page.FillAsync("[name='StoreLinks.Google']", "https://play.google.com/store/apps/details?id=com.norvane.test2005");
        await page.ClickAsync("#save");
        Assert.Contains("Saved", await page.InnerTextAsync("#saved"));
        await page.SetInputFilesAsync("#File", new FilePayload { Name = "gala icon.png", MimeType = "image/png", Buffer = RevenueWorld.Png(12, 12, new Color(0.5f, 0.2f, 0.8f)) });
        await page.ClickAsync("#upload-button");
        Assert.Contains("Saved", await page.InnerTextAsync("#saved"));
        var uploaded = page.Locator("#creatives img");
        var src = await uploaded.GetAttributeAsync("src");
        Assert.Matches("^/norvaneads/ads/2005/galaicon-[0-9a-f]{12}\\.png$", src);
        await page.WaitForFunctionAsync("() => [...document.querySelectorAll('#creatives img')].every(i => i.complete)");
        Assert.Equal(12, await uploaded.EvaluateAsync<int>("i => i.naturalWidth"));
        await Shot("project-new");
        using (var http = new HttpClient())
            Assert.Equal(RevenueWorld.Png(12, 12, new Color(0.5f, 0.2f, 0.8f)), await http.GetByteArrayAsync(world.Backend.BaseAddress + src));

        await page.GotoAsync(console + "/projects");
        await page.FillAsync("#search", "alpha");
        await page.ClickAsync("button:text('Search')");
        Assert.Equal(1, await page.Locator("#projects tr td a").CountAsync());
        await Shot("projects");
        await page.ClickAsync("#projects a:text('Alpha Quest')");
        // The preview is the kit's own creative endpoint, and the browser decoded what it served.
        var preview = page.Locator("#creatives img[alt='2001/icon.png']");
        Assert.Equal("/norvaneads/ads/2001/icon.png", await preview.GetAttributeAsync("src"));
        await page.WaitForFunctionAsync("() => [...document.querySelectorAll('#creatives img')].every(i => i.complete)");
        Assert.Equal(8, await preview.EvaluateAsync<int>("i => i.naturalWidth"));
        await Shot("project");

        // The game shows the icon once and the player taps it.
        world.StartWrapper();
        var ads = Adfuse.Instance!._NorvaneAds!;
        ads.ShowIcon();
        Assert.True(world.Host.Click("IconAd (Landscape)(Clone)/DownloadBtn"));
        var uploader = AnalyticsSdk.Uploader;
        Assert.NotNull(uploader);
        await uploader.Idle.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(0, uploader.Waiting);

        await page.GotoAsync(console + "/stats");
        var row = page.Locator("#by-creative tr", new() { HasText = "Alpha Quest (2001) · ICON" });
        Assert.Equal(["Alpha Quest (2001) · ICON", "1", "1", "100.00%"], await row.Locator("td").AllInnerTextsAsync());
        Assert.True(await page.Locator("svg rect title", new() { HasText = "1 clicks" }).CountAsync() > 0);
        await Shot("stats");

        // Logged out, the stats are closed again.
        await page.ClickAsync("button:text('Log out')");
        await page.GotoAsync(console + "/stats");
        Assert.Matches(new Regex("/console/login"), page.Url);
    }
}
