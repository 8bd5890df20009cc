using System.Diagnostics;

namespace Funfair.Desktop.Tests;

/// <summary>
/// A display for the window: DISPLAY when set, else an Xvfb server started here on a free display
/// number and stopped when the tests end. Unavailable (with the reason) when neither exists.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    Process? server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            SkipReason = "Xvfb is not installed and DISPLAY is not set (bash .ci/run installs it)";
            return;
        }
        for (int n = 90; n < 140 && server == null; n++)
        {
            // A lock file or socket means another server has that number.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (p.HasExited) { p.Dispose(); continue; }
            server = p;
            Display = $":{n}";
        }
        if (server == null) SkipReason = "Xvfb did not start on any display from :90 to :139";
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (server == null) return;
        try { if (!server.HasExited) server.Kill(); server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
