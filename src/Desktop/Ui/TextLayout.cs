using System.Text;
using Funfair.Engine;

namespace Funfair.Desktop.Ui;

/// <summary>
/// A text broken into lines and colour segments, in pixels from the rectangle's top-left corner.
/// Kept on the Text (<see cref="Graphic.RendererData"/>) and rebuilt only when the text's version,
/// pixel size, box size or typeface changes, so a steady frame only walks arrays.
/// </summary>
internal sealed class TextLayout
{
    public struct Segment
    {
        public int Start;
        public int Count;
        public float X;
        public float Y;
        public int Run;
    }

    public int[] Codepoints = new int[32];
    public int CodepointCount;
    public Segment[] Segments = new Segment[4];
    public int SegmentCount;
    public Engine.Color?[] RunColors = new Engine.Color?[2];

    int version = -1;
    float pixelSize;
    float width;
    float height;
    FontFace? face;

    // Scratch, reused between rebuilds.
    int[] runOf = new int[32];
    float[] advance = new float[32];

    public bool IsCurrent(Text text, FontFace f, float size, float w, float h) =>
        version == text.Version && face == f && pixelSize == size && MathF.Abs(width - w) < 0.5f && MathF.Abs(height - h) < 0.5f;

    public void Build(Text text, FontFace f, float size, float w, float h)
    {
        version = text.Version;
        face = f;
        pixelSize = size;
        width = w;
        height = h;
        CodepointCount = 0;
        SegmentCount = 0;

        var runs = text.Runs;
        if (RunColors.Length < runs.Count) RunColors = new Engine.Color?[runs.Count];
        for (int r = 0; r < runs.Count; r++)
        {
            RunColors[r] = runs[r].Color;
            foreach (var rune in runs[r].Text.EnumerateRunes())
            {
                if (rune.Value == '\r') continue;
                Push(rune.Value == '\t' ? ' ' : rune.Value, r);
            }
        }
        for (int i = 0; i < CodepointCount; i++)
            advance[i] = Codepoints[i] == '\n' ? 0f : f.Advance(Codepoints[i], size);

        var lineHeight = MathF.Ceiling(size * 1.2f);
        var lines = CountAndPlaceLines(text.WordWrap ? w : float.PositiveInfinity, lineHeight, placeY: 0f, align: text.Alignment, dryRun: true);
        var blockHeight = lines * lineHeight;
        var top = Vertical(text.Alignment) switch
        {
            0 => 0f,
            1 => (h - blockHeight) * 0.5f,
            _ => h - blockHeight,
        };
        SegmentCount = 0;
        CountAndPlaceLines(text.WordWrap ? w : float.PositiveInfinity, lineHeight, MathF.Round(top + (lineHeight - size) * 0.5f), text.Alignment, dryRun: false);
    }

    void Push(int codepoint, int run)
    {
        if (CodepointCount == Codepoints.Length)
        {
            Array.Resize(ref Codepoints, CodepointCount * 2);
            Array.Resize(ref runOf, CodepointCount * 2);
            Array.Resize(ref advance, CodepointCount * 2);
        }
        Codepoints[CodepointCount] = codepoint;
        runOf[CodepointCount] = run;
        CodepointCount++;
    }

    /// <summary>Breaks at newlines and, with a finite width, where <see cref="LineBreaks.Next"/> says.</summary>
    int CountAndPlaceLines(float maxWidth, float lineHeight, float placeY, TextAlign align, bool dryRun)
    {
        int lines = 0;
        int start = 0;
        var codepoints = Codepoints.AsSpan(0, CodepointCount);
        var advances = advance.AsSpan(0, CodepointCount);
        while (start <= CodepointCount)
        {
            var next = LineBreaks.Next(codepoints, advances, start, maxWidth, out var end);
            if (!dryRun) PlaceLine(start, end, placeY + lines * lineHeight, align);
            lines++;
            if (next > CodepointCount) break;
            start = next;
        }
        return lines;
    }

    void PlaceLine(int start, int end, float y, TextAlign align)
    {
        // Trailing spaces do not count for alignment.
        var visibleEnd = end;
        while (visibleEnd > start && Codepoints[visibleEnd - 1] == ' ') visibleEnd--;
        float lineWidth = 0f;
        for (int i = start; i < visibleEnd; i++) lineWidth += advance[i];
        var x = Horizontal(align) switch
        {
            0 => 0f,
            1 => (width - lineWidth) * 0.5f,
            _ => width - lineWidth,
        };
        x = MathF.Round(x);
        int i0 = start;
        while (i0 < visibleEnd)
        {
            int i1 = i0;
            float segmentWidth = 0f;
            while (i1 < visibleEnd && runOf[i1] == runOf[i0]) segmentWidth += advance[i1++];
            if (SegmentCount == Segments.Length) Array.Resize(ref Segments, SegmentCount * 2);
            Segments[SegmentCount++] = new Segment { Start = i0, Count = i1 - i0, X = x, Y = y, Run = runOf[i0] };
            x += segmentWidth;
            i0 = i1;
        }
    }

    static int Horizontal(TextAlign a) => (int)a % 3;
    static int Vertical(TextAlign a) => (int)a / 3;

    /// <summary>The text's lines as laid out, for tests and diagnostics.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        float lastY = float.NaN;
        for (int s = 0; s < SegmentCount; s++)
        {
            var seg = Segments[s];
            if (!float.IsNaN(lastY) && seg.Y != lastY) sb.Append('\n');
            lastY = seg.Y;
            for (int i = seg.Start; i < seg.Start + seg.Count; i++) sb.Append(char.ConvertFromUtf32(Codepoints[i]));
        }
        return sb.ToString();
    }
}

/// <summary>
/// Where a line ends: at a newline, else at the last space that fits. A word longer than the line, such
/// as a link, breaks at a joint: after a '/', '?' or '&amp;' (so a path step or a query stays whole) when
/// that keeps a third of the line or more, else at the last of those or after a '=', '-' or '_' or before a
/// '.'; inside the word only where it has no joint that fits.
/// </summary>
internal static class LineBreaks
{
    /// <summary>
    /// Ends the line that starts at <paramref name="start"/>: <paramref name="end"/> is past its last
    /// character (a break's space left out); the result is where the next line starts, past the text's
    /// length when this line is its last.
    /// </summary>
    public static int Next(ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances, int start, float maxWidth, out int end)
    {
        end = start;
        float lineWidth = 0f, widthAtStep = 0f;
        int lastSpace = -1, lastStep = -1, lastJoint = -1;
        while (true)
        {
            if (end == codepoints.Length) return end + 1;
            var cp = codepoints[end];
            if (cp == '\n') return end + 1;
            if (cp == ' ') lastSpace = end;
            else if (cp == '.') lastJoint = end;
            if (lineWidth + advances[end] > maxWidth && end > start && cp != ' ')
            {
                if (lastSpace > start) { end = lastSpace; return lastSpace + 1; }
                var joint = lastStep > start && widthAtStep >= maxWidth / 3f ? lastStep : Math.Max(lastStep, lastJoint);
                if (joint > start) { end = joint; return joint; }
                return end;
            }
            lineWidth += advances[end];
            end++;
            // "https://" stays whole: no break between the two slashes.
            var doubled = cp == '/' && end < codepoints.Length && codepoints[end] == '/';
            if (cp is '/' or '?' or '&' && !doubled) { lastStep = end; widthAtStep = lineWidth; }
            else if (cp is '=' or '-' or '_') lastJoint = end;
        }
    }
}
