using System.Runtime.InteropServices;

namespace Funfair.Backend.Catalogue;

/// <summary>
/// Reads only plain files: a FIFO would block the reader forever and a link to a device such as
/// /dev/zero would never end, so anything else is refused before it is opened.
/// </summary>
internal static unsafe partial class RegularFiles
{
    public enum Kind { Missing, Regular, Directory, Other }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;

    // statx has one layout on every Linux architecture, unlike stat.
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    /// <summary>What <paramref name="path"/> is, with links followed.</summary>
    public static Kind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = stackalloc byte[256];
            try
            {
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return Kind.Missing;
                return (*(ushort*)(buffer + ModeOffset) & TypeMask) switch
                {
                    RegularType => Kind.Regular,
                    DirectoryType => Kind.Directory,
                    _ => Kind.Other,
                };
            }
            catch (EntryPointNotFoundException) { } // a C library older than statx
        }
        if (Directory.Exists(path)) return Kind.Directory;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="IOException">Missing, not a regular file, too large, or unreadable; the message says which.</exception>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        switch (KindOf(path))
        {
            case Kind.Missing: throw new FileNotFoundException("the file does not exist", path);
            case Kind.Directory: throw new IOException("is a folder, not a file");
            case Kind.Other: throw new IOException("is not a regular file (a pipe, socket or device)");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        // The cap holds even if the file grows, or was swapped for something else, after the check.
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 4096))];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new IOException($"is larger than {maxBytes / 1024} KiB");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
        }
        if (total > maxBytes) throw new IOException($"is larger than {maxBytes / 1024} KiB");
        return buffer[..total];
    }
}
