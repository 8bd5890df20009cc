using System.Security.Cryptography;
using StbImageSharp;

namespace Funfair.Backend.Studio;

/// <summary>
/// An uploaded creative, checked as the game will treat it: the kind's file types, the game's size caps,
/// and for an image a full decode within the game's largest side. The stored name carries the content's
/// hash, because games keep a downloaded file for good and never fetch the same name again: a replaced
/// creative has to arrive under a new name.
/// </summary>
internal static class CreativeUpload
{
    // The game's own limits for what it downloads and shows.
    public const long MaxImageBytes = 4L * 1024 * 1024;
    public const long MaxVideoBytes = 64L * 1024 * 1024;
    public const int MaxImageSide = 4096;

    public static long MaxBytes => MaxVideoBytes;

    /// <summary>The stored file name for these bytes, or the fault to show beside the upload field.</summary>
    public static (string? File, string? Fault) Check(int adType, string uploadedName, ReadOnlySpan<byte> bytes)
    {
        var extension = Path.GetExtension(uploadedName).ToLowerInvariant();
        if (bytes.Length == 0) return (null, "the file is empty");
        switch (adType)
        {
            case 1 or 2:
                if (extension is not (".png" or ".jpg" or ".jpeg")) return (null, "an icon or interstitial must be a .png or .jpg image");
                if (bytes.Length > MaxImageBytes) return (null, $"the image is over {MaxImageBytes / 1048576} MB, which the game does not show");
                var png = bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
                var jpeg = bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
                if (extension == ".png" ? !png : !jpeg) return (null, $"the file's content is not a {(extension == ".png" ? "PNG" : "JPEG")} image");
                if (Decode(bytes) is { } fault) return (null, fault);
                break;
            case 4:
                if (extension != ".mp4") return (null, "a video must be an .mp4 file");
                if (bytes.Length > MaxVideoBytes) return (null, $"the video is over {MaxVideoBytes / 1048576} MB, which the game does not download");
                // Every MP4 opens with its file-type box.
                if (bytes.Length < 12 || !bytes.Slice(4, 4).SequenceEqual("ftyp"u8)) return (null, "the file's content is not an MP4 video");
                break;
            default:
                return (null, "pick icon, interstitial or video");
        }
        var stem = new string([.. Path.GetFileNameWithoutExtension(uploadedName).Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(40)]);
        if (stem.Length == 0 || !char.IsAsciiLetterOrDigit(stem[0])) stem = "creative" + stem;
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes))[..Catalogue.Creative.NameHashDigits];
        return ($"{stem}-{hash}{(extension == ".jpeg" ? ".jpg" : extension)}", null);
    }

    private static string? Decode(ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        try
        {
            using (var probe = new MemoryStream(copy))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is not { } size) return "the image does not decode";
                if (size.Width > MaxImageSide || size.Height > MaxImageSide)
                    return $"the image is {size.Width}×{size.Height}, over the game's {MaxImageSide} on a side";
            }
            var image = ImageResult.FromMemory(copy, ColorComponents.RedGreenBlueAlpha);
            return image.Width > 0 && image.Height > 0 ? null : "the image is empty";
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or IOException or NotSupportedException)
        {
            return "the image does not decode: " + ex.Message;
        }
    }
}
