using System.Runtime.InteropServices;

namespace Funfair.Backend.Http;

/// <summary>
/// How many connections the server may hold at once: what was asked, but never so many that the
/// accepted sockets use up the files the process may open. Out of files, the runtime itself fails
/// (a thread or a timer it cannot make) and aborts the whole process, with the game around it.
/// </summary>
internal static partial class ConnectionCap
{
    /// <summary>Files kept free beyond those open at start, for what the process opens later (in the game: sounds, videos, saves).</summary>
    public const int Headroom = 32;

    /// <summary>Below this the server is of no use; a limit that low is taken as it is.</summary>
    public const int Fewest = 16;

    /// <summary>
    /// The cap for <paramref name="wanted"/> connections under a soft open-file limit of
    /// <paramref name="openFiles"/> with <paramref name="openNow"/> files open already (null: unknown).
    /// </summary>
    public static int For(int wanted, long? openFiles, int openNow)
    {
        if (openFiles is not { } limit || limit <= 0) return wanted;
        // An eighth of the limit is kept too, so a process that opens more files as it grows still has them.
        var room = limit - openNow - Headroom - limit / 8;
        return (int)Math.Clamp(Math.Min(wanted, room), Math.Min(Fewest, wanted), wanted);
    }

    /// <summary>
    /// True while the process is within <see cref="Headroom"/> files of its limit: no connection is
    /// accepted then, whatever the cap, since the files are the process's and not the server's alone.
    /// </summary>
    public static bool ShortOfFiles(long? openFiles)
    {
        if (openFiles is not { } limit || OpenNow() is not { } open) return false;
        return open > limit - Headroom;
    }

    /// <summary>Files this process has open (Linux), or null where that cannot be told.</summary>
    public static int? OpenNow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The process's soft limit of open files, or null where it cannot be read.</summary>
    public static long? OpenFileLimit()
    {
        int resource;
        if (OperatingSystem.IsLinux()) resource = 7;
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) resource = 8;
        else return null;
        try
        {
            return GetRLimit(resource, out var limit) == 0 && limit.Current < long.MaxValue ? (long)limit.Current : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRLimit(int resource, out RLimit limit);
}
