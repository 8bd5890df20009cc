using Funfair.Desktop.Ui;
using Raylib_cs;

namespace Funfair.Desktop.Tests;

/// <summary>
/// A face keeps only its glyphs' images until it is first drawn, and puts its atlas together from
/// them then: that atlas must be, byte for byte, the one the packer made, or text would show other
/// letters, cut-off edges or stray marks.
/// </summary>
public sealed class FontAtlasTests
{
    public static TheoryData<int> Sizes => [.. UiFonts.Sizes];

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public unsafe void The_atlas_put_together_from_the_glyphs_is_the_packed_one(int size)
    {
        var path = UiFonts.Find(UiFonts.BoldNames);
        Skip.If(path == null, "no TrueType font installed (bash .ci/run installs DejaVu)");
        var codepoints = UiFonts.Codepoints();
        var face = UiFonts.RasteriseFace(File.ReadAllBytes(path!), size, codepoints, out var packed);
        Assert.NotNull(face);
        var font = new Font { BaseSize = size, GlyphCount = face.Count, Glyphs = face.Glyphs, Recs = face.Recs };
        var assembled = FontFace.AssembleAtlas(font, face.Atlas);
        try
        {
            Assert.Equal((packed.Width, packed.Height, packed.Format), (assembled.Width, assembled.Height, assembled.Format));
            var bytes = Raylib.GetPixelDataSize(packed.Width, packed.Height, packed.Format);
            var expected = new ReadOnlySpan<byte>(packed.Data, bytes);
            var actual = new ReadOnlySpan<byte>(assembled.Data, bytes);
            var firstDifference = expected.CommonPrefixLength(actual);
            Assert.True(firstDifference == bytes, $"atlas {packed.Width}×{packed.Height} differs first at byte {firstDifference} of {bytes}");
            // Not a blank atlas compared with a blank one.
            Assert.True(expected.ContainsAnyExcept((byte)0));
        }
        finally
        {
            Raylib.UnloadImage(packed);
            Raylib.UnloadImage(assembled);
            Raylib.UnloadFontData(face.Glyphs, face.Count);
            Raylib.MemFree(face.Recs);
        }
    }
}
