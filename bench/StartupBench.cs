using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Funfair.Desktop;
using Funfair.Desktop.Rendering;
using Raylib_cs;

namespace Funfair.Bench;

/// <summary>
/// Launch to first frame, side by side in one run: the game (its splash scene, embedded backend and
/// all) against a bare Raylib window with the same window settings, each a fresh process, taking
/// turns. Both report the time from their process's start to their first frame on screen.
/// </summary>
public static partial class StartupBench
{
    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup bench: no display; run it under one (e.g. Xvfb :77 -screen 0 1280x720x24 & DISPLAY=:77)");
            return 0;
        }
        var runs = Option(args, "--runs", 7);
        var quality = RenderSettings.Parse(Text(args, "--quality"));
        var here = AppContext.BaseDirectory;
        var home = Directory.CreateTempSubdirectory("funfair-startup-bench-").FullName;
        try
        {
            var game = new List<double>();
            var bare = new List<double>();
            string? steps = null, ranAt = null;
            for (int i = 0; i < runs + 1; i++)
            {
                var qualityArgs = quality is { } q ? new[] { "--quality", RenderSettings.Name(q) } : [];
                // The first pair is unmeasured: it fills the disk cache and writes the demo data.
                var (g, line) = Launch(Path.Combine(here, "Funfair.Desktop.dll"), ["--frames", "2", .. qualityArgs], home);
                var (b, bareLine) = Launch(Path.Combine(here, "Funfair.Bench.dll"), ["startup-bare", .. qualityArgs], home);
                if (i == 0) continue;
                game.Add(g);
                bare.Add(b);
                steps = line;
                ranAt ??= QualityOf(bareLine);
            }
            game.Sort();
            bare.Sort();
            double Median(List<double> v) => v[v.Count / 2];
            Console.WriteLine($"start-up to first frame, {runs} launches each, taking turns; quality {ranAt ?? "?"}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game (splash scene)   median {Median(game):0} ms, best {game[0]:0}, worst {game[^1]:0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare Raylib window    median {Median(bare):0} ms, best {bare[0]:0}, worst {bare[^1]:0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio game / bare     {Median(game) / Median(bare):0.00} (goal ≤ 2)"));
            if (steps != null) Console.WriteLine("  the game's last launch: " + steps);
            return 0;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The bare window: same flags as the game's window at that quality, one cleared frame, then out.</summary>
    public static int Bare(string[] args)
    {
        StartupTimer.Start();
        var quality = RenderSettings.Parse(Text(args, "--quality")) ?? (RenderSettings.ProbablySoftware() ? RenderQuality.Low : RenderQuality.High);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (quality == RenderQuality.High) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, GameWindow.Title);
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            if (i == 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame {StartupTimer.SinceProcessStart:0} ms after start; quality {RenderSettings.Name(quality)}"));
        }
        Raylib.CloseWindow();
        return 0;
    }

    static (double Ms, string Line) Launch(string dll, string[] args, string home)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("XDG_CACHE_HOME");
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{dll} did not end"); }
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("First frame ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} printed no first-frame line (exit {p.ExitCode}):\n{output}\n{errors.Result}");
        return (double.Parse(FirstFrame().Match(line).Groups[1].Value, CultureInfo.InvariantCulture), line.Trim());
    }

    static string? QualityOf(string line) => Regex.Match(line, "quality (low|high)") is { Success: true } m ? m.Groups[1].Value : null;

    [GeneratedRegex(@"^First frame (\d+) ms")]
    private static partial Regex FirstFrame();

    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
