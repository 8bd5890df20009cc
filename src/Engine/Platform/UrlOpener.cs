using System.Diagnostics;

namespace Funfair.Engine;

/// <summary>The port through which <see cref="Application.OpenURL"/> reaches the system.</summary>
public interface IUrlOpener
{
    /// <summary>Hands the link to the system; false when there is nothing here to open it with.</summary>
    bool Open(string url);
}

/// <summary>Headless default: logs and remembers each link instead of opening it.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    public bool Open(string url)
    {
        opened.Add(url);
        Log.Info("OpenURL: " + url);
        return true;
    }
}

/// <summary>
/// Hands the link to the desktop's opener as a single argument of a started process: no shell
/// ever parses it, so a link cannot smuggle in a command.
/// </summary>
/// <param name="program">The opener to run; by default the system's own.</param>
public sealed class ProcessUrlOpener(string? program = null) : IUrlOpener
{
    public bool Open(string url)
    {
        var start = new ProcessStartInfo
        {
            FileName = program ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open"),
            UseShellExecute = false,
        };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            if (process != null) return true;
            Log.Error($"OpenURL: {start.FileName} did not start for {url}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"OpenURL: cannot run {start.FileName} for {url}: {e.Message}");
        }
        return false;
    }
}
