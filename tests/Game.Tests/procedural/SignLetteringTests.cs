/*
 * Checks which letters SignPainter.Paint puts on a sign: those a host supplies, or the built-in
 * ones when the host has none. The tests install a fake letterer in the current world's
 * SignLettering state, paint a sign and then read its pixels or count the calls. That state
 * outlives a single test, so Dispose clears it after each one.
 */
using Funfair.Engine;
using NorvaneInteractive.Content;

namespace Funfair.Game.Tests.Content;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SignLetteringCollection
{
    public const string Name = "sign lettering";
}

/// <summary>Signs letter in the host's typeface when it has one, and in the built-in letters otherwise.</summary>
// Alone: the letterer belongs to the current world, and signs painted by other tests meanwhile would take the fake one.
[Collection(SignLetteringCollection.Name)]
public sealed class SignLetteringTests : IDisposable
{
    static readonly Color Board = new(1f, 1f, 1f), Ink = new(0f, 0f, 0f), Border = new(1f, 0f, 0f);

    /// <summary>
    /// World.Current is looked up on each assignment, so the letterer lands in whichever world is
    /// current at that moment, not in the one the test began with.
    /// </summary>
    static Func<string, int, SignPainter.Lettering?>? Letterer
    {
        set => World.Current.State<SignLettering>().Letterer = value;
    }

    public void Dispose() => Letterer = null;

    [Fact]
    public void TheHostsLettersAreBlendedInTheInkAndCentred()
    {
        string? asked = null;
        // A solid block 40×20 with a half-covered last row.
        var coverage = new byte[40 * 20];
        Array.Fill(coverage, (byte)255);
        // The last row covers indices 760 to 799; 128 of 255 is about half coverage.
        for (int x = 0; x < 40; x++) coverage[19 * 40 + x] = 128;
        Letterer = (text, pixels) => { asked = text; return new SignPainter.Lettering(coverage, 40, 20); };

        var sign = SignPainter.Paint("Typeface test", Board, Ink, Border, 2f);

        Assert.Equal("TYPEFACE TEST", asked);
        Assert.Equal(2f, sign.Width / (float)sign.Height, 0.05f);
        // The centre falls inside the fully covered part of the block, so it must come out as
        // nearly pure ink.
        var centre = sign.GetPixel(sign.Width / 2, sign.Height / 2);
        Assert.True(centre.R < 0.05f && centre.G < 0.05f, $"centre {centre}");
        Assert.Equal(Border, sign.GetPixel(1, 1));
        // Twelve pixels down is past the border but still above the centred block, so bare board
        // must show.
        Assert.Equal(Board, sign.GetPixel(sign.Width / 2, 12));
    }

    [Fact]
    public void WithoutAHostTypefaceTheBuiltInLettersAreUsed()
    {
        Letterer = (_, _) => null;
        var sign = SignPainter.Paint("Fallback test", Board, Ink, Border, 4f);
        var inked = 0;
        for (int y = 0; y < sign.Height; y++)
            for (int x = 0; x < sign.Width; x++)
                if (sign.GetPixel(x, y) == Ink) inked++;
        Assert.True(inked > 100, $"only {inked} inked pixels");
    }

    [Fact]
    public void ALettererStaysWithItsWorldAndANewWorldPaintsInBuiltInLetters()
    {
        var asked = 0;
        Letterer = (_, _) => { asked++; return null; };
        // Kept to prove that the new host really replaced the world; otherwise a count of zero
        // would say nothing about the letterer staying behind.
        var before = World.Current;
        using var host = new HeadlessHost();
        Assert.NotSame(before, World.Current);

        SignPainter.Paint("New world test", Board, Ink, Border, 4f);

        Assert.Equal(0, asked);
        Assert.Null(World.Current.State<SignLettering>().Letterer);
    }
}
