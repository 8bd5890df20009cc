/*
 * Runs the game as a separate process under a real or virtual display, then judges the run by its
 * exit code, its log, the folders it filled and the colours in its screenshot. Pixels are sorted
 * by hue, saturation and brightness, and each band of the picture must hold a minimum share of its
 * colour, so small drawing differences do not matter. The collection declared first lets test
 * classes share one display.
 */
using Funfair.Engine;
using Xunit.Abstractions;
using static Funfair.Desktop.Tests.Pixels;

namespace Funfair.Desktop.Tests;

/// <summary>
/// xUnit creates one XvfbDisplay for the classes that carry this collection's name and does not run
/// those classes in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "display";
}

/// <summary>The real window under a display: a scripted run's screenshot shows sky, grass and a stall.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowScreenshotTests(XvfbDisplay display, ITestOutputHelper log) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("funfair-desktop-test-").FullName;

    [SkippableTheory]
    [InlineData("GamePlay")]
    [InlineData("RenderTest")]
    public void ScriptedRunScreenshotShowsSkyGrassAndAStall(string scene)
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var shot = Path.Combine(folder, scene + ".png");
        // Nothing here creates the logs folder, so reading the file later also shows that the game
        // makes it.
        var logFile = Path.Combine(folder, "logs", "game.log");
        var data = Path.Combine(folder, "data");
        var result = DesktopProcess.Run(
            ["--frames=120", "--screenshot", shot, "--scene", scene, "--data-dir", data, "--log", logFile],
            display.Display, TimeSpan.FromMinutes(3), home: folder);
        log.WriteLine(result.Output);
        log.WriteLine(result.Errors);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Embedded backend at http://127.0.0.1:", result.Output);
        // The log file has what the console had; the demo data is a cache, the save stays with the data.
        var logged = File.ReadAllText(logFile);
        Assert.Contains("Embedded backend at http://127.0.0.1:", logged);
        Assert.Matches(@"Renderer: .*; quality (low|high)", logged);
        // No cache folder is passed in this run, so the default one is expected under the home
        // folder given above.
        Assert.True(Directory.Exists(Path.Combine(folder, ".cache", "FunfairPark", "backend", "projects")), "no demo data in the cache folder");
        Assert.False(Directory.Exists(Path.Combine(data, "backend")), "demo data in the data folder");
        if (scene == "GamePlay") Assert.True(File.Exists(Path.Combine(data, "SavedGame.json")), "no save file in the data folder");
        Assert.True(File.Exists(shot), "no screenshot written");
        var copy = Environment.GetEnvironmentVariable("FUNFAIR_SCREENSHOT_DIR");
        // Copied before the picture is examined, so it can be looked at even when a colour check
        // fails.
        if (!string.IsNullOrEmpty(copy)) File.Copy(shot, Path.Combine(copy, scene + ".png"), overwrite: true);

        var image = Texture2D.Decode(File.ReadAllBytes(shot), scene);
        Assert.NotNull(image);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The bounds are fractions of the height from the top: of 720 rows, the sky band is the
        // first 72 and the grass band starts at row 540.
        var sky = Share(image, 0.00f, 0.10f, IsSky);
        var grass = Share(image, 0.75f, 1.00f, IsGrass);
        var stall = Share(image, 0.25f, 0.75f, IsStallColour);
        log.WriteLine($"sky {sky:P0} of the top band, grass {grass:P0} of the bottom quarter, stall colours {stall:P1} of the middle");
        Assert.True(sky > 0.6, $"top band is not sky: {sky:P0}");
        Assert.True(grass > 0.3, $"bottom quarter is not grass: {grass:P0}");
        // Half a percent of the middle 360 rows is about 2,300 pixels, enough to rule out a few
        // stray ones.
        Assert.True(stall > 0.005, $"no stall colour in the middle: {stall:P1}");
    }

    static bool IsSky(Color c)
    {
        var (h, s, v) = Hsv(c);
        // Hue is in degrees. The saturation floor rejects white and grey, whose hue means little.
        return h is >= 190 and <= 235 && s > 0.2f && v > 0.5f;
    }

    static bool IsGrass(Color c)
    {
        var (h, s, v) = Hsv(c);
        return h is >= 75 and <= 150 && s > 0.3f && v > 0.15f;
    }

    /// <summary>The carnival paints: reds, oranges, yellows, purples and pinks, clearly saturated.</summary>
    static bool IsStallColour(Color c)
    {
        var (h, s, v) = Hsv(c);
        // Red sits where the hue circle wraps, so the warm colours need two ranges; grass and sky
        // hues fall in the gap between 60 and 260.
        return (h <= 60 || h >= 260) && s > 0.45f && v > 0.3f;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
