using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Funfair.Engine;

namespace Funfair.Desktop;

/// <summary>
/// Gives back what loading a scene left behind, once the scene has settled (its parts merged, its
/// round under way): the garbage of building it, with a full compacting collection that also returns
/// the emptied managed heap to the system, and the C heap's free pages, which glibc otherwise keeps
/// (the GL driver's and the font rasteriser's). A steady frame allocates nothing, so what is given
/// back stays given back until the next scene. Once per scene: the collection stops the frame for a
/// few milliseconds.
/// </summary>
internal sealed partial class MemoryTrim
{
    /// <summary>Frames after a scene starts before its memory is trimmed: three seconds at 60 fps.</summary>
    public const int SettleFrames = 180;

    readonly Action trim;
    int countdown = -1;

    /// <param name="trim">What a trim does; the collection and the C heap's trim unless a test says otherwise.</param>
    public MemoryTrim(Action? trim = null) => this.trim = trim ?? TrimNow;

    /// <summary>A scene has started: trim once it has run <see cref="SettleFrames"/> frames.</summary>
    public void SceneStarted() => countdown = SettleFrames;

    /// <summary>Call once a frame, after it is drawn.</summary>
    public void FrameDone()
    {
        if (countdown < 0) return;
        if (--countdown > 0) return;
        countdown = -1;
        trim();
    }

    static void TrimNow()
    {
        var before = ResidentMegabytes();
        var clock = Stopwatch.StartNew();
        Release();
        var ms = clock.Elapsed.TotalMilliseconds;
        if (before > 0)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Memory: scene settled, resident {before:0} MB -> {ResidentMegabytes():0} MB ({ms:0} ms)"));
    }

    /// <summary>The collection and the C heap's trim, without a word.</summary>
    internal static void Release()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    /// <summary>The process's resident megabytes, 0 where /proc is not there to ask.</summary>
    internal static double ResidentMegabytes()
    {
        try
        {
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(fields[1], CultureInfo.InvariantCulture) * (double)Environment.SystemPageSize / 1048576.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return 0; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
