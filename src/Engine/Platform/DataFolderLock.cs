using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Funfair.Engine;

/// <summary>
/// One run per data folder: the lock file is held open, exclusively, for the whole run (the system
/// drops it when the process ends, however it ends). A second run on the same folder would load the
/// first one's progress, then write its own old copy back over it. The holder alone may clean the
/// folder's leftover temporary files, since no other process can be writing them.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = ".instance.lock";

    readonly FileStream stream;

    DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    public string Folder { get; }

    /// <summary>The lock of <paramref name="folder"/> (made if missing), or null with the reason when another run holds it or it cannot be made.</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes an exclusive advisory lock on Unix: a second open fails while it is held.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            // The holder's process id is in the file for a person to read; the lock keeps this process from reading it.
            problem = $"the data folder {folder} is in use by another run of the game";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {folder} cannot be locked: {e.Message}";
            return null;
        }
        try
        {
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            return new DataFolderLock(folder, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opened but not written (a full disk): let go of it, or this run would hold a lock it reports as not taken.
            stream.Dispose();
            problem = $"the data folder {folder} cannot be locked: {e.Message}";
            return null;
        }
    }

    // "." + file name + "." + eight hex digits + ".tmp": the temporary files of AtomicFile.
    [GeneratedRegex(@"^\..+\.[0-9a-f]{8}\.tmp\z", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    /// <summary>
    /// Deletes temporary files left by runs that ended mid-write (a save, a preference, a download):
    /// in the data folder and in its folders one level down (the cross-promotion cache). Returns how many.
    /// </summary>
    public int RemoveLeftovers()
    {
        int removed = 0;
        try
        {
            var folders = new List<string> { Folder };
            folders.AddRange(Directory.EnumerateDirectories(Folder));
            foreach (var folder in folders)
            {
                foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
                {
                    if (!TemporaryName().IsMatch(Path.GetFileName(file))) continue;
                    try
                    {
                        File.Delete(file);
                        removed++;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Warning($"A left-over temporary file could not be removed: {file}: {e.Message}");
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Left-over temporary files in {Folder} could not be listed: {e.Message}");
        }
        if (removed > 0) Log.Info($"Removed {removed} left-over temporary file(s) from {Folder}.");
        return removed;
    }

    public void Dispose() => stream.Dispose();
}
