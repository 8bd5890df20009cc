/*
 * Turns the argument array into one options object, or into an error text at the first thing it
 * cannot accept. TryParse walks the arguments, handles the bare flags itself, finds the value of
 * each other option and hands both to Set, which checks and stores it. Rules that involve two
 * options run after the walk, so the order on the command line does not matter to them. Nothing is
 * printed, started or opened during parsing; help and version requests are only recorded for the
 * caller.
 */
using System.Globalization;
using Funfair.Backend;
using Funfair.Desktop.Rendering;
using Funfair.Engine;

namespace Funfair.Desktop;

/// <summary>The command line of the desktop game. Every option takes its value as "--opt value" or "--opt=value".</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The help text spells this name out instead of reading the constant, so the two must change
    /// together.
    /// </summary>
    public const string DefaultScene = "SplashScreen";
    public const string GamePlayScene = "GamePlay";

    /// <summary>
    /// Usage describes these numbers in words; keep its last line in step with them.
    /// </summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    /// <summary>The option list, with the folders this user would get by default.</summary>
    public static string Usage =>
        "usage: Funfair.Desktop [options]\n" +
        "  --scene NAME          start scene (default SplashScreen)\n" +
        "  --level N             start level N of the game-play scene (1 the park, 2-5 the booths)\n" +
        "  --autoplay            the mini-game plays itself (for recorded runs and screenshots)\n" +
        $"  --data-dir DIR        folder for the save file, preferences and downloaded creatives (default {Application.DefaultDataDirectory()})\n" +
        $"  --cache-dir DIR       folder for the embedded backend's demo data and the start-up profile (default {Application.DefaultCacheDirectory()})\n" +
        "  --backend URL         use this backend instead of starting the embedded one\n" +
        "  --region eea|other|fail   what the embedded backend's region check answers (default eea)\n" +
        "  --quality low|high    picture quality; by default high, or low on a software GL renderer\n" +
        "  --log FILE            also write the log to FILE (appended)\n" +
        "  --frames N            run N frames of a 60th of a second of game time each, then exit\n" +
        "  --screenshot FILE     after the last frame, write the window as a PNG\n" +
        "  --view NAME           in the park, stand at a named place (gate, plaza, counter, ride)\n" +
        "  --version             the game's version\n" +
        "  --help                this text\n" +
        "exit codes: 0 done, 1 failed (no display, the data folder in use by another run, a frame or screenshot failed), 2 bad command line";

    public static string VersionLine => $"{Application.ProductName} {Application.Version}";

    /// <summary>
    /// Names let through to Set. A new option needs an entry here and a case there: without the
    /// entry it is rejected as unknown, without the case its value is accepted and dropped.
    /// </summary>
    static readonly string[] ValueOptions =
        ["--frames", "--screenshot", "--scene", "--level", "--data-dir", "--cache-dir", "--backend", "--region", "--quality", "--log", "--view"];

    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>A named place in the park to put the player at once the scene has started.</summary>
    public string? View { get; private set; }
    /// <summary>
    /// Ends up as GamePlayScene whenever a level is given, even if no scene was named.
    /// </summary>
    public string Scene { get; private set; } = DefaultScene;
    public string? DataDirectory { get; private set; }
    public string? CacheDirectory { get; private set; }
    /// <summary>
    /// Kept exactly as typed once it has passed the http/https check; null when the option is
    /// absent.
    /// </summary>
    public string? BackendUrl { get; private set; }
    public RegionAnswer Region { get; private set; } = RegionAnswer.Eea;
    /// <summary>
    /// Tells an explicit "--region eea" from the default, which has the same value.
    /// </summary>
    public bool RegionGiven { get; private set; }
    /// <summary>The quality asked for on the command line; null leaves it to the preference or the renderer.</summary>
    public RenderQuality? Quality { get; private set; }
    public string? LogPath { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }
    /// <summary>The level to start, with the game-play scene; null for the scene's own choice.</summary>
    public int? Level { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Lets the level check tell a scene the user named from the default one; only the former can
    /// conflict with --level.
    /// </summary>
    bool sceneGiven;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(string[] args, out DesktopOptions options, out string? error)
    {
        // Assigned before anything is parsed, so after a failure the caller holds an object filled
        // only up to the bad argument.
        options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Parsing goes on after the flag, so "--help --bogus" still fails on the unknown
                // option.
                options.ShowHelp = true;
                continue;
            }
            if (arg is "--version")
            {
                options.ShowVersion = true;
                continue;
            }
            if (arg is "--autoplay")
            {
                options.Autoplay = true;
                continue;
            }
            string? value = null;
            // Only the first equals sign splits: "--log=a=b.txt" has it at index 5, giving the
            // option "--log" and the value "a=b.txt". An argument without the leading dashes is
            // not split.
            var equals = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            if (equals > 0)
            {
                value = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            // A flag written with a value also ends here: "--autoplay=1" missed the exact match
            // above, is cut to "--autoplay", and that is not a value option.
            if (Array.IndexOf(ValueOptions, arg) < 0)
            {
                error = $"unknown option \"{(equals > 0 ? arg : args[i])}\"";
                return false;
            }
            if (value == null)
            {
                // Takes the next argument whatever it looks like and moves the index so the loop
                // does not read it again. "--level -1" therefore reaches Set with "-1" and gets
                // the message about whole numbers.
                if (i + 1 < args.Length) value = args[++i];
            }
            // Covers an option at the end of the line (null), "--scene=" and an empty quoted
            // argument.
            if (string.IsNullOrEmpty(value))
            {
                error = $"option {arg} needs a value";
                return false;
            }
            if (!options.Set(arg, value, out error)) return false;
        }
        // An explicit "--scene GamePlay" is allowed beside --level; another named scene is an
        // error, and no named scene means the default is replaced.
        if (options.Level != null)
        {
            if (options.sceneGiven && options.Scene != GamePlayScene)
            {
                error = $"--level plays in the {GamePlayScene} scene, not \"{options.Scene}\"";
                return false;
            }
            options.Scene = GamePlayScene;
        }
        // Set refuses 0, so a zero here can only mean that --frames was not given.
        if (options.ScreenshotPath != null && options.Frames == 0)
        {
            error = "--screenshot needs --frames N (the picture is taken after the last frame)";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Expects a name from ValueOptions and a non-empty value. When it returns false the option's
    /// property is unchanged; when an option is repeated, the last value wins.
    /// </summary>
    bool Set(string option, string value, out string? error)
    {
        error = null;
        switch (option)
        {
            case "--view":
                View = value;
                break;
            case "--frames":
                // NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" fail, as does
                // 2147483648, which overflows an int. "0" parses and is caught by the second test.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                {
                    error = $"--frames needs a positive whole number, not \"{value}\"";
                    return false;
                }
                Frames = frames;
                break;
            case "--screenshot":
                // Resolved against the current directory now, so a later change of directory
                // cannot move the output.
                ScreenshotPath = Path.GetFullPath(value);
                break;
            case "--scene":
                Scene = value;
                sceneGiven = true;
                break;
            case "--level":
                // Only the lower bound is checked here; a number above the levels listed in the
                // help text still parses.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level <= 0)
                {
                    error = $"--level needs a positive whole number, not \"{value}\"";
                    return false;
                }
                Level = level;
                break;
            case "--data-dir":
                DataDirectory = Path.GetFullPath(value);
                break;
            case "--cache-dir":
                CacheDirectory = Path.GetFullPath(value);
                break;
            case "--log":
                LogPath = Path.GetFullPath(value);
                break;
            case "--backend":
                // Being absolute is not enough: "myhost:8080" parses as a URI whose scheme is
                // "myhost", and the scheme test turns it down.
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    error = $"--backend needs an http or https URL, not \"{value}\"";
                    return false;
                }
                BackendUrl = value;
                break;
            case "--region":
                // ParseRegion answers null for a word it does not know; the pattern unwraps the
                // value otherwise.
                if (BackendOptions.ParseRegion(value) is not { } region)
                {
                    error = $"--region must be eea, other or fail, not \"{value}\"";
                    return false;
                }
                Region = region;
                RegionGiven = true;
                break;
            case "--quality":
                if (RenderSettings.Parse(value) is not { } quality)
                {
                    error = $"--quality must be low or high, not \"{value}\"";
                    return false;
                }
                Quality = quality;
                break;
        }
        return true;
    }
}
