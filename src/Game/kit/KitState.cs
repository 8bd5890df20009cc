using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.Shared;

/// <summary>
/// The kit's process-wide state: its singletons, the project identity and the save system's
/// memory. It hangs off the engine's world, so a new world starts the kit from nothing too.
/// </summary>
internal sealed class KitState
{
    internal static KitState Current => World.Current.State<KitState>();

    internal GameManager? GameManager;
    internal WendraSettings? Settings;
    internal SaveData? SaveData;
    internal Wendra_SFXController? Sfx;
    internal FadeSystem? Fade;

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

    /// <summary>The save file could not be read (or kept aside) at the last load: the suffix the next save keeps it under (Wendra_SaveSystem).</summary>
    internal string? PendingSaveAsideSuffix;
}
