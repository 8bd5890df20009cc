using Funfair.Engine;

namespace Funfair.Desktop;

/// <summary>The log written to a file as well (<c>--log FILE</c>), one time-stamped line per entry, appended.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    readonly object gate = new();

    FileLogSink(StreamWriter writer) => this.writer = writer;

    /// <summary>Opens <paramref name="path"/> for appending; null, after saying why on standard error, when it cannot be.</summary>
    public static FileLogSink? TryOpen(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            return new FileLogSink(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Funfair.Desktop: cannot write the log file {path}: {e.Message}");
            return null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        lock (gate)
        {
            try { writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{tag}] {message}"); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { } // a full disk stops the file, not the game
        }
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
