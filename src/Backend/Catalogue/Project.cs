using System.Security.Cryptography;
using System.Text;

namespace Funfair.Backend.Catalogue;

internal sealed record Switches(
    bool TestAds, bool ShowAds, bool ShowCrossPromo, bool EnableLog, int CampaignType, int CampaignOverride)
{
    // The client's own defaults for absent members, so an omitted section changes nothing on its side.
    public static readonly Switches Default = new(false, true, false, false, 0, 0);

    /// <summary>The campaign that picks the promoted games: the override wins unless it is local.</summary>
    public CampaignType Effective =>
        (CampaignType)(CampaignOverride != 0 ? CampaignOverride : CampaignType);
}

internal sealed record Placement(string Name, string Type, int Use);

internal sealed record Banner(string Platform, int BannerSize, int BannerPosition);

internal sealed record AdId(string Platform, string Network, string AdKey);

/// <summary>
/// One creative file; <see cref="FileLink"/> is both its URL path under the ads root and the client's
/// cache path. <see cref="ServedPath"/> is its real location, checked at load; null when it is refused.
/// </summary>
internal sealed record Creative(int Project, int AdType, string FileLink, string? ServedPath)
{
    public string ContentType { get; } = Http.SafeFiles.ContentType(FileLink);

    /// <summary>The file's bytes, read once at load when it is small enough; null serves it from <see cref="ServedPath"/>.</summary>
    public byte[]? Bytes { get; init; }

    /// <summary>How many hex digits of the content hash a content-named file carries ("icon-1a2b3c4d5e6f.png").</summary>
    public const int NameHashDigits = 12;

    /// <summary>The SHA-256 of the bytes in lower-case hex: the strong tag of every answer with them; null when unknown.</summary>
    public string? Tag
    {
        get;
        init
        {
            field = value;
            ETag = value is null ? null : $"\"{value}\"";
            NamedByContent = value is { Length: >= NameHashDigits }
                && Path.GetFileNameWithoutExtension(FileLink).EndsWith(string.Concat("-", value.AsSpan(0, NameHashDigits)), StringComparison.Ordinal);
        }
    }

    /// <summary>The tag as the ETag header writes it, quoted.</summary>
    public string? ETag { get; private init; }

    /// <summary>
    /// True when the file's name ends in its own content hash, as the console stores uploads: new bytes
    /// come under a new name, so whatever holds this one may keep it for good.
    /// </summary>
    public bool NamedByContent { get; private init; }
}

internal sealed class Project
{
    private readonly byte[] signature;

    public Project(int id, string name, string signature, string brand, string category, Switches switches,
        IReadOnlyList<int> localPromotions, IReadOnlyList<Placement> placements, IReadOnlyList<Banner> banners,
        IReadOnlyList<AdId> adIds, IReadOnlyDictionary<string, string> storeLinks,
        IReadOnlyList<string> promoMessages, IReadOnlyList<Creative> creatives)
    {
        Id = id;
        Name = name;
        this.signature = Encoding.UTF8.GetBytes(signature);
        Brand = brand;
        Category = category;
        Switches = switches;
        LocalPromotions = localPromotions;
        Placements = placements;
        Banners = banners;
        AdIds = adIds;
        StoreLinks = storeLinks;
        PromoMessages = promoMessages;
        Creatives = creatives;
    }

    public int Id { get; }
    public string Name { get; }
    public string Brand { get; }
    public string Category { get; }
    public Switches Switches { get; }
    public IReadOnlyList<int> LocalPromotions { get; }
    public IReadOnlyList<Placement> Placements { get; }
    public IReadOnlyList<Banner> Banners { get; }
    public IReadOnlyList<AdId> AdIds { get; }
    public IReadOnlyDictionary<string, string> StoreLinks { get; }
    public IReadOnlyList<string> PromoMessages { get; }
    public IReadOnlyList<Creative> Creatives { get; }

    // Constant-time so that answer timing does not leak how much of a guess was right.
    public bool SignatureMatches(ReadOnlySpan<byte> candidate) => CryptographicOperations.FixedTimeEquals(signature, candidate);

    /// <summary>The signature as UTF-8, for indexing; never for a log line.</summary>
    public ReadOnlySpan<byte> SignatureBytes => signature;

    /// <summary>Whether this game can be shown to players of <paramref name="platform"/>.</summary>
    public bool IsPromotableOn(string platform) => Creatives.Count > 0 && StoreLinks.ContainsKey(platform);

    // Keeps the signature out of any accidental ToString in a log line.
    public override string ToString() => $"project {Id} \"{Name}\"";
}
