using System.Text.Json;

namespace Funfair.Backend;

/// <summary>
/// A log line as one JSON object, for a collector that reads fields: time, level and message. The
/// message is the backend's own line, which names no secret (no signature, key or password).
/// </summary>
internal static class LogLine
{
    private static readonly string[] Levels = ["Critical", "Error", "Warning"];

    public static string Json(string line, DateTimeOffset at)
    {
        // The server's own lines begin with their level; the backend's are information.
        var level = "info";
        var message = line;
        foreach (var l in Levels)
            if (line.StartsWith(l + ": ", StringComparison.Ordinal))
            {
                level = l.ToLowerInvariant();
                message = line[(l.Length + 2)..];
                break;
            }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128 + line.Length);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", at.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("level", level);
            w.WriteString("message", message);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
