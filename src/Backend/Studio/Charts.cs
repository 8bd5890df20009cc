/*
 * Turns per-day, per-promo and per-level figures into SVG text on the server. Each chart method
 * follows the same path: it finds the largest value to scale by, opens the picture through Open,
 * appends shapes and text to one StringBuilder, and closes the svg element itself before returning
 * the string. Nothing is kept between calls; the only shared state is constant colours and the
 * invariant culture. Coordinates are SVG ones, with y growing downwards, so anything drawn upwards
 * is a subtraction from a baseline.
 */
using System.Globalization;
using System.Text;
using Funfair.Backend.Events;

namespace Funfair.Backend.Studio;

/// <summary>Charts drawn on the server as SVG, so the page needs no script and nothing from elsewhere.</summary>
internal static class Charts
{
    /// <summary>
    /// Used by F and Percent so that fractions get a decimal point on any server; a decimal comma
    /// would split a path coordinate in two.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Reused across charts with other meanings: in the level chart the click colour marks failed
    /// and the third one completed.
    /// </summary>
    private const string DisplayColour = "#4a7bd0", ClickColour = "#e0822a", OtherColour = "#4caf50";

    /// <summary>Displays and clicks per day, side by side, with the click-through rate as a line.</summary>
    public static string Days(IReadOnlyList<DayFigures> days, DateOnly from, DateOnly to)
    {
        const int width = 760, height = 240, left = 48, right = 48, top = 16, bottom = 36;
        // Both end days count: the 1st to the 7th gives 7 slots. A reversed range still gets one
        // slot, which keeps the division below valid.
        var span = Math.Max(1, to.DayNumber - from.DayNumber + 1);
        // Throws when two figures carry the same day, so the caller must pass one entry per day.
        var byDay = days.ToDictionary(d => d.Day);
        // Displays and clicks share this scale, so their bars compare directly. The floor of 1
        // avoids dividing by zero when all counts are 0.
        var max = Math.Max(1, days.Count == 0 ? 1 : days.Max(d => Math.Max(d.Displays, d.Clicks)));
        // The line has its own scale. A day without displays counts as rate 0, and the 1% floor
        // keeps the divisor above zero.
        var maxRate = Math.Max(0.01, days.Count == 0 ? 0.01 : days.Max(d => d.Displays == 0 ? 0 : (double)d.Clicks / d.Displays));
        var plotW = width - left - right;
        var plotH = height - top - bottom;
        var slot = (double)plotW / span;
        // Two bars of 0.4 slot after a 0.1 margin leave 0.1 free. For 7 days the 664 wide plot
        // gives slots of about 94.9 and bars of about 37.9.
        var bar = Math.Max(1, slot * 0.4);

        var svg = Open(width, height, "Displays and clicks per day");
        Axis(svg, left, top, plotW, plotH, max);
        var line = new StringBuilder();
        for (var i = 0; i < span; i++)
        {
            var day = from.AddDays(i);
            var x = left + i * slot + slot * 0.1;
            if (byDay.TryGetValue(day, out var d))
            {
                Bar(svg, x, top + plotH, bar, plotH * d.Displays / max, DisplayColour, $"{day:yyyy-MM-dd}: {d.Displays} displays");
                Bar(svg, x + bar, top + plotH, bar, plotH * d.Clicks / max, ClickColour, $"{day:yyyy-MM-dd}: {d.Clicks} clicks");
            }
            // A day with no entry, or with no displays, puts the line on the baseline instead of
            // leaving a gap.
            var rate = d is { Displays: > 0 } ? (double)d.Clicks / d.Displays : 0;
            // x + bar is where the two bars meet, so the point sits in the middle of the pair.
            line.Append(line.Length == 0 ? "M" : " L").Append(F(x + bar)).Append(',').Append(F(top + plotH - plotH * rate / maxRate));
            // Up to 16 days are all labelled; beyond that at most 8 are. For 30 days the step is
            // 30 / 8 + 1 = 4, labelling days 0, 4 and so on to 28.
            if (span <= 16 || i % (span / 8 + 1) == 0)
                svg.Append($"<text x=\"{F(x + bar)}\" y=\"{height - bottom + 14}\" font-size=\"10\" text-anchor=\"middle\">{day:MM-dd}</text>");
        }
        svg.Append($"<path d=\"{line}\" fill=\"none\" stroke=\"{OtherColour}\" stroke-width=\"2\"><title>click-through rate</title></path>");
        // The rate at the top of the plot, written on the right because the left axis shows
        // counts.
        svg.Append($"<text x=\"{width - right + 4}\" y=\"{top + 10}\" font-size=\"10\">{Percent(maxRate)}</text>");
        Legend(svg, left, height - 8, ("displays", DisplayColour), ("clicks", ClickColour), ("click-through", OtherColour));
        return svg.Append("</svg>").ToString();
    }

    /// <summary>One horizontal bar per row: its click-through rate, with displays and clicks written beside it.</summary>
    public static string ClickThrough(IReadOnlyList<PromoFigures> rows, Func<PromoFigures, string> label)
    {
        const int width = 760, rowH = 22, left = 220, right = 200;
        // An empty list still gets the height of one row, which holds the message appended at the
        // end.
        var height = 16 + Math.Max(1, rows.Count) * rowH + 8;
        var max = Math.Max(0.01, rows.Count == 0 ? 0.01 : rows.Max(r => r.ClickThrough));
        var svg = Open(width, height, "Click-through rate");
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var y = 16 + i * rowH;
            // Clipped before Html.E, so the limit counts the label's own characters; the bar's
            // title carries the label in full.
            svg.Append($"<text x=\"{left - 6}\" y=\"{y + 14}\" font-size=\"12\" text-anchor=\"end\">{Html.E(Clip(label(r), 32))}</text>");
            // The best rate fills the 340 units between the margins: with a maximum of 0.10, a
            // rate of 0.05 is 170 wide.
            var w = (width - left - right) * r.ClickThrough / max;
            Bar(svg, left, y + rowH - 4, Math.Max(w, 1), rowH - 8, ClickColour, $"{label(r)}: {Percent(r.ClickThrough)}");
            svg.Append($"<text x=\"{F(left + w + 6)}\" y=\"{y + 14}\" font-size=\"12\">{Percent(r.ClickThrough)} ({r.Clicks} / {r.Displays})</text>");
        }
        if (rows.Count == 0) svg.Append($"<text x=\"{left}\" y=\"30\" font-size=\"12\">no displays in this period</text>");
        return svg.Append("</svg>").ToString();
    }

    /// <summary>Players who started, completed and failed each level.</summary>
    public static string Funnel(IReadOnlyList<LevelFunnel> levels)
    {
        const int width = 760, rowH = 54, left = 80, right = 120;
        var height = 16 + Math.Max(1, levels.Count) * rowH + 20;
        // One maximum over all levels and all three counts, so bars compare between levels too.
        var max = Math.Max(1, levels.Count == 0 ? 1 : levels.Max(l => Math.Max(l.Started, Math.Max(l.Completed, l.Failed))));
        var svg = Open(width, height, "Players per level");
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var y = 16 + i * rowH;
            svg.Append($"<text x=\"{left - 8}\" y=\"{y + 28}\" font-size=\"12\" text-anchor=\"end\">{l.Label}</text>");
            var rowsOf = new[] { ("started", l.Started, DisplayColour), ("completed", l.Completed, OtherColour), ("failed", l.Failed, ClickColour) };
            for (var k = 0; k < rowsOf.Length; k++)
            {
                var (name, count, colour) = rowsOf[k];
                var w = (width - left - right) * (double)count / max;
                // Bottom edges fall at y + 16, 32 and 48; with a height of 14 that leaves 2
                // between bars and fits the 54 of a row. A zero count still shows a sliver 1 wide.
                Bar(svg, left, y + 16 * (k + 1), Math.Max(w, 1), 14, colour, $"{l.Label}: {count} players {name}");
                svg.Append($"<text x=\"{F(left + w + 6)}\" y=\"{y + 16 * (k + 1) - 3}\" font-size=\"11\">{count} {name}</text>");
            }
        }
        if (levels.Count == 0) svg.Append($"<text x=\"{left}\" y=\"30\" font-size=\"12\">no level events in this period</text>");
        Legend(svg, left, height - 6, ("started", DisplayColour), ("completed", OtherColour), ("failed", ClickColour));
        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// Leaves the svg element open; the caller must append the closing tag.
    /// </summary>
    private static StringBuilder Open(int width, int height, string title) =>
        new StringBuilder($"<svg xmlns=\"http://www.w3.org/2000/svg\" role=\"img\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" font-family=\"sans-serif\"><title>{Html.E(title)}</title>");

    private static void Axis(StringBuilder svg, int left, int top, int w, int h, long max)
    {
        svg.Append($"<line x1=\"{left}\" y1=\"{top + h}\" x2=\"{left + w}\" y2=\"{top + h}\" stroke=\"#888\"/>");
        svg.Append($"<line x1=\"{left}\" y1=\"{top}\" x2=\"{left}\" y2=\"{top + h}\" stroke=\"#888\"/>");
        svg.Append($"<text x=\"{left - 4}\" y=\"{top + 10}\" font-size=\"10\" text-anchor=\"end\">{max}</text>");
        svg.Append($"<text x=\"{left - 4}\" y=\"{top + h}\" font-size=\"10\" text-anchor=\"end\">0</text>");
    }

    // A bar standing on baseline y (or, for horizontal rows, whose bottom edge is y).
    private static void Bar(StringBuilder svg, double x, double y, double w, double h, string colour, string title) =>
        svg.Append($"<rect x=\"{F(x)}\" y=\"{F(y - h)}\" width=\"{F(w)}\" height=\"{F(h)}\" fill=\"{colour}\"><title>{Html.E(title)}</title></rect>");

    private static void Legend(StringBuilder svg, int x, int y, params (string Name, string Colour)[] items)
    {
        // Each item moves x by an estimated width, 7 per character plus 24 for swatch and gaps:
        // "displays" takes 80.
        foreach (var (name, colour) in items)
        {
            svg.Append($"<rect x=\"{x}\" y=\"{y - 9}\" width=\"10\" height=\"10\" fill=\"{colour}\"/><text x=\"{x + 14}\" y=\"{y}\" font-size=\"11\">{name}</text>");
            x += 24 + name.Length * 7;
        }
    }

    /// <summary>
    /// The ellipsis counts towards the limit: with 32, a longer text keeps its first 31 characters.
    /// </summary>
    private static string Clip(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "…";

    /// <summary>A rate as "12.34%".</summary>
    public static string Percent(double rate) => (rate * 100).ToString("0.00", Inv) + "%";

    /// <summary>
    /// At most one decimal, which keeps the markup short: 37.94 becomes 37.9 and 38 stays 38.
    /// </summary>
    private static string F(double v) => v.ToString("0.#", Inv);
}
