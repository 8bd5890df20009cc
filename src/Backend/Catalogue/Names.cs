/*
 * Holds the fixed vocabulary against which CatalogueLoader checks project documents: the allowed
 * names, the campaign kinds and the creative kinds. The arrays serve both for the test in IsOneOf
 * and, through List, for the choices shown in fault messages, so a name added here is accepted and
 * advertised together.
 */
namespace Funfair.Backend.Catalogue;

/// <summary>The enumeration member names the clients send and parse; exact and case-sensitive.</summary>
internal static class Names
{
    public static readonly string[] Platforms = ["Google", "Apple", "Amazon", "UDP"];
    public static readonly string[] BannerPlatforms = ["Google", "Apple", "Amazon"];
    public static readonly string[] Brands = ["Embercrest", "Pinevault", "Duskvale", "Stormholt"];

    public static readonly string[] Categories =
    [
        "Action", "Adventure", "Arcade", "Board", "Card", "Casino", "Casual", "Education", "Music",
        "Puzzle", "Racing", "RolePlaying", "Simulation", "Sports", "Strategy", "Trivia", "Word",
    ];

    public static readonly string[] PlacementNames =
        ["MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "PauseScreen", "LevelComplete", "LevelFailed"];

    public static readonly string[] PlacementTypes = ["Network", "CrossPromo", "Both"];
    public static readonly string[] Networks = ["ISKey", "AdmobAppId", "FBAppId", "GAGameKey", "GASecretKey"];

    /// <summary>
    /// Array.IndexOf compares strings exactly, so "google" does not match "Google"; null is no
    /// match.
    /// </summary>
    public static bool IsOneOf(string? value, string[] names) => value is not null && Array.IndexOf(names, value) >= 0;

    public static string List(string[] names) => string.Join(", ", names);
}

/// <summary>Campaign kinds, numbered as the project record sends them.</summary>
internal enum CampaignType
{
    LocalCampaign = 0,
    BrandCampaign = 1,
    CategoryCampaign = 2,
    UniversalCampaign = 3,
}

/// <summary>Creative kinds, numbered as the creative list sends them.</summary>
internal static class AdTypes
{
    public const int Icon = 1;
    public const int Interstitial = 2;
    public const int Video = 4;

    /// <summary>
    /// The numbers are not contiguous: 3 lies between served kinds and is refused, so a range test
    /// would not do.
    /// </summary>
    public static bool IsServed(int adType) => adType is Icon or Interstitial or Video;
}
