using Funfair.Engine;
using Xunit.Abstractions;
using static Funfair.Desktop.Tests.Pixels;

namespace Funfair.Desktop.Tests;

/// <summary>The ads as a player sees them in the real window: each preview scene's screenshot shows its ad.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AdWindowTests(XvfbDisplay display, ITestOutputHelper log) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("funfair-ad-window-test-").FullName;

    [SkippableTheory]
    // The test banner: a dark strip with a yellow frame along the bottom of the window.
    [InlineData("BannerPreview", 0.925f, 0.99f, "strip", 0.8)]
    // The test interstitial: the whole window dark behind its text.
    [InlineData("InterstitialPreview", 0.20f, 0.80f, "dark", 0.7)]
    // The cross-promotion interstitial: the promoted game's Install button in the bar at the bottom.
    [InlineData("CrossPromoPreview", 0.80f, 0.96f, "install", 0.02)]
    // The native view: its Install button on the card at the right.
    [InlineData("NativePreview", 0.70f, 0.77f, "install", 0.02)]
    public void A_preview_scene_shows_its_ad(string scene, float from, float to, string look, double share)
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var shot = Path.Combine(folder, scene + ".png");
        var result = DesktopProcess.Run(
            ["--frames", "420", "--screenshot", shot, "--scene", scene, "--region", "other", "--data-dir", Path.Combine(folder, scene)],
            display.Display, TimeSpan.FromMinutes(3), home: folder);
        log.WriteLine(result.Output);
        log.WriteLine(result.Errors);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        var copy = Environment.GetEnvironmentVariable("FUNFAIR_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(copy)) File.Copy(shot, Path.Combine(copy, scene + ".png"), overwrite: true);

        var image = Texture2D.Decode(File.ReadAllBytes(shot), scene);
        Assert.NotNull(image);
        Func<Color, bool> test = look switch
        {
            "strip" => c => c.R < 0.2f && c.G < 0.2f && c.B < 0.25f,
            "dark" => c => Math.Max(c.R, Math.Max(c.G, c.B)) < 0.25f,
            _ => c => c.G > 0.55f && c.R < 0.35f && c.B < 0.55f,
        };
        var seen = Share(image, from, to, test);
        log.WriteLine($"{scene}: {seen:P1} of rows {from:P0}-{to:P0} look like {look}");
        Assert.True(seen > share, $"{scene}: only {seen:P1} of the band looks like {look}");
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
