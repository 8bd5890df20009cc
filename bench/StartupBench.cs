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
            if (!args.Contains("--no-commands")) RunCommands(Math.Max(3, runs / 2), home);
            if (!args.Contains("--no-memory")) Memory(home, Option(args, "--frames", 600));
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
        var frames = Option(args, "--frames", 2);
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            if (i == 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame {StartupTimer.SinceProcessStart:0} ms after start; quality {RenderSettings.Name(quality)}"));
        }
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Memory after {frames} frames: RSS {self.WorkingSet64 / 1048576.0:0} MB"));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The README's ways to start the game, timed from the command's start to the game's first frame
    /// on screen (the build check included), on the build as it stands: the first run of each is not
    /// counted (it may build). Then `dotnet run` with `--version`, timed to its end: what the command
    /// costs before the game starts.
    /// </summary>
    static void RunCommands(int runs, string home)
    {
        var root = RepositoryRoot();
        if (root == null)
        {
            Console.WriteLine("  run commands: no repository around the bench; skipped");
            return;
        }
        string[] dotnetRun = ["run", "--project", Path.Combine(root, "src", "Desktop"), "--"];
        (string Name, string File, string[] Args, string? Goal)[] commands =
        [
            ("./play", Path.Combine(root, "play"), ["--frames", "2"], " (goal ≤ 2000)"),
            ("dotnet run --project src/Desktop", "dotnet", [.. dotnetRun, "--frames", "2"], " (goal ≤ 2000)"),
            ("  of which before the game (--version)", "dotnet", [.. dotnetRun, "--version"], null),
        ];
        Console.WriteLine($"README run commands to first frame, up-to-date build, {runs} runs each, taking turns:");
        var times = commands.Select(_ => new List<double>()).ToArray();
        for (int i = 0; i < runs + 1; i++)
            for (int c = 0; c < commands.Length; c++)
            {
                var (file, args) = (commands[c].File, commands[c].Args);
                var ms = commands[c].Goal != null ? Run(file, args, home, root).Ms : ToExit(file, args, home, root);
                if (i > 0) times[c].Add(ms);
            }
        for (int c = 0; c < commands.Length; c++)
        {
            var t = times[c];
            t.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {commands[c].Name,-40} median {t[t.Count / 2]:0} ms, best {t[0]:0}, worst {t[^1]:0}{commands[c].Goal}"));
        }
    }

    /// <summary>A command's wall time from its start to its end.</summary>
    static double ToExit(string file, string[] args, string home, string workingDirectory)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException($"{file} did not end"); }
        var ms = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} ended with {p.ExitCode}:\n{errors.Result}");
        return ms;
    }

    /// <summary>Resident memory after the same number of frames: the park against a bare window.</summary>
    static void Memory(string home, int frames)
    {
        var here = AppContext.BaseDirectory;
        var f = frames.ToString(CultureInfo.InvariantCulture);
        var report = new List<string>();
        var park = Run("dotnet", [Path.Combine(here, "Funfair.Desktop.dll"), "--scene", "GamePlay", "--level", "1", "--frames", f], home, null, report).Memory;
        // The same park with no embedded backend (pointed at a closed port, it plays offline): what the backend costs.
        var offline = Run("dotnet", [Path.Combine(here, "Funfair.Desktop.dll"), "--scene", "GamePlay", "--level", "1", "--frames", f, "--backend", "http://127.0.0.1:9"], home, null).Memory;
        var menu = Run("dotnet", [Path.Combine(here, "Funfair.Desktop.dll"), "--scene", "MainMenu", "--frames", f], home, null).Memory;
        var bare = Run("dotnet", [Path.Combine(here, "Funfair.Bench.dll"), "startup-bare", "--frames", f], home, null).Memory;
        Console.WriteLine($"resident memory after {frames} frames:");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  park                  {park:0} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  park, no backend      {offline:0} MB (embedded backend {park - offline:0} MB)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  main menu             {menu:0} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare Raylib window    {bare:0} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio park / bare     {park / bare:0.00} (goal ≤ 1.5)"));
        // Where the park's memory sits (the game's own report of its last frame).
        Console.WriteLine("  the park's memory by owner, after its frames:");
        foreach (var line in report) Console.WriteLine("  " + line);
    }

    static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Funfair.slnx"))) return dir.FullName;
        return null;
    }

    static (double Ms, string Line) Launch(string dll, string[] args, string home)
    {
        var (_, line, _) = Run("dotnet", [dll, .. args], home, null);
        return (double.Parse(FirstFrame().Match(line).Groups[1].Value, CultureInfo.InvariantCulture), line);
    }

    /// <summary>
    /// Runs a command to its end: the wall time from its start to its first-frame line, that line, and
    /// the resident megabytes its memory line gave (0 without one).
    /// </summary>
    /// <param name="report">Given, the game is asked for its memory report (FUNFAIR_MEMORY_REPORT), whose lines land here.</param>
    static (double Ms, string Line, double Memory) Run(string file, string[] args, string home, string? workingDirectory, List<string>? report = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (report != null) start.Environment["FUNFAIR_MEMORY_REPORT"] = "1";
        else start.Environment.Remove("FUNFAIR_MEMORY_REPORT");
        foreach (var a in args) start.ArgumentList.Add(a);
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("XDG_CACHE_HOME");
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string? line = null, memory = null;
        double ms = 0;
        var inReport = false;
        while (p.StandardOutput.ReadLine() is { } l)
        {
            if (report != null && (inReport || l.StartsWith("Memory report:", StringComparison.Ordinal)))
            {
                inReport = l.StartsWith("  ", StringComparison.Ordinal) || !inReport;
                if (inReport && l.StartsWith("  ", StringComparison.Ordinal)) report.Add(l);
            }
            if (report != null && l.StartsWith("Memory: scene settled", StringComparison.Ordinal)) report.Add("  " + l);
            if (line == null && l.StartsWith("First frame ", StringComparison.Ordinal))
            {
                ms = clock.Elapsed.TotalMilliseconds;
                line = l.Trim();
            }
            if (l.StartsWith("Memory after ", StringComparison.Ordinal)) memory = l;
        }
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException($"{file} did not end"); }
        if (line == null)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} printed no first-frame line (exit {p.ExitCode}):\n{errors.Result}");
        var mb = memory != null && RssMegabytes().Match(memory) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        return (ms, line, mb);
    }

    [GeneratedRegex(@"RSS (\d+) MB")]
    private static partial Regex RssMegabytes();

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
