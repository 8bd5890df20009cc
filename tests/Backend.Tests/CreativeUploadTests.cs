/*
 * Checks CreativeUpload.Check, which takes an ad type, an upload name and the bytes, and returns
 * either the file name to store under or the reason for refusing. The inputs are built in memory
 * by Png, Noise and the Mp4 bytes, so no files are needed.
 */
using Funfair.Backend.Demo;
using Funfair.Backend.Studio;

namespace Funfair.Backend.Tests;

public sealed class CreativeUploadTests
{
    internal static byte[] Png(int width, int height) => Demo.Png.Encode(new Raster(width, height));

    // Pixels that do not compress, so a cut lands inside the image data.
    private static byte[] Noise(int side)
    {
        var raster = new Raster(side, side);
        // The fixed seed gives the same pixels on each run.
        new Random(3).NextBytes(raster.Pixels);
        return Demo.Png.Encode(raster);
    }

    /// <summary>
    /// Only the start of a file, with "ftyp" at offset 4: enough for Check to accept it as a video,
    /// though nothing could play it.
    /// </summary>
    private static readonly byte[] Mp4 = [0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0];

    public static TheoryData<int, string, byte[], string> Refused()
    {
        // A valid image, reused so that a row fails for its one stated reason. In "huge.png" it is
        // followed by MaxImageBytes zeros, which puts the total over the limit by the image's own
        // length.
        var png = Png(8, 8);
        return new()
        {
            { 1, "icon.gif", png, ".png or .jpg" },
            { 1, "icon.jpg", png, "not a JPEG" },
            { 2, "inter.png", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0], "not a PNG" },
            { 1, "cut.png", png[..(png.Length / 2)], "does not decode" },
            { 1, "tail-cut.png", Noise(64)[..^40], "does not decode" },
            { 1, "wide.png", Png(CreativeUpload.MaxImageSide + 1, 1), "over the game's 4096" },
            { 2, "huge.png", [.. png, .. new byte[CreativeUpload.MaxImageBytes]], "over 4 MB" },
            { 4, "clip.mp4", png, "not an MP4" },
            { 4, "clip.mov", Mp4, ".mp4" },
            { 1, "empty.png", [], "empty" },
            { 3, "native.png", png, "icon, interstitial or video" },
        };
    }

    [Theory]
    // Not listed one by one at discovery: the 4 MB row alone makes the list too large for some runners.
    [MemberData(nameof(Refused), DisableDiscoveryEnumeration = true)]
    public void Uploads_the_game_could_not_use_are_refused_with_the_reason(int adType, string name, byte[] bytes, string reason)
    {
        var (file, fault) = CreativeUpload.Check(adType, name, bytes);
        Assert.Null(file);
        Assert.Contains(reason, fault);
    }

    [Theory]
    [InlineData(1, "My Icon (1).PNG", "MyIcon1-")]
    [InlineData(2, "../../etc/passwd.png", "passwd-")]
    [InlineData(4, "clip.mp4", "clip-")]
    [InlineData(1, "...png", "creative-")]
    public void Accepted_files_are_named_plainly_and_by_their_content(int adType, string name, string stem)
    {
        var bytes = adType == 4 ? Mp4 : Png(4, 4);
        var (file, fault) = CreativeUpload.Check(adType, name, bytes);
        Assert.Null(fault);
        Assert.StartsWith(stem, file);
        // The part after the last dash is twelve hex digits that change with the content. The stem
        // keeps only plain characters, and "creative" stands in when none are left, as for
        // "...png".
        Assert.Matches("^[A-Za-z0-9][A-Za-z0-9_-]*-[0-9a-f]{12}\\.(png|mp4)$", file);
        // Other bytes under the same upload name get another name: cached copies in games never go stale.
        var other = adType == 4 ? [.. Mp4, 1] : Png(5, 4);
        Assert.NotEqual(file, CreativeUpload.Check(adType, name, other).File);
    }
}
