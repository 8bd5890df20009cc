namespace Funfair.Engine;

public enum ScreenOrientation { Landscape, Portrait }

public enum RuntimePlatform { Linux, Windows, MacOS, Other }

/// <summary>What a host tells its <see cref="HostPlatform"/>; anything left null keeps its default.</summary>
public sealed class ApplicationOptions
{
    /// <summary>The persistent data folder (<c>--data-dir</c>, or a test's temporary folder).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The cache folder for what can be made again (<c>--cache-dir</c>); by default <see cref="Application.DefaultCacheDirectory"/>.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>True when no window exists (tests, benchmarks); the headless host's default.</summary>
    public bool IsHeadless { get; init; } = true;

    /// <summary>How <see cref="Application.OpenURL"/> reaches the system; by default a recorder.</summary>
    public IUrlOpener? UrlOpener { get; init; }
}

/// <summary>Application data: folders, identity, orientation, links and quitting, of the current world's platform.</summary>
public static class Application
{
    public const string ProductName = "Funfair Park";
    public const string Version = "1.0.0";
    public const string Identifier = "com.norvane.funfairpark";

    static HostPlatform Host => World.Current.Platform;

    public static bool IsHeadless => Host.IsHeadless;
    public static IUrlOpener UrlOpener => Host.UrlOpener;

    public static RuntimePlatform Platform { get; } =
        OperatingSystem.IsLinux() ? RuntimePlatform.Linux :
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows :
        OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Other;

    /// <summary>Follows the window's shape: landscape when it is at least as wide as it is high.</summary>
    public static ScreenOrientation Orientation => Screen.IsLandscape ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    public static bool QuitRequested => Host.QuitRequested;

    /// <summary>Raised once, on the first <see cref="Quit"/>; the host ends the loop after the frame.</summary>
    public static event Action? Quitting
    {
        add => Host.Quitting += value;
        remove => Host.Quitting -= value;
    }

    /// <summary>True while the application is in the background (the desktop window lost the focus).</summary>
    public static bool IsPaused => Host.IsPaused;

    /// <summary>Raised on the main thread when the application goes to the background (true) or comes back (false).</summary>
    public static event Action<bool>? PauseChanged
    {
        add => Host.PauseChanged += value;
        remove => Host.PauseChanged -= value;
    }

    /// <summary>The host reports the application's focus; only a change is passed on.</summary>
    public static void SetPaused(bool paused)
    {
        var host = Host;
        if (host.IsPaused == paused) return;
        host.IsPaused = paused;
        host.PauseChanged?.Invoke(paused);
    }

    /// <summary>
    /// The folder for the save file and preferences: the configured one, or
    /// <see cref="DefaultDataDirectory"/>. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var host = Host;
            var path = host.DataDirectory ??= DefaultDataDirectory();
            if (!host.DataDirectoryCreated)
            {
                try
                {
                    Directory.CreateDirectory(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Writes into it will fail and log on their own; the game still runs.
                    Log.Error($"Cannot create the data folder {path}: {e.Message}");
                }
                host.DataDirectoryCreated = true;
            }
            return path;
        }
    }

    /// <summary>New folders and ports for the current world's platform (see <see cref="HostPlatform.Configure"/>).</summary>
    public static void Configure(ApplicationOptions options) => Host.Configure(options);

    /// <summary>
    /// Opens a link in the system (browser, store). Only absolute URLs are passed on; anything else
    /// is logged and dropped. The opener never goes through a shell.
    /// </summary>
    /// <returns>Whether the system took the link; false when it was refused or nothing could open it.</returns>
    public static bool OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            Log.Warning($"OpenURL: not an absolute URL: \"{url}\"");
            return false;
        }
        try
        {
            return UrlOpener.Open(url);
        }
        catch (Exception e)
        {
            Log.Error($"OpenURL: cannot open {url}: {e.Message}");
            return false;
        }
    }

    public static void Quit()
    {
        var host = Host;
        if (host.QuitRequested) return;
        host.QuitRequested = true;
        Log.Info("Application quit requested.");
        host.Quitting?.Invoke();
    }

    /// <summary>
    /// The folder for data that can be made again (demo data, downloads): the configured one, or
    /// <see cref="DefaultCacheDirectory"/>. Not created here: whoever writes into it does.
    /// </summary>
    public static string TemporaryCachePath => Host.CacheDirectory ??= DefaultCacheDirectory();

    /// <summary>
    /// "FunfairPark" in the user's cache folder: $XDG_CACHE_HOME (else ~/.cache) on Linux,
    /// ~/Library/Caches on macOS, a "Cache" folder beside the data on Windows.
    /// </summary>
    public static string DefaultCacheDirectory()
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(DefaultDataDirectory(), "Cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS() && !string.IsNullOrEmpty(home)) return Path.Combine(home, "Library", "Caches", "FunfairPark");
        // Only an absolute XDG_CACHE_HOME counts; a relative one is to be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "FunfairPark");
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".cache", "FunfairPark");
        return Path.Combine(Path.GetTempPath(), "FunfairPark-cache");
    }

    /// <summary>"FunfairPark" in the user's local data folder ($XDG_DATA_HOME, else ~/.local/share, on Linux).</summary>
    public static string DefaultDataDirectory()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
        {
            // No home folder (a bare service account): keep the data somewhere writable.
            local = Path.GetTempPath();
            Log.Warning($"No local data folder for this user; using {local}");
        }
        return Path.Combine(local, "FunfairPark");
    }
}
