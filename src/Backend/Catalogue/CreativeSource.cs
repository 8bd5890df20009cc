using Funfair.Backend.Http;
using Funfair.Engine;

namespace Funfair.Backend.Catalogue;

/// <summary>What the catalogue check learns of one creative file.</summary>
/// <param name="ShownAs">How a fault names it ("ads/17/icon.png").</param>
/// <param name="ServedPath">The local file it is served from; null when it is refused (answered as not found).</param>
/// <param name="Sha256">Its content hash in lower-case hex, when the store knows it already.</param>
internal readonly record struct FoundCreative(PlainFile.Kind Kind, string ShownAs, string? ServedPath, string? Sha256 = null);

/// <summary>Where the creative files of a catalogue are.</summary>
internal interface ICreativeSource
{
    FoundCreative Find(int project, string file);
}

/// <summary>The creatives of a data folder: "ads/&lt;project&gt;/&lt;file&gt;", links resolved once, never leading out of "ads".</summary>
internal sealed class FolderCreatives(string root) : ICreativeSource
{
    private readonly string adsRoot = Path.Combine(root, CatalogueLoader.AdsFolder);
    private readonly string? realAdsRoot = SafeFiles.RealPath(Path.Combine(root, CatalogueLoader.AdsFolder));

    public FoundCreative Find(int project, string file)
    {
        var id = project.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var full = Path.Combine(adsRoot, id, file);
        var shown = $"{CatalogueLoader.AdsFolder}/{id}/{file}";
        var kind = PlainFile.KindOf(full);
        if (kind != PlainFile.Kind.Regular) return new(kind, shown, null);
        var real = SafeFiles.RealPath(full);
        var served = real is not null && realAdsRoot is not null && SafeFiles.IsInside(real, realAdsRoot) ? real : null;
        return new(kind, shown, served);
    }
}
