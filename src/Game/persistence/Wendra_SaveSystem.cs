using System.Security.Cryptography;
using System.Text;
using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// Creates, loads, rewrites and deletes "SavedGame.json" for <see cref="SaveData.Instance"/>.
/// Each save carries an SHA-256 over the hash projection; a file that does not match (or is not
/// readable JSON) is reset to the defaults. Saves replace the file atomically, so a crash leaves
/// the old or the new file; a failed write keeps the progress in memory and the old file.
/// </summary>
public static class Wendra_SaveSystem
{
    public const string FileName = "SavedGame.json";
    public const string BadFileSuffix = ".bad";
    public const string UnreadFileSuffix = ".unread";
    public const string TamperWarning = "Save file modification detected, Resetting your progress !";
    public const string LoadedMessage = "Game save file successfully loaded from: ";
    public const string CreatedMessage = "Game save file successfully created at: ";

    /// <summary>A save file larger than this is not read (a real one is well under a kilobyte).</summary>
    public const int MaxFileBytes = 1 << 20;

    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // The file on disk could not be read (or could not be put aside) at the last load: it may hold
    // real progress, so the next save keeps it under a free name first and never writes over it.
    static string? pendingAsideSuffix { get => SaveState.Current.PendingAsideSuffix; set => SaveState.Current.PendingAsideSuffix = value; }

    internal static string GetSavePath() => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Writes the current record with a fresh hash; a failed write is logged as an error.</summary>
    public static void SaveProgress() => TrySaveProgress();

    static bool TrySaveProgress()
    {
        var record = SaveData.Instance;
        if (record == null)
        {
            Log.Warning("SaveProgress called before the game was initialised; nothing saved.");
            return false;
        }
        record.hashOfSaveData = HashGenerator(SaveObjectJSON());
        var text = JsonRecord.ToJson(record, prettyPrint: true);
        var path = GetSavePath();
        if (pendingAsideSuffix != null && !KeepPendingFile(path)) return false;
        try
        {
            AtomicFile.WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var old = File.Exists(path) ? "; the previous file is unchanged." : ".";
            Log.Error($"Game save file could not be written to {path}: {e.Message}. Progress is kept in memory{old}");
            return false;
        }
    }

    /// <summary>Loads the file into the current record (or creates it) and checks its hash.</summary>
    public static void LoadProgress()
    {
        SaveData.Instance ??= new SaveData();
        var path = GetSavePath();
        pendingAsideSuffix = null;
        RemoveStaleTemporaries(path);
        if (!File.Exists(path))
        {
            if (TrySaveProgress()) SharedUtils.ShowMessage_Wendra(CreatedMessage + path);
            return;
        }

        var read = TryReadSave(path, out var text, out var problem);
        if (read == ReadResult.Failed)
        {
            // Leave the file alone: it may be readable next time. Play goes on with the defaults in memory.
            Log.Error($"Game save file could not be read from {path}: {problem}. Playing with the defaults; the file is left as it is.");
            pendingAsideSuffix = UnreadFileSuffix;
            return;
        }

        if (read == ReadResult.Read)
        {
            // The hash compared is the file's: one it lacks must not be taken from the record in memory.
            SaveData.Instance.hashOfSaveData = null;
            try
            {
                JsonRecord.FromJsonOverwrite(text, SaveData.Instance);
            }
            catch (FormatException e)
            {
                read = ReadResult.NotASave;
                problem = $"is not readable JSON ({e.Message})";
            }
        }

        if (read == ReadResult.NotASave)
        {
            var kept = KeepAside(path, BadFileSuffix, out var error);
            if (kept == null)
            {
                // Nothing is deleted that was not kept: play on with the defaults, and let the next save try again.
                Log.Error($"Game save file {path} {problem} and could not be kept aside ({error}); playing with the defaults, and the file is not written over.");
                SaveData.Instance = new SaveData();
                pendingAsideSuffix = BadFileSuffix;
                Log.Warning(TamperWarning);
                return;
            }
            Log.Warning($"Game save file {path} {problem}; kept as {Path.GetFileName(kept)}.");
            ResetToDefaults();
        }
        else if (!string.Equals(HashGenerator(SaveObjectJSON()), SaveData.Instance.hashOfSaveData, StringComparison.Ordinal))
        {
            ResetToDefaults();
        }
        else
        {
            // A file can carry null for a collection and still match its hash; later readers index into them.
            SaveData.Instance.ScoreSaved ??= new int[4];
            SaveData.Instance.PlayersData ??= [];
        }
        // The volumes are not hashed, so a hand edit keeps them: held as they are applied, so that is what is written back.
        SaveData.Instance.MusicVolume = SaveData.ClampVolume(SaveData.Instance.MusicVolume);
        SaveData.Instance.SFXVolume = SaveData.ClampVolume(SaveData.Instance.SFXVolume);
        SharedUtils.ShowMessage_Wendra(LoadedMessage + path);
    }

    enum ReadResult { Read, NotASave, Failed }

    /// <summary>Reads the save file if it is a regular file of at most <see cref="MaxFileBytes"/>.</summary>
    static ReadResult TryReadSave(string path, out string text, out string problem)
    {
        text = "";
        problem = "";
        try
        {
            text = PlainFile.ReadAllText(path, MaxFileBytes);
            return ReadResult.Read;
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return ReadResult.NotASave;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadResult.Failed;
        }
    }

    /// <summary>Keeps the file that could not be read under a free name before a save; false (nothing saved) when it cannot.</summary>
    static bool KeepPendingFile(string path)
    {
        if (!NameTaken(path))
        {
            pendingAsideSuffix = null;
            return true;
        }
        var kept = KeepAside(path, pendingAsideSuffix!, out var error);
        if (kept == null)
        {
            Log.Error($"Game save file {path} could not be read nor put aside ({error}); progress is kept in memory and not written over it.");
            return false;
        }
        pendingAsideSuffix = null;
        Log.Warning($"Game save file {path} could not be read; it is kept as {Path.GetFileName(kept)} and a new one is written.");
        return true;
    }

    /// <summary>
    /// Moves the file to the first free name of "SavedGame.json{suffix}", "SavedGame.json{suffix}.2", ...,
    /// never over anything; the new path, or null with the reason when it cannot be moved.
    /// </summary>
    static string? KeepAside(string path, string suffix, out string? error)
    {
        error = null;
        const int names = 1000;
        for (int n = 1; n <= names; n++)
        {
            var target = n == 1 ? path + suffix : $"{path}{suffix}.{n}";
            if (NameTaken(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (NameTaken(target))
            {
                // Taken since the check: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }
        error = $"the names {Path.GetFileName(path)}{suffix} to {suffix}.{names} are all taken";
        return null;
    }

    // Anything at the path, a dangling link included.
    static bool NameTaken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    static void ResetToDefaults()
    {
        SaveData.Instance = new SaveData();
        DeleteProgress();
        var written = TrySaveProgress();
        Log.Warning(TamperWarning);
        if (!written) Log.Error("The reset progress could not be written: the game goes on with the defaults in memory only.");
    }

    /// <summary>Deletes the file if it exists (one that could not be read is kept aside instead); nothing else.</summary>
    public static void DeleteProgress()
    {
        var path = GetSavePath();
        // A file that could not be read may hold progress the player never saw: it is kept, not deleted.
        if (pendingAsideSuffix != null)
        {
            KeepPendingFile(path);
            return;
        }
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game save file {path} could not be deleted: {e.Message}");
        }
    }

    /// <summary>Pretty-printed JSON of the hash projection of the current record.</summary>
    public static string SaveObjectJSON() =>
        JsonRecord.ToJson((SaveData.Instance ?? new SaveData()).SaveObjectCreator(), prettyPrint: true);

    /// <summary>Lower-case hexadecimal SHA-256 of the UTF-8 bytes of <paramref name="saveContent"/>.</summary>
    public static string HashGenerator(string saveContent) =>
        Convert.ToHexStringLower(SHA256.HashData(utf8.GetBytes(saveContent)));

    /// <summary>The main menu's progress reset: forget the record, delete the file, write the defaults.</summary>
    public static void ResetProgress()
    {
        SaveData.Instance = null;
        DeleteProgress();
        SaveData.Instance = new SaveData();
        LoadProgress();
    }

    // A save killed between writing its temporary file and the rename leaves that file behind.
    static void RemoveStaleTemporaries(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(folder)) return;
            foreach (var stale in Directory.EnumerateFiles(folder, "." + FileName + ".*.tmp")) File.Delete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Left-over temporary save files could not be removed: {e.Message}");
        }
    }
}
