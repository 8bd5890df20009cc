using Funfair.Engine;
using Xunit.Abstractions;
using static Funfair.Desktop.Tests.Pixels;

namespace Funfair.Desktop.Tests;

/// <summary>The menus in the real window: each scene's screenshot shows what that scene is about where it belongs.</summary>
[Collection(DisplayCollection.Name)]
public sealed class MenuScreenshotTests(XvfbDisplay display, ITestOutputHelper log) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("funfair-menu-test-").FullName;

    public enum Look { PlayGreen, LevelTileMint, StageStripes, StoreCoins, SettingsSliders }

    // Each region is (x0, y0, x1, y1) as fractions of the window; the share is how much of it must match.
    [SkippableTheory]
    [InlineData("MainMenu", Look.PlayGreen, 0.38f, 0.37f, 0.62f, 0.44f, 0.6)]         // the Play button
    [InlineData("LevelSelection", Look.LevelTileMint, 0.06f, 0.33f, 0.20f, 0.56f, 0.6)]  // level 1 open, the others locked
    [InlineData("PlayerSelection", Look.StageStripes, 0.42f, 0.74f, 0.58f, 0.79f, 0.4)]  // the striped stage under the character
    [InlineData("StorePreview", Look.StoreCoins, 0.20f, 0.60f, 0.85f, 0.65f, 0.02)]    // the prices in coin yellow
    [InlineData("AlertPreview", Look.PlayGreen, 0.35f, 0.60f, 0.47f, 0.66f, 0.5)]      // the alert's Purchase button, over the store
    [InlineData("SettingsPreview", Look.SettingsSliders, 0.13f, 0.28f, 0.47f, 0.31f, 0.5)] // the music slider's fill
    public void Each_menu_shows_its_content_in_the_window(string scene, Look look, float x0, float y0, float x1, float y1, double share)
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var shot = Path.Combine(folder, scene + ".png");
        var result = DesktopProcess.Run(
            ["--frames", "90", "--screenshot", shot, "--scene", scene, "--data-dir", Path.Combine(folder, "data")],
            display.Display, TimeSpan.FromMinutes(3), home: folder);
        log.WriteLine(result.Output);
        log.WriteLine(result.Errors);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.True(File.Exists(shot), "no screenshot written");
        var copy = Environment.GetEnvironmentVariable("FUNFAIR_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(copy)) File.Copy(shot, Path.Combine(copy, scene + ".png"), overwrite: true);

        var image = Texture2D.Decode(File.ReadAllBytes(shot), scene)!;
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var found = Share(image, x0, y0, x1, y1, Test(look));
        log.WriteLine($"{scene}: {found:P0} of the region looks like {look}");
        Assert.True(found >= share, $"{scene}: only {found:P0} of the region looks like {look}");
    }

    // A locked tile is dimmed as a whole: round its padlock it is the tile's own even colour, with no box
    // (a panel shadow) drawn behind the padlock and none of the backdrop showing through.
    [SkippableFact]
    public void Locked_level_tiles_are_even_round_their_padlock()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var shot = Path.Combine(folder, "LevelSelection.png");
        var result = DesktopProcess.Run(
            ["--frames", "60", "--screenshot", shot, "--scene", "LevelSelection", "--data-dir", Path.Combine(folder, "data")],
            display.Display, TimeSpan.FromMinutes(3), home: folder);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        var image = Texture2D.Decode(File.ReadAllBytes(shot), "LevelSelection")!;
        // Tiles 210 x 200 px, 24 apart, centred across the window with their middles 320 px down; a new
        // player has only the first open. Padlocks are 84 px square, 24 px above a tile's middle.
        for (int tile = 1; tile < 5; tile++)
        {
            var cx = 640 + (tile - 2) * 234;
            var ground = image.GetPixel(cx - 98, 300);
            foreach (var (x, y) in (ReadOnlySpan<(int, int)>)[(cx - 98, 240), (cx - 37, 332), (cx + 37, 332), (cx - 37, 350), (cx + 98, 380)])
            {
                var c = image.GetPixel(x, y);
                var off = MathF.Max(MathF.Abs(c.R - ground.R), MathF.Max(MathF.Abs(c.G - ground.G), MathF.Abs(c.B - ground.B)));
                Assert.True(off < 0.03f, $"locked tile {tile + 1} at ({x}, {y}) is {c}, its ground {ground}");
            }
        }
    }

    static Func<Color, bool> Test(Look look) => look switch
    {
        Look.PlayGreen => c => Hue(c, 120, 160, 0.5f, 0.5f),
        Look.LevelTileMint => c => Hue(c, 145, 175, 0.4f, 0.5f),
        Look.StageStripes => c => Hue(c, 0, 60, 0.6f, 0.5f),
        Look.StoreCoins => c => Hue(c, 38, 55, 0.5f, 0.6f),
        _ => c => Hue(c, 35, 50, 0.6f, 0.7f),
    };

    static bool Hue(Color c, float from, float to, float minSaturation, float minValue)
    {
        var (h, s, v) = Hsv(c);
        return h >= from && h <= to && s >= minSaturation && v >= minValue;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
