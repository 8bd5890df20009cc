using System.Runtime.InteropServices;
using System.Text;

namespace Funfair.Engine;

/// <summary>
/// Reads files that may have been swapped for something else by hand: only a regular file is opened
/// (a FIFO would block the reader, a link to a device such as /dev/zero would never end), and only up
/// to a size cap, which holds even if the file grows after the check. The backend compiles this same
/// file as its own internal copy, since it references nothing of the game.
/// </summary>
#if FUNFAIR_BACKEND
internal
#else
public
#endif
static unsafe partial class PlainFile
{
    public enum Kind { Missing, Regular, Directory, Other }

    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    const int AtFdCwd = -100;
    const uint StatxType = 0x1;
    const int StatxModeOffset = 28;
    const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;

    // statx has one layout on every Linux architecture, unlike stat.
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    /// <summary>What <paramref name="path"/> is, links followed.</summary>
    public static Kind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = stackalloc byte[256];
            try
            {
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return Kind.Missing;
                return (*(ushort*)(buffer + StatxModeOffset) & TypeMask) switch
                {
                    RegularType => Kind.Regular,
                    DirectoryType => Kind.Directory,
                    _ => Kind.Other,
                };
            }
            catch (EntryPointNotFoundException)
            {
                // A C library older than statx: fall back on what the runtime tells.
            }
        }
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        // Elsewhere pipes and devices show as files of no size; an empty file has nothing to read either.
        return new FileInfo(path).Length > 0 ? Kind.Regular : Kind.Other;
    }

    /// <summary>The text (UTF-8, or as its byte-order mark says) of a regular file of at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="InvalidDataException">Not a regular file, larger than the cap, or not valid text: it will not do on a retry either.</exception>
    /// <exception cref="IOException">Missing or failed to read (<see cref="FileNotFoundException"/> when missing).</exception>
    /// <exception cref="UnauthorizedAccessException">Not readable by this user.</exception>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        // Strict: bytes that are not text would otherwise turn into replacement characters and pass for a file.
        using var reader = new StreamReader(new MemoryStream(bytes), strictUtf8, detectEncodingFromByteOrderMarks: true);
        try
        {
            return reader.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("is not UTF-8 text");
        }
    }

    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/>; throws as <see cref="ReadAllText"/>.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        switch (KindOf(path))
        {
            case Kind.Missing: throw new FileNotFoundException("the file does not exist", path);
            case Kind.Directory: throw new InvalidDataException("is a folder, not a file");
            case Kind.Other: throw new InvalidDataException("is not a regular file (a pipe, socket or device)");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 256))];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
        }
        if (total > maxBytes) throw TooLarge(maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    static InvalidDataException TooLarge(int maxBytes) =>
        new(maxBytes % 1024 == 0 ? $"is larger than {maxBytes / 1024} KiB" : $"is larger than {maxBytes} bytes");
}
