/*
 * Holds a project's JSON as plain settable properties, with ProjectFile at the root and the other
 * classes as its nested sections. DemoData and CatalogueGenerator fill these objects and serialise
 * them with nulls left out, so a property left unset is absent from the written JSON. The
 * generator also reads one back, changes it and writes it again. Property names are the JSON
 * names, so renaming one changes the format.
 */
namespace Funfair.Backend.Catalogue;

// The on-disk shape of one project file. Everything is nullable so that a missing member is
// reported by name by the validator instead of as a generic deserialisation error.

internal sealed class ProjectFile
{
    public int? Id { get; set; }
    public string? Name { get; set; }
    public string? Signature { get; set; }
    public string? Brand { get; set; }
    public string? Category { get; set; }
    public string? BundleIdentifier { get; set; }
    public SwitchesFile? Switches { get; set; }
    public List<int>? LocalPromotions { get; set; }
    public List<PlacementFile?>? Placements { get; set; }
    public List<BannerFile?>? Banners { get; set; }
    public List<AdIdFile?>? AdIds { get; set; }
    public Dictionary<string, string?>? StoreLinks { get; set; }
    public List<string?>? PromoMessages { get; set; }
    public List<CreativeFile?>? Creatives { get; set; }
}

internal sealed class SwitchesFile
{
    public bool? TestAds { get; set; }
    public bool? ShowAds { get; set; }
    public bool? ShowCrossPromo { get; set; }
    public bool? EnableLog { get; set; }
    public int? CampaignType { get; set; }
    public int? CampaignOverride { get; set; }
}

internal sealed class PlacementFile
{
    public string? Placement { get; set; }
    public string? PlacementType { get; set; }
    public int? Use { get; set; }
}

internal sealed class BannerFile
{
    public string? Platform { get; set; }
    public int? BannerSize { get; set; }
    public int? BannerPosition { get; set; }
}

internal sealed class AdIdFile
{
    public string? Platform { get; set; }
    public string? Network { get; set; }
    public string? AdKey { get; set; }
}

internal sealed class CreativeFile
{
    public int? AdType { get; set; }
    /// <summary>
    /// A bare name such as "icon.png"; the demo writers put the file in the ads folder named after
    /// the project's id.
    /// </summary>
    public string? File { get; set; }
}
