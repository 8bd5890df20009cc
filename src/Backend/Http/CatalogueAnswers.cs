using System.Collections.Concurrent;
using System.Security.Cryptography;
using Funfair.Backend.Catalogue;

namespace Funfair.Backend.Http;

/// <summary>
/// One catalogue with every answer it gives, indexed; built in time and space linear in the catalogue
/// and never changed after, so a new catalogue replaces it whole in one reference swap.
/// </summary>
internal sealed class CatalogueAnswers
{
    private readonly Dictionary<int, Answer> byId;
    // The promoted-games lists: every promotable game per platform, per platform and brand, per platform
    // and category; a local campaign's own list per project and platform.
    private readonly PromotedList[] universal;
    private readonly PromotedList[,] byBrand, byCategory;
    // Signatures by the first bytes of their SHA-256: a look-up that tells nothing about how near a guess was.
    private readonly Dictionary<long, Project[]> bySignature;

    // Creative lists already answered, by platform and the projects asked for: the game asks the same
    // few lists again and again. Bounded, so that odd requests cannot grow it.
    public const int MaxCachedLists = 1024;
    public ConcurrentDictionary<string, byte[]> CreativeLists { get; } = new(StringComparer.Ordinal);

    public sealed record Answer(
        Project Project, byte[] Record, byte[] Placements, byte[] AdIds, bool NoAdIds, byte[][] CreativeParts, PromotedList[] Local);

    public CatalogueAnswers(ProjectCatalogue catalogue)
    {
        Catalogue = catalogue;
        var platforms = Names.Platforms.Length;
        var promotable = new List<Project>[platforms];
        var brand = new List<Project>[platforms, Names.Brands.Length];
        var category = new List<Project>[platforms, Names.Categories.Length];
        for (var pl = 0; pl < platforms; pl++)
        {
            promotable[pl] = [];
            for (var b = 0; b < Names.Brands.Length; b++) brand[pl, b] = [];
            for (var c = 0; c < Names.Categories.Length; c++) category[pl, c] = [];
        }
        // Projects come in id order, so every list is too.
        foreach (var p in catalogue.Projects)
            for (var pl = 0; pl < platforms; pl++)
            {
                if (!p.IsPromotableOn(Names.Platforms[pl])) continue;
                promotable[pl].Add(p);
                brand[pl, Array.IndexOf(Names.Brands, p.Brand)].Add(p);
                category[pl, Array.IndexOf(Names.Categories, p.Category)].Add(p);
            }
        universal = [.. promotable.Select(l => new PromotedList(l, sorted: true))];
        byBrand = new PromotedList[platforms, Names.Brands.Length];
        byCategory = new PromotedList[platforms, Names.Categories.Length];
        for (var pl = 0; pl < platforms; pl++)
        {
            for (var b = 0; b < Names.Brands.Length; b++) byBrand[pl, b] = new PromotedList(brand[pl, b], sorted: true);
            for (var c = 0; c < Names.Categories.Length; c++) byCategory[pl, c] = new PromotedList(category[pl, c], sorted: true);
        }

        byId = new Dictionary<int, Answer>(catalogue.Projects.Count);
        foreach (var p in catalogue.Projects)
        {
            var adIds = Answers.AdIds(p);
            var local = new PromotedList[platforms];
            for (var pl = 0; pl < platforms; pl++)
            {
                var platform = Names.Platforms[pl];
                local[pl] = p.Switches.Effective == CampaignType.LocalCampaign
                    ? new PromotedList([.. p.LocalPromotions.Select(id => catalogue.Find(id)!).Where(o => o.IsPromotableOn(platform))], sorted: false)
                    : PromotedList.Empty;
            }
            byId[p.Id] = new Answer(p, Utf8(Answers.Project(p.Switches)), Utf8(Answers.Placements(p.Placements)),
                Utf8(adIds), adIds == Answers.NoData,
                [.. Names.Platforms.Select(pl => Utf8(Answers.CrossPromoUrlEntries(p, pl)))], local);
        }
        bySignature = catalogue.Projects.GroupBy(p => SignatureKey(p.SignatureBytes)).ToDictionary(g => g.Key, g => g.ToArray());
    }

    public ProjectCatalogue Catalogue { get; }

    public Answer? Find(int id) => byId.GetValueOrDefault(id);

    /// <summary>The list of games promoted inside <paramref name="requester"/> (which it leaves out when on it), by its effective campaign.</summary>
    public PromotedList Promoted(Project requester, int platform, int brand, int category) => requester.Switches.Effective switch
    {
        CampaignType.LocalCampaign => byId[requester.Id].Local[platform],
        CampaignType.BrandCampaign => byBrand[platform, brand],
        CampaignType.CategoryCampaign => byCategory[platform, category],
        _ => universal[platform],
    };

    /// <summary>Whether some project has this signature (compared in constant time once found).</summary>
    public bool SignatureKnown(ReadOnlySpan<byte> signature)
    {
        if (!bySignature.TryGetValue(SignatureKey(signature), out var projects)) return false;
        var known = false;
        foreach (var p in projects) known |= p.SignatureMatches(signature);
        return known;
    }

    private static long SignatureKey(ReadOnlySpan<byte> signature)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(signature, hash);
        return BitConverter.ToInt64(hash);
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}
