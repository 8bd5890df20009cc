/*
 * Checks how RepeatedLines thins a log, for one line written many times and for a flood of
 * different ones. The tests hand it a list to write to and a millisecond clock, and raise now
 * instead of waiting.
 */
using Funfair.Backend.Http;

namespace Funfair.Backend.Tests;

public sealed class RepeatedLinesTests
{
    [Fact]
    public void A_line_repeated_within_a_minute_is_counted_and_told_with_its_next_appearance()
    {
        long now = 0;
        var lines = new List<string>();
        var log = new RepeatedLines(lines.Add, () => now);

        for (int i = 0; i < 5000; i++) log.Write("/wendra/fetchproject.php: Invalid Signature (no such project)");
        log.Write("/adfuse/fetchServerAdIds.php: Invalid Signature (no such project)");
        Assert.Equal(["/wendra/fetchproject.php: Invalid Signature (no such project)", "/adfuse/fetchServerAdIds.php: Invalid Signature (no such project)"], lines);

        now += 61_000;
        log.Write("/wendra/fetchproject.php: Invalid Signature (no such project)");
        // Of the 5000 writes the first went out at once; the other 4999 are told here.
        Assert.Equal("/wendra/fetchproject.php: Invalid Signature (no such project) (and 4999 more like it before)", lines[^1]);
        log.Write("/wendra/fetchproject.php: Invalid Signature (no such project)");
        // The new window has already shown this line, so the repeat is held.
        Assert.Equal(3, lines.Count);
    }

    [Fact]
    public void Past_a_hundred_different_lines_a_minute_the_rest_are_left_out_and_counted()
    {
        long now = 0;
        var lines = new List<string>();
        var log = new RepeatedLines(lines.Add, () => now);

        for (int i = 0; i < 3000; i++) log.Write($"creative not served: /norvaneads/ads/{i}/x.png");
        Assert.Equal(RepeatedLines.MostLinesPerWindow, lines.Count);

        now += 60_000;
        log.Write("catalogue loaded");
        // 3000 lines less the 100 let through leaves 2900.
        Assert.Equal(["2900 more log lines left out in the last 60 s", "catalogue loaded"], lines[^2..]);
    }
}
