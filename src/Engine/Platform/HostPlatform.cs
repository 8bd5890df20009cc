namespace Funfair.Engine;

/// <summary>
/// What one run of the game stands on: its data and cache folders, its preferences, its packaged
/// resources, its screen, its link opener and its lifecycle (pause and quit). The host makes one and
/// hands it to the <see cref="World"/>; the facades <see cref="Application"/>, <see cref="PlayerPrefs"/>,
/// <see cref="Resources"/> and <see cref="Screen"/> read the current world's, so a new world stands on
/// a platform of its own with nothing left over from the one before.
/// </summary>
public sealed class HostPlatform
{
    /// <param name="options">Folders and ports; by default the user's folders, headless, links recorded.</param>
    public HostPlatform(ApplicationOptions? options = null) => Configure(options ?? new ApplicationOptions());

    // Folders: the configured ones, or the defaults on first use.
    internal string? DataDirectory;
    internal bool DataDirectoryCreated;
    internal string? CacheDirectory;

    /// <summary>True when no window exists (tests, benchmarks).</summary>
    public bool IsHeadless { get; private set; } = true;

    /// <summary>How links reach the system.</summary>
    public IUrlOpener UrlOpener { get; private set; } = new RecordingUrlOpener();

    // Lifecycle.
    internal bool QuitRequested;
    internal Action? Quitting;
    internal bool IsPaused;
    internal Action<bool>? PauseChanged;

    // Preferences, read from the data folder on first use.
    internal SortedDictionary<string, int>? PreferenceValues;
    internal HashSet<string>? SuspectPreferences;

    // Packaged resources: registered objects and records read once per path and type.
    internal readonly Dictionary<string, object> RegisteredResources = new(StringComparer.Ordinal);
    internal readonly Dictionary<(string Path, Type Type), object> LoadedResources = [];
    internal string? ResourceRoot;

    // The window's size (headless: 1280×720 unless set).
    internal int ScreenWidth = 1280;
    internal int ScreenHeight = 720;
    internal Action? Resized;

    /// <summary>Takes new folders and ports; the preferences are read again, from the new data folder.</summary>
    public void Configure(ApplicationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        DataDirectory = options.DataDirectory != null ? Path.GetFullPath(options.DataDirectory) : null;
        DataDirectoryCreated = false;
        CacheDirectory = options.CacheDirectory != null ? Path.GetFullPath(options.CacheDirectory) : null;
        IsHeadless = options.IsHeadless;
        UrlOpener = options.UrlOpener ?? new RecordingUrlOpener();
        PreferenceValues = null;
        SuspectPreferences = null;
    }
}
