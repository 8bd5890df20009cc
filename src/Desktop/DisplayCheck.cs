using System.Runtime.InteropServices;

namespace Funfair.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library fails its start-up and
/// the next call crashes the process, so the host asks first and ends with a message instead.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Null when a window can be opened; otherwise why not, as one line.</summary>
    public static string? Problem()
    {
        // Only the X11 back end is built into the window library; under Wayland, XWayland sets DISPLAY.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (run it in a desktop session, or under Xvfb)"
                : "no X11 display: WAYLAND_DISPLAY is set but DISPLAY is not (the game needs XWayland)";
        }
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == 0) return $"cannot open the display \"{display}\" (is the X server running, and may this user use it?)";
            XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "cannot open a window: the X11 library (libX11.so.6) is not installed";
        }
    }
}
