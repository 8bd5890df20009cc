using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Funfair.Desktop.Tests;

/// <summary>
/// What the window plays, heard through an ALSA device that writes everything to a file: the main
/// menu's music is not silence, and a save file whose "MusicVolume" is 0 silences it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class AudioAsHeardTests(XvfbDisplay display, ITestOutputHelper log) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("funfair-audio-test-").FullName;

    [SkippableFact]
    public void MenuMusicIsHeardAndMusicVolumeZeroSilencesIt()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        Skip.IfNot(HasProgram("sox"), "sox is not installed (bash .ci/run installs it)");
        var data = Path.Combine(folder, "data");
        var heard = RunMenuAndMeasure(data);
        log.WriteLine($"menu music: maximum amplitude {heard}");
        Assert.True(heard > 0.02, $"the menu music was silence (maximum amplitude {heard})");

        // Volumes are not part of the tamper hash: an edit by hand is taken as it is.
        var save = Path.Combine(data, "SavedGame.json");
        var text = File.ReadAllText(save);
        File.WriteAllText(save, MusicVolume().Replace(text, "\"MusicVolume\": 0", 1));

        var muted = RunMenuAndMeasure(data);
        log.WriteLine($"MusicVolume 0: maximum amplitude {muted}");
        Assert.True(muted < 1e-4, $"MusicVolume 0 still played sound (maximum amplitude {muted})");
        Assert.Contains("\"MusicVolume\": 0", File.ReadAllText(save));
    }

    /// <summary>Runs the main menu for a while and returns the largest sample that reached the device.</summary>
    double RunMenuAndMeasure(string data)
    {
        var raw = Path.Combine(folder, "OUT.raw");
        File.Delete(raw);
        File.WriteAllText(Path.Combine(folder, ".asoundrc"),
            $"pcm.!default {{ type file; slave.pcm \"null\"; file \"{raw}\"; format \"raw\" }}\n");
        var result = DesktopProcess.Run(["--scene", "MainMenu", "--frames", "150", "--data-dir", data],
            display.Display, TimeSpan.FromMinutes(3), home: folder);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.DoesNotContain("No sound device", result.Output + result.Errors);
        Assert.True(File.Exists(raw), "nothing reached the sound device");

        try { return MaximumAmplitude(raw); }
        finally { File.Delete(raw); } // the file sink is not paced: it grows by hundreds of megabytes
    }

    static double MaximumAmplitude(string raw)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["-t", "raw", "-r", "48000", "-e", "floating-point", "-b", "32", "-c", "2", raw, "-n", "stat"])
            start.ArgumentList.Add(a);
        using var sox = Process.Start(start)!;
        var report = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        var match = MaximumLine().Match(report);
        Assert.True(match.Success, "sox gave no statistics:\n" + report);
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    static bool HasProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    [GeneratedRegex(@"Maximum amplitude:\s+(-?[0-9.]+)")]
    private static partial Regex MaximumLine();

    [GeneratedRegex(@"""MusicVolume"":\s*[-0-9.Ee]+")]
    private static partial Regex MusicVolume();

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
