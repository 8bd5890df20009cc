using Funfair.Engine;
using Xunit.Abstractions;
using static Funfair.Desktop.Tests.Pixels;

namespace Funfair.Desktop.Tests;

/// <summary>Each mini-game started with --level and played by itself in the real window: the picture is the stall, not the open park.</summary>
[Collection(DisplayCollection.Name)]
public sealed class MiniGameWindowTests(XvfbDisplay display, ITestOutputHelper log) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("funfair-minigame-test-").FullName;

    [SkippableTheory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_mini_game_started_by_level_shows_its_stall_and_its_running_score(int level)
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var shot = Path.Combine(folder, $"level{level}.png");
        var result = DesktopProcess.Run(
            ["--level", level.ToString(), "--autoplay", "--frames=150", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data")],
            display.Display, TimeSpan.FromMinutes(3), home: folder);
        log.WriteLine(result.Output);
        log.WriteLine(result.Errors);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.DoesNotContain("does not exist", result.Output + result.Errors);

        var image = Texture2D.Decode(File.ReadAllBytes(shot), $"level{level}");
        Assert.NotNull(image);
        // Under the stall's roof (or looking down at the board): little open sky in the middle band.
        var sky = Share(image, 0.2f, 0.5f, IsSky);
        Assert.True(sky < 0.25, $"the middle of the view is open sky ({sky:P0}): not inside the stall");
        // The score and the timer pills sit at the top: dark, unsaturated pixels there.
        var pills = Share(image, 0.02f, 0.1f, c => Math.Max(c.R, Math.Max(c.G, c.B)) < 0.4f);
        Assert.True(pills > 0.1, $"no HUD at the top ({pills:P0})");
    }

    static bool IsSky(Color c)
    {
        var (h, s, v) = Hsv(c);
        return h is >= 190 and <= 235 && s > 0.2f && v > 0.5f;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
