using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Funfair.Engine;

/// <summary>
/// Writes records by hand so the text is fixed by this code alone: the save file's tamper hash is
/// computed over it, so the same record must always give the same bytes.
/// </summary>
sealed class JsonRecordWriter
{
    // Deep enough for any real record; reached only by an object graph that contains itself.
    const int MaxDepth = 64;

    readonly StringBuilder sb = new();
    readonly bool pretty;
    int depth;

    JsonRecordWriter(bool pretty) => this.pretty = pretty;

    public static string Write(object record, RecordShape shape, bool pretty)
    {
        var writer = new JsonRecordWriter(pretty);
        writer.WriteRecord(record, shape);
        return writer.sb.ToString();
    }

    void WriteRecord(object record, RecordShape shape)
    {
        var members = shape.Members;
        if (members.Length == 0)
        {
            sb.Append("{}");
            return;
        }
        Enter();
        sb.Append('{');
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) sb.Append(',');
            NewLine();
            WriteString(sb, members[i].Name);
            sb.Append(pretty ? ": " : ":");
            WriteValue(members[i].Field.GetValue(record), members[i].Shape);
        }
        Leave();
        NewLine();
        sb.Append('}');
    }

    void WriteValue(object? value, ValueShape shape)
    {
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                sb.Append((bool)value! ? "true" : "false");
                break;
            case ValueKind.Integer:
                sb.Append(((IFormattable)value!).ToString(null, CultureInfo.InvariantCulture));
                break;
            case ValueKind.Enum:
                WriteEnum(value!);
                break;
            case ValueKind.Single:
                WriteSingle((float)value!);
                break;
            case ValueKind.Double:
                WriteDouble((double)value!);
                break;
            case ValueKind.String:
                // Records hold text, not "no text": a missing string is written as "".
                WriteString(sb, (string?)value ?? "");
                break;
            case ValueKind.Vector2:
                var v2 = (Vector2)value!;
                WriteFloats(JsonRecord.Vector2Keys, [v2.X, v2.Y]);
                break;
            case ValueKind.Vector3:
                var v3 = (Vector3)value!;
                WriteFloats(JsonRecord.Vector3Keys, [v3.X, v3.Y, v3.Z]);
                break;
            case ValueKind.Color:
                var c = (Color)value!;
                WriteFloats(JsonRecord.ColorKeys, [c.R, c.G, c.B, c.A]);
                break;
            case ValueKind.Array:
            case ValueKind.List:
                // Likewise a missing array or list is written as an empty one.
                WriteItems((IList?)value, shape.Element!);
                break;
            case ValueKind.Record:
                if (value == null) sb.Append("null");
                else WriteRecord(value, shape.Record!);
                break;
        }
    }

    void WriteEnum(object value)
    {
        var underlying = Enum.GetUnderlyingType(value.GetType());
        if (underlying == typeof(ulong)) sb.Append(Convert.ToUInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
        else sb.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
    }

    void WriteItems(IList? items, ValueShape element)
    {
        if (items == null || items.Count == 0)
        {
            sb.Append("[]");
            return;
        }
        Enter();
        sb.Append('[');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) sb.Append(',');
            NewLine();
            WriteValue(items[i], element);
        }
        Leave();
        NewLine();
        sb.Append(']');
    }

    void WriteFloats(ReadOnlySpan<string> names, ReadOnlySpan<float> values)
    {
        Enter();
        sb.Append('{');
        for (int i = 0; i < names.Length; i++)
        {
            if (i > 0) sb.Append(',');
            NewLine();
            WriteString(sb, names[i]);
            sb.Append(pretty ? ": " : ":");
            WriteSingle(values[i]);
        }
        Leave();
        NewLine();
        sb.Append('}');
    }

    /// <summary>
    /// Shortest text that reads back to the same float, invariant culture: 1 → "1", 0.1 → "0.1",
    /// 1e-7 → "1E-07", -0 → "-0". JSON has no NaN or infinities; they travel as the strings
    /// "NaN", "Infinity" and "-Infinity", which the reader accepts back.
    /// </summary>
    void WriteSingle(float f)
    {
        if (float.IsFinite(f)) sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
        else WriteString(sb, NonFinite(f));
    }

    void WriteDouble(double d)
    {
        if (double.IsFinite(d)) sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
        else WriteString(sb, NonFinite(d));
    }

    static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    void Enter()
    {
        if (++depth > MaxDepth)
            throw new InvalidOperationException("Record nesting is deeper than " + MaxDepth + " levels; does a record contain itself?");
    }

    void Leave() => depth--;

    void NewLine()
    {
        if (!pretty) return;
        sb.Append('\n');
        sb.Append(' ', depth * 4);
    }

    /// <summary>
    /// A JSON string: quotes, backslashes and control characters escaped, other characters as they
    /// are (the text is UTF-8). A lone surrogate has no UTF-8 form and no reader takes its escape, so
    /// it is written as U+FFFD, the replacement character.
    /// </summary>
    internal static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (ch < 0x20) AppendEscape(sb, ch);
                    else if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(ch).Append(s[i + 1]);
                        i++;
                    }
                    else if (char.IsSurrogate(ch)) sb.Append('\uFFFD');
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }

    static void AppendEscape(StringBuilder sb, char ch) =>
        sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
}
