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

    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // The file on disk could not be read at the last load: it may hold real progress, so the
    // next save puts it aside instead of writing the defaults over it.
    static bool unreadFileOnDisk { get => KitState.Current.UnreadFileOnDisk; set => KitState.Current.UnreadFileOnDisk = value; }

    internal static string GetSavePath() => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Writes the current record with a fresh hash; a failed write is logged as an error.</summary>
    public static void SaveProgress()
    {
        var record = SaveData.Instance;
        if (record == null)
        {
            Log.Warning("SaveProgress called before the game was initialised; nothing saved.");
            return;
        }
        record.hashOfSaveData = HashGenerator(SaveObjectJSON());
        var text = JsonRecord.ToJson(record, prettyPrint: true);
        var path = GetSavePath();
        if (unreadFileOnDisk && !PutUnreadFileAside(path)) return;
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game save file could not be written to {path}: {e.Message}. Progress is kept in memory; the previous file is unchanged.");
        }
    }

    /// <summary>Loads the file into the current record (or creates it) and checks its hash.</summary>
    public static void LoadProgress()
    {
        SaveData.Instance ??= new SaveData();
        var path = GetSavePath();
        unreadFileOnDisk = false;
        RemoveStaleTemporaries(path);
        if (!File.Exists(path))
        {
            SaveProgress();
            SharedUtils.ShowMessage_Wendra(CreatedMessage + path);
            return;
        }

        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leave the file alone: it may be readable next time. Play goes on with the defaults in memory.
            Log.Error($"Game save file could not be read from {path}: {e.Message}. Playing with the defaults; the file is left as it is.");
            unreadFileOnDisk = true;
            return;
        }

        bool readable = true;
        // The hash compared is the file's: one it lacks must not be taken from the record in memory.
        SaveData.Instance.hashOfSaveData = null;
        try
        {
            JsonRecord.FromJsonOverwrite(text, SaveData.Instance);
        }
        catch (FormatException e)
        {
            readable = false;
            Log.Warning($"Game save file {path} is not readable JSON ({e.Message}); kept as {FileName}{BadFileSuffix}.");
        }

        if (!readable)
        {
            KeepAside(path);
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
        SharedUtils.ShowMessage_Wendra(LoadedMessage + path);
    }

    /// <summary>Moves a file that could not be read out of the way of the next save; false (nothing saved) when it cannot be moved.</summary>
    static bool PutUnreadFileAside(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + UnreadFileSuffix, overwrite: true);
            unreadFileOnDisk = false;
            Log.Warning($"Game save file {path} could not be read; it is kept as {FileName}{UnreadFileSuffix} and a new one is written.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game save file {path} could not be read nor put aside ({e.Message}); progress is kept in memory and not written over it.");
            return false;
        }
    }

    static void ResetToDefaults()
    {
        SaveData.Instance = new SaveData();
        DeleteProgress();
        SaveProgress();
        Log.Warning(TamperWarning);
    }

    /// <summary>Deletes the file if it exists; nothing else.</summary>
    public static void DeleteProgress()
    {
        var path = GetSavePath();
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

    static void KeepAside(string path)
    {
        try
        {
            File.Move(path, path + BadFileSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game save file {path} could not be kept aside: {e.Message}");
        }
    }
}
