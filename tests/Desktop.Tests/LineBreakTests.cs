using Funfair.Desktop.Ui;

namespace Funfair.Desktop.Tests;

/// <summary>Where text lines break: words at spaces, a long link at its own joints, mid-word only as a last resort.</summary>
public sealed class LineBreakTests
{
    // Every character one unit wide, so a width is a count of characters.
    static string Lay(string text, int width)
    {
        var codepoints = text.Select(c => (int)c).ToArray();
        var advances = codepoints.Select(c => c == '\n' ? 0f : 1f).ToArray();
        var lines = new List<string>();
        var start = 0;
        while (start <= codepoints.Length)
        {
            var next = LineBreaks.Next(codepoints, advances, start, width, out var end);
            lines.Add(text[start..end]);
            if (next > codepoints.Length) break;
            start = next;
        }
        return string.Join("|", lines);
    }

    [Theory]
    // text, width: the lines
    [InlineData("Share the park with friends", 12, "Share the|park with|friends")]
    [InlineData("one\ntwo three", 20, "one|two three")]
    [InlineData("abcdefghij", 4, "abcd|efgh|ij")] // no joint anywhere: inside the word, as before
    // the share sheet's link, at the width that once split "com.norv / ane.funfairpark"
    [InlineData("https://play.google.com/store/apps/details?id=com.norvane.funfairpark", 56,
        "https://play.google.com/store/apps/details?|id=com.norvane.funfairpark")]
    [InlineData("https://play.google.com/store/apps/details?id=com.norvane.funfairpark", 30,
        "https://play.google.com/store/|apps/details?|id=com.norvane.funfairpark")]
    // a step joint that would leave less than a third of the line gives way to a later joint
    [InlineData("ab/cdefghij.klmnop", 12, "ab/cdefghij|.klmnop")]
    [InlineData("Get it: https://example.com/a-long-path", 20, "Get it:|https://example.com/|a-long-path")]
    [InlineData("https://x", 7, "https:/|/x")]
    [InlineData("https://x", 6, "https:|//x")] // never a chosen break between the two slashes; cut only as the last resort
    public void A_line_breaks_at_a_space_else_at_a_joint_of_a_long_word(string text, int width, string lines) =>
        Assert.Equal(lines, Lay(text, width));
}
