using System.Text;

namespace Funfair.Engine;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A stretch of text in one colour; a null colour means the <see cref="Text"/>'s own.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// A label. <see cref="Value"/> may hold colour tags: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>
/// or a named colour, closed by <c>&lt;/color&gt;</c>; tags nest, an unclosed one runs to the end, and
/// anything else in angle brackets is shown as written. Parsing happens only when the value changes.
/// Texts do not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    string value = "";
    float fontSize = 28f;
    TextAlign alignment = TextAlign.UpperLeft;
    bool bold;
    bool wordWrap;
    IReadOnlyList<TextRun> runs = [];
    string plain = "";
    // A label whose value has no colour tags (counters, timers) keeps one run of its own, so a
    // change of value allocates nothing.
    TextRun[]? plainRun;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            if (value.Length > 0 && value.IndexOf('<') < 0)
            {
                plainRun ??= new TextRun[1];
                plainRun[0] = new TextRun(value, null);
                (runs, plain) = (plainRun, value);
            }
            else (runs, plain) = RichText.Parse(value);
            Version++;
        }
    }

    /// <summary>Font size in reference pixels (scaled with the canvas).</summary>
    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; Version++; } } }
    public TextAlign Alignment { get => alignment; set { if (alignment != value) { alignment = value; Version++; } } }
    public bool Bold { get => bold; set { if (bold != value) { bold = value; Version++; } } }

    /// <summary>Breaks lines at spaces to fit the width (and inside words longer than a line).</summary>
    public bool WordWrap { get => wordWrap; set { if (wordWrap != value) { wordWrap = value; Version++; } } }

    public IReadOnlyList<TextRun> Runs => runs;

    /// <summary>The value with its colour tags removed.</summary>
    public string PlainText => plain;

    /// <summary>Bumped when anything that changes the text's layout changes; the renderer re-measures only then.</summary>
    public int Version { get; private set; }
}

/// <summary>The colour-tag parser behind <see cref="Text"/>.</summary>
public static class RichText
{
    const string CloseTag = "</color>";
    const string OpenPrefix = "<color=";

    public static (IReadOnlyList<TextRun> Runs, string Plain) Parse(string source)
    {
        if (source.IndexOf('<') < 0) return (source.Length == 0 ? [] : [new TextRun(source, null)], source);

        var runs = new List<TextRun>();
        var stack = new List<Color>();
        var current = new StringBuilder();
        var plain = new StringBuilder(source.Length);
        Color? currentColor = null;

        void Flush()
        {
            if (current.Length == 0) return;
            var text = current.ToString();
            current.Clear();
            if (runs.Count > 0 && runs[^1].Color == currentColor)
                runs[^1] = new TextRun(runs[^1].Text + text, currentColor);
            else
                runs.Add(new TextRun(text, currentColor));
        }

        int i = 0;
        while (i < source.Length)
        {
            var ch = source[i];
            if (ch == '<')
            {
                var rest = source.AsSpan(i);
                if (rest.StartsWith(CloseTag, StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                {
                    Flush();
                    stack.RemoveAt(stack.Count - 1);
                    currentColor = stack.Count > 0 ? stack[^1] : null;
                    i += CloseTag.Length;
                    continue;
                }
                if (rest.StartsWith(OpenPrefix, StringComparison.OrdinalIgnoreCase))
                {
                    var end = rest.IndexOf('>');
                    var lt = rest[1..].IndexOf('<');
                    if (end > 0 && (lt < 0 || lt + 1 > end) && TryColor(rest[OpenPrefix.Length..end], out var color))
                    {
                        Flush();
                        stack.Add(color);
                        currentColor = color;
                        i += end + 1;
                        continue;
                    }
                }
            }
            current.Append(ch);
            plain.Append(ch);
            i++;
        }
        Flush();
        return (runs, plain.ToString());
    }

    static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        value = value.Trim();
        if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0]) value = value[1..^1];
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        return TryNamed(value, out color);
    }

    public static bool TryNamed(ReadOnlySpan<char> name, out Color color)
    {
        color = name.ToString().ToLowerInvariant() switch
        {
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => Color.Yellow,
            "orange" => new Color(1f, 0.65f, 0f),
            "grey" or "gray" => Color.Gray,
            "cyan" => new Color(0f, 1f, 1f),
            "magenta" => new Color(1f, 0f, 1f),
            _ => Color.Clear,
        };
        return color != Color.Clear || name.Equals("clear", StringComparison.OrdinalIgnoreCase);
    }
}
