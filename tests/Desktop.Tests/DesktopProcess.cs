/*
 * Finds the built game, starts it with dotnet in a controlled environment and collects what it
 * prints. Run does the whole round: it calls StartInfo, reads both streams in the background,
 * waits for the exit and returns a Result, or kills the game and throws on a timeout. Tests that
 * need the game running while they act take StartInfo alone and manage the process themselves.
 */
using System.Diagnostics;
using System.Text;

namespace Funfair.Desktop.Tests;

/// <summary>Runs the built desktop executable as a child process and collects its output.</summary>
static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The Funfair.Desktop.dll built beside this test assembly's configuration.</summary>
    public static string Assembly
    {
        get
        {
            var here = AppContext.BaseDirectory;
            // The configuration is read from the test's own output path, so a Release test run
            // starts the Release game.
            var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
            {
                // Climbs to the folder that holds the solution file and looks there once; without
                // a build there, the dll beside the tests is used.
                if (!File.Exists(Path.Combine(dir.FullName, "Funfair.slnx"))) continue;
                var built = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, "net10.0", "Funfair.Desktop.dll");
                if (File.Exists(built)) return built;
                break;
            }
            return Path.Combine(here, "Funfair.Desktop.dll");
        }
    }

    /// <param name="home">The user's home for this run; the XDG folder variables are then dropped, so every folder falls under it.</param>
    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout, string? home = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = StartInfo(args, display, home, environment);

        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            // The whole process tree is killed so that no child outlives the test, and the output
            // so far goes into the exception.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the game did not exit within {timeout.TotalSeconds:0} s\n{output}\n{errors}");
        }
        p.WaitForExit(); // drains the output readers
        lock (output) lock (errors) return new Result(p.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>How the game is started: the built assembly, the display, the home and the environment given.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? display, string? home = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(Assembly)!,
        };
        start.ArgumentList.Add(Assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        // A null display removes an inherited DISPLAY, so the child really has none even on a
        // developer's desktop.
        if (display != null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (home != null)
        {
            start.Environment["HOME"] = home;
            foreach (var v in (string[])["XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_CONFIG_HOME"]) start.Environment.Remove(v);
        }
        // Applied after the home block, so a caller can set an XDG variable again that was just
        // dropped.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        // Comes last, so neither the inherited environment nor the caller's dictionary can pass
        // this variable to the game.
        start.Environment.Remove("FUNFAIR_BACKEND_URL");
        return start;
    }
}
