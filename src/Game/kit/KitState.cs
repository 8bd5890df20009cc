using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.Shared;

/// <summary>
/// The kit's settings record and the project identity of the shared utilities. It hangs off the
/// engine's world, so a new world starts the kit from nothing too. The game manager's, the save's
/// and the front end's components keep their own state beside them.
/// </summary>
internal sealed class KitState
{
    internal static KitState Current => World.Current.State<KitState>();

    internal WendraSettings? Settings;

    // The project identity (SharedUtils).
    internal int ProjectID = -1;
    internal string Signature = "";
    internal bool EnableLogs;
    internal bool TestAds;
    internal Brands Brand = Brands.Stormholt;
    internal Platforms Platform = Platforms.Google;
    internal ProjectCategory Category = ProjectCategory.Arcade;
    internal string? BackendBaseUrl;
    internal string? MetaPathOverride;
}
