namespace Funfair.Backend.Http;

/// <summary>
/// Keeps a flood of bad requests from writing a line each: a line already written in the last
/// <see cref="Window"/> is counted instead, and the count is told with its next appearance after
/// that; past <see cref="MostLinesPerWindow"/> distinct lines in a window, the rest are counted too.
/// </summary>
internal sealed class RepeatedLines(Action<string> log, Func<long>? clock = null)
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    public const int MostLinesPerWindow = 100;

    private readonly Func<long> now = clock ?? (() => Environment.TickCount64);
    private readonly object gate = new();
    private readonly Dictionary<string, (long Since, int Held)> seen = new(StringComparer.Ordinal);
    private long windowStart = long.MinValue;
    private int written;
    private int leftOut;

    public void Write(string line)
    {
        string? summary = null, toWrite = null;
        lock (gate)
        {
            var at = now();
            if (windowStart == long.MinValue || at - windowStart >= (long)Window.TotalMilliseconds)
            {
                if (leftOut > 0) summary = $"{leftOut} more log lines left out in the last {Window.TotalSeconds:0} s";
                windowStart = at;
                written = 0;
                leftOut = 0;
                // Lines not seen again are forgotten with their window.
                foreach (var key in seen.Where(e => at - e.Value.Since >= (long)Window.TotalMilliseconds && e.Value.Held == 0).Select(e => e.Key).ToList())
                    seen.Remove(key);
            }
            if (seen.TryGetValue(line, out var entry) && at - entry.Since < (long)Window.TotalMilliseconds)
            {
                seen[line] = (entry.Since, entry.Held + 1);
            }
            else if (written >= MostLinesPerWindow)
            {
                leftOut++;
            }
            else
            {
                var held = entry.Held;
                seen[line] = (at, 0);
                written++;
                toWrite = held > 0 ? $"{line} (and {held} more like it before)" : line;
            }
        }
        if (summary != null) log(summary);
        if (toWrite != null) log(toWrite);
    }
}
