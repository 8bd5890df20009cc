using System.Runtime.InteropServices;
using System.Text;

namespace Funfair.Engine;

/// <summary>
/// Replaces a file so that a crash leaves the old or the new content, never a torn file: write a
/// temporary file in the same folder, flush it to the disk, rename it over the target, then (on
/// Linux) sync the folder so that the rename itself survives a power loss.
/// </summary>
public static partial class AtomicFile
{
    static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes UTF-8 without a byte-order mark. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> on failure, after removing the temporary file.</summary>
    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, utf8NoBom.GetBytes(contents));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolderOf(path);
    }

    /// <summary>Fills a temporary file through <paramref name="write"/> and moves it into place.</summary>
    internal static async Task WriteAsync(string path, Func<Stream, Task> write)
    {
        var temp = TempPathFor(path);
        try
        {
            await using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await write(stream).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolderOf(path);
    }

    /// <summary>
    /// Flushes a folder's entries (a rename, a new file's name) to the disk where the system allows it
    /// (Linux: the folder opened and synced); false elsewhere and when it fails. The data written is on
    /// disk either way: without the sync only a rename that had not reached it can be lost.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var fd = Open(folder, ReadOnly | CloseOnExec);
            if (fd < 0) return false;
            var synced = Fsync(fd) == 0;
            _ = Close(fd);
            return synced;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static void SyncFolderOf(string path) => SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");

    const int ReadOnly = 0, CloseOnExec = 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    // Same folder, so the final move is a rename on one file system.
    static string TempPathFor(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        return Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
