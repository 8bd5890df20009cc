using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Funfair.Desktop.Tests;

/// <summary>
/// A display for the window: DISPLAY when set, else an Xvfb server started here on a display number
/// it picks itself, and stopped when the tests end. Unavailable (with the reason) when neither exists.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    // Software GL on a loaded machine can keep a new server from answering for a while.
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    readonly Process? server;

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
        // -displayfd lets the server take the first free number under its own lock and write it once it
        // accepts clients: no guess from lock files (a killed server leaves its lock behind), no race with
        // another run starting a server at the same moment.
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var errors = new System.Text.StringBuilder();
        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(StartTimeout) && int.TryParse(line.Result, out var number))
        {
            server = p;
            Display = $":{number}";
            // Nothing more is written there, but an undrained pipe must never block the server.
            _ = p.StandardOutput.ReadToEndAsync();
            return;
        }
        Stop(p);
        p.Dispose();
        lock (errors) SkipReason = $"Xvfb did not start within {StartTimeout.TotalSeconds:0} s: {errors.ToString().Trim()}";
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

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    const int SigTerm = 15;

    /// <summary>
    /// Asks the server to end (it then removes its lock file and socket); kills it only if it does not.
    /// A plain kill left a lock per run behind, and lock files are how servers tell a number is taken.
    /// </summary>
    static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            SendSignal(p.Id, SigTerm);
            if (!p.WaitForExit(StopTimeout)) { p.Kill(); p.WaitForExit(StopTimeout); }
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        if (server == null) return;
        Stop(server);
        server.Dispose();
    }
}
