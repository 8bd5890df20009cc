namespace Funfair.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log. Sinks are pluggable: the console by default, a list in tests.</summary>
public static class Log
{
    static readonly object gate = new();
    static ILogSink[] sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        // Sinks may be called from HTTP completion threads too; the array is swapped, never mutated.
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current) sink.Write(level, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Replaces every sink; used by hosts that route the log elsewhere.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (gate) sinks = [.. newSinks];
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(level switch
        {
            LogLevel.Warning => "[warn] " + message,
            LogLevel.Error => "[error] " + message,
            _ => message,
        });
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class ListLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> entries = [];

    public void Write(LogLevel level, string message)
    {
        lock (entries) entries.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}
