using System.Globalization;
using Funfair.Backend;

namespace Funfair.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    public const string DefaultScene = "SplashScreen";

    public const string Usage =
        "usage: Funfair.Desktop [options]\n" +
        "  --scene NAME        start scene (default SplashScreen)\n" +
        "  --data-dir DIR      folder for the save file, preferences and caches\n" +
        "  --backend URL       use this backend instead of starting the embedded one\n" +
        "  --region eea|other|fail   what the embedded backend's region check answers (default eea)\n" +
        "  --frames N          run N frames, then exit\n" +
        "  --screenshot FILE   after the last frame, write the window as a PNG\n" +
        "  --help              this text";

    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string Scene { get; private set; } = DefaultScene;
    public string? DataDirectory { get; private set; }
    public string? BackendUrl { get; private set; }
    public RegionAnswer Region { get; private set; } = RegionAnswer.Eea;
    public bool RegionGiven { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(string[] args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                options.ShowHelp = true;
                continue;
            }
            if (arg is not ("--frames" or "--screenshot" or "--scene" or "--data-dir" or "--backend" or "--region"))
            {
                error = $"unknown option \"{arg}\"";
                return false;
            }
            if (i + 1 >= args.Length || args[i + 1].Length == 0)
            {
                error = $"option {arg} needs a value";
                return false;
            }
            var value = args[++i];
            switch (arg)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = $"--frames needs a positive whole number, not \"{value}\"";
                        return false;
                    }
                    options.Frames = frames;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Path.GetFullPath(value);
                    break;
                case "--scene":
                    options.Scene = value;
                    break;
                case "--data-dir":
                    options.DataDirectory = Path.GetFullPath(value);
                    break;
                case "--backend":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--backend needs an http or https URL, not \"{value}\"";
                        return false;
                    }
                    options.BackendUrl = value;
                    break;
                case "--region":
                    if (BackendOptions.ParseRegion(value) is not { } region)
                    {
                        error = $"--region must be eea, other or fail, not \"{value}\"";
                        return false;
                    }
                    options.Region = region;
                    options.RegionGiven = true;
                    break;
            }
        }
        if (options.ScreenshotPath != null && options.Frames == 0)
        {
            error = "--screenshot needs --frames N (the picture is taken after the last frame)";
            return false;
        }
        return true;
    }
}
