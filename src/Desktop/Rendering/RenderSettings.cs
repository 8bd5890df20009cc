using System.Runtime.InteropServices;
using Funfair.Engine;

namespace Funfair.Desktop.Rendering;

/// <summary>How much the picture may cost. Low draws without multisampling and lets the renderer pick cheaper effects.</summary>
public enum RenderQuality { Low, High }

/// <summary>
/// The quality this run draws at: the command line's choice, else the player's stored one, else
/// low on a software GL renderer (where nearly all of a frame is pixel fill) and high on a GPU.
/// </summary>
public static partial class RenderSettings
{
    /// <summary>The preference that holds the player's choice: 0 (or none) lets the game decide, 1 low, 2 high.</summary>
    public const string PreferenceKey = "RenderQuality";

    const uint GlRendererName = 0x1F01;

    /// <summary>The quality the window was opened with; the renderer reads it to choose its effects.</summary>
    public static RenderQuality Quality { get; internal set; } = RenderQuality.High;

    /// <summary>The GL renderer string of the open window, e.g. "llvmpipe (LLVM 19.1.7, 256 bits)"; null before one opens.</summary>
    public static string? GlRenderer { get; internal set; }

    public static RenderQuality? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "low" => RenderQuality.Low,
        "high" => RenderQuality.High,
        _ => null,
    };

    public static string Name(RenderQuality quality) => quality == RenderQuality.Low ? "low" : "high";

    /// <summary>The player's stored choice; null when there is none (or it is not one we know).</summary>
    public static RenderQuality? StoredChoice() => PlayerPrefs.GetInt(PreferenceKey, 0) switch
    {
        1 => RenderQuality.Low,
        2 => RenderQuality.High,
        _ => null,
    };

    public static void StoreChoice(RenderQuality? quality)
    {
        PlayerPrefs.SetInt(PreferenceKey, quality switch { RenderQuality.Low => 1, RenderQuality.High => 2, _ => 0 });
        PlayerPrefs.Save();
    }

    /// <summary>Whether a GL renderer string names a software rasteriser.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("software", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A guess before any window exists, since multisampling is chosen when the window is made:
    /// software GL forced by the environment, or no GPU device at all. The GL string checks it after.
    /// </summary>
    public static bool ProbablySoftware()
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        if (!OperatingSystem.IsLinux()) return false;
        try { return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial nint GlGetStringWindows(uint name);

    /// <summary>The current GL context's renderer string; null when it cannot be read.</summary>
    internal static string? ReadGlRenderer()
    {
        try
        {
            var text = OperatingSystem.IsWindows() ? GlGetStringWindows(GlRendererName)
                : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? GlGetStringLinux(GlRendererName)
                : 0;
            return text == 0 ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
