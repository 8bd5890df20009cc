/*
 * Checks how a Text label splits its value into coloured runs. Setting Value makes the colour tags
 * into Runs and leaves PlainText without them, while markup that cannot be read as a colour tag
 * stays as ordinary text. The tests compare both results with expected pieces, reuse one label for
 * several values, and watch Version for changes that affect layout.
 */
using Funfair.Engine;

namespace Funfair.Engine.Tests.UI;

public class RichTextTests
{
    static readonly Color Orange = new(1f, 0.65f, 0f);

    /// <summary>
    /// A null colour marks text outside any colour tag. Tags nest, so a close returns to the
    /// enclosing colour: in "nested" the second r is red again and n has none. In "#00FF0080" the
    /// last pair is alpha, 0x80 = 128 of 255.
    /// </summary>
    public static TheoryData<string, string, (string Text, Color? Color)[]> Cases => new()
    {
        { "plain", "Score: 10", [("Score: 10", null)] },
        { "hex colour", "Time <color=#FF0000>0:09</color>", [("Time ", null), ("0:09", Color.Red)] },
        { "hex with alpha", "<color=#00FF0080>half</color>", [("half", new Color(0, 1, 0, 128 / 255f))] },
        { "named, any case, quoted", "<color=Orange>a</color><color=\"blue\">b</color>", [("a", Orange), ("b", Color.Blue)] },
        { "nested", "<color=red>r<color=yellow>y</color>r</color>n", [("r", Color.Red), ("y", Color.Yellow), ("r", Color.Red), ("n", null)] },
        { "unclosed runs to the end", "x<color=green>g\nstill", [("x", null), ("g\nstill", Color.Green)] },
        { "stray close is literal", "a</color>b", [("a</color>b", null)] },
        { "unknown tags are literal", "<b>bold</b> <size=40>x", [("<b>bold</b> <size=40>x", null)] },
        { "bad colour is literal", "<color=#12>x</color>", [("<color=#12>x</color>", null)] },
        { "unknown name is literal", "<color=plaid>x", [("<color=plaid>x", null)] },
        { "unterminated tag is literal", "1 < 2 <color=red", [("1 < 2 <color=red", null)] },
        { "empty tags vanish", "<color=red></color>ok", [("ok", null)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_become_runs(string name, string source, (string Text, Color? Color)[] expected)
    {
        var text = new GameObject(name).AddComponent<Text>();
        text.Value = source;

        Assert.Equal(expected.Select(e => new TextRun(e.Text, e.Color)), text.Runs);
        Assert.Equal(string.Concat(expected.Select(e => e.Text)), text.PlainText);
    }

    [Fact]
    public void One_label_follows_its_values_between_plain_and_tagged_text()
    {
        // A ticking timer: plain values one after another, a tagged one, plain again, then nothing.
        var text = new GameObject("Timer").AddComponent<Text>();
        // The label is reused on purpose: runs left over from the previous value, such as the red
        // one, would show up in the next comparison.
        foreach (var (value, expected) in new (string, (string Text, Color? Color)[])[]
        {
            ("00:12", [("00:12", null)]),
            ("00:11", [("00:11", null)]),
            ("<color=red>00:10</color>", [("00:10", Color.Red)]),
            ("00:09", [("00:09", null)]),
            ("", []),
        })
        {
            text.Value = value;
            Assert.Equal(expected.Select(e => new TextRun(e.Text, e.Color)), text.Runs);
            Assert.Equal(string.Concat(expected.Select(e => e.Text)), text.PlainText);
        }
    }

    [Fact]
    public void The_version_changes_only_when_the_layout_can_change()
    {
        var text = new GameObject("Label").AddComponent<Text>();
        text.Value = "Score";
        var version = text.Version;
        var runs = text.Runs;

        text.Value = "Score";
        // Colour does not affect layout, so neither this nor the equal value above may raise the
        // version or replace the Runs object.
        text.Color = Color.Red;
        Assert.Equal(version, text.Version);
        Assert.Same(runs, text.Runs);

        text.Value = "Score!";
        text.FontSize = 40;
        text.WordWrap = true;
        // The new value, font size and word wrap raise the version by one each.
        Assert.Equal(version + 3, text.Version);
        Assert.False(text.RaycastTarget);
    }
}
