namespace Funfair.Backend.Demo;

/// <summary>
/// Identity of this game in the demo data set. The game's packaged settings carry the same values, so
/// the game and a freshly generated backend meet without configuration. Every key is an obvious fake.
/// </summary>
public static class DemoCatalogue
{
    public const int ProjectId = 1001;
    public const string Signature = "FAKE-demo-signature-0000-not-a-real-key-42";
    public const string ProjectName = "Funfair Park";
    public const string Brand = "Embercrest";
    public const string Category = "Arcade";
    public const string Platform = "Google";
    public const string BundleIdentifier = "com.norvane.funfairpark";

    /// <summary>The maker's other games in the demo set, in catalogue order.</summary>
    public static IReadOnlyList<int> OtherProjectIds { get; } = [1002, 1003, 1004, 1005];

    /// <summary>Of <see cref="OtherProjectIds"/>, the one with an icon only, which the client's eligibility rule drops.</summary>
    public const int IconOnlyProjectId = 1005;
}
