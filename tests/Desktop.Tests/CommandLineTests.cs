/*
 * Starts the built game with different command lines through DesktopProcess.Run and checks the
 * exit code and the text it prints. The runs for bad options, unknown scenes, help and version get
 * no display, so their answers must come without a window. Code 2 stands for a bad command line, 1
 * for a failure to start and 0 for help and version. Tests that could touch saved data or the home
 * folder pass a temporary folder and delete it in a finally block.
 */
using Funfair.Engine;

namespace Funfair.Desktop.Tests;

/// <summary>The command line is read before any window opens: mistakes end the program with code 2 and say what was wrong.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Both spellings are covered, "--frames ten" and "--frames=ten", and "--frames=" must count as
    /// a missing value just like a bare "--frames". The message is only a fragment of the expected
    /// error, since it is looked up with Contains.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "positive whole number")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--region", "mars" }, "--region must be eea, other or fail")]
    [InlineData(new[] { "--backend", "ftp://example.org" }, "http or https URL")]
    [InlineData(new[] { "--screenshot", "out.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--frames=ten" }, "positive whole number, not \"ten\"")]
    [InlineData(new[] { "--frames=" }, "--frames needs a value")]
    [InlineData(new[] { "--bogus=1" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "--region=mars" }, "--region must be eea, other or fail, not \"mars\"")]
    [InlineData(new[] { "--quality", "ultra" }, "--quality must be low or high")]
    [InlineData(new[] { "--screenshot=out.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--level", "first" }, "--level needs a positive whole number")]
    [InlineData(new[] { "--level", "2", "--scene", "MainMenu" }, "--level plays in the GamePlay scene")]
    public void BadOptionsExitWithCodeTwoAndSayWhy(string[] args, string message)
    {
        // With no display a valid command line would end with code 1, so code 2 also shows that
        // the options were judged before the display was looked for.
        var result = DesktopProcess.Run(args, display: null, TimeSpan.FromMinutes(1));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors);
        Assert.Contains("usage:", result.Errors);
    }

    [Fact]
    public void UnknownSceneNamesTheScenesThereAre()
    {
        var data = Directory.CreateTempSubdirectory("funfair-desktop-test-").FullName;
        try
        {
            var result = DesktopProcess.Run(["--scene", "Nowhere", "--data-dir", data], display: null, TimeSpan.FromMinutes(1));
            Assert.Equal(2, result.ExitCode);
            Assert.Contains("no scene named \"Nowhere\"", result.Errors);
            // One existing scene stands in for the list: the error must help the user by naming
            // scenes that can be chosen.
            Assert.Contains("GamePlay", result.Errors);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    // Without the check the window library's failed start crashed the process (SIGSEGV) before any message.
    [Theory]
    [InlineData(null, "no display: DISPLAY is not set")]
    [InlineData(":1999", "cannot open the display \":1999\"")]
    public void NoDisplayEndsWithOneLineAndCodeOne(string? display, string message)
    {
        var data = Directory.CreateTempSubdirectory("funfair-desktop-test-").FullName;
        try
        {
            // The small frame count lets the game end by itself should a display open after all;
            // the exit code check then fails instead of the run lasting until the timeout.
            var result = DesktopProcess.Run(["--frames", "5", "--data-dir", data], display, TimeSpan.FromMinutes(1));
            Assert.Equal(1, result.ExitCode);
            // Trim takes off the final line break that Run adds to each line, so any line break
            // still left means a second line of errors.
            var errors = result.Errors.Trim();
            Assert.StartsWith($"Funfair.Desktop: {message}", errors);
            Assert.DoesNotContain('\n', errors);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Theory]
    [InlineData(null, ".cache/FunfairPark")]
    [InlineData("/var/tmp/funfair-cache-test", "/var/tmp/funfair-cache-test/FunfairPark")]
    [InlineData("relative/cache", ".cache/FunfairPark")] // only an absolute XDG_CACHE_HOME counts
    public void HelpListsTheOptionsTheRealDefaultFoldersAndTheExitCodes(string? xdgCache, string cache)
    {
        var home = Directory.CreateTempSubdirectory("funfair-home-").FullName;
        try
        {
            // Run drops the XDG folder variables because a home is given, then applies this
            // dictionary, so XDG_CACHE_HOME is set in the child only when the row names one.
            var environment = xdgCache == null ? null : new Dictionary<string, string> { ["XDG_CACHE_HOME"] = xdgCache };
            var result = DesktopProcess.Run(["--help"], display: null, TimeSpan.FromMinutes(1), home: home, environment: environment);
            Assert.Equal(0, result.ExitCode);
            foreach (var option in new[] { "--scene", "--data-dir", "--cache-dir", "--backend", "--region", "--quality", "--log", "--frames", "--screenshot", "--version" })
                Assert.Contains(option, result.Output);
            Assert.Contains($"(default {Path.Combine(home, ".local/share/FunfairPark")})", result.Output);
            // An absolute cache path is expected as it stands, a relative one under the home:
            // ".cache/FunfairPark" becomes the temporary home followed by /.cache/FunfairPark.
            Assert.Contains($"(default {(cache.StartsWith('/') ? cache : Path.Combine(home, cache))})", result.Output);
            Assert.Contains("exit codes: 0 done, 1 failed", result.Output);
            Assert.Contains("2 bad command line", result.Output);
            // Downloaded creatives go to the data folder, not the cache folder.
            Assert.Matches(@"--data-dir DIR +folder for the save file, preferences and downloaded creatives", result.Output);
            // The pattern cannot cross a line break, so only the text on the --cache-dir line
            // itself is searched for "downloads".
            Assert.DoesNotMatch(@"--cache-dir DIR +[^\n]*downloads", result.Output);
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    [Fact]
    public void VersionPrintsTheNameAndVersion()
    {
        var result = DesktopProcess.Run(["--version"], display: null, TimeSpan.FromMinutes(1));
        Assert.Equal(0, result.ExitCode);
        Assert.Equal($"{Application.ProductName} {Application.Version}", result.Output.Trim());
    }
}
