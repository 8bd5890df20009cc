using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>The save record of this world and what the save system remembers between loads and saves.</summary>
internal sealed class SaveState
{
    internal static SaveState Current => World.Current.State<SaveState>();

    internal SaveData? Record;

    /// <summary>The save file could not be read (or kept aside) at the last load: the suffix the next save keeps it under.</summary>
    internal string? PendingAsideSuffix;
}
