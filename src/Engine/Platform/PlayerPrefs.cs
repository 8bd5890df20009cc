using System.Text;
using System.Text.Json;

namespace Funfair.Engine;

/// <summary>
/// Integer preferences kept in "prefs.json" in <see cref="Application.PersistentDataPath"/>.
/// Read on first use; every change rewrites the file atomically, so a crash never loses an
/// earlier value. A file that is not readable JSON is moved aside to "prefs.json.bad" with a
/// warning and the store starts empty. A failed write is logged and the values stay in memory.
/// Main thread only.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    /// <summary>A preferences file larger than this is not read (a real one is a few hundred bytes).</summary>
    public const int MaxFileBytes = 64 * 1024;

    // The current world's platform keeps them.
    static SortedDictionary<string, int>? values
    {
        get => World.Current.Platform.PreferenceValues;
        set => World.Current.Platform.PreferenceValues = value;
    }

    // Keys read from a file the game cannot have written (a member repeated, a value not an integer):
    // readable, but not to be trusted for anything that matters until set again in this run.
    static HashSet<string>? suspect
    {
        get => World.Current.Platform.SuspectPreferences;
        set => World.Current.Platform.SuspectPreferences = value;
    }

    static SortedDictionary<string, int> Values => values ??= Load();

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old == value && File.Exists(FilePath) && suspect?.Contains(key) != true) return;
        Values[key] = value;
        suspect?.Remove(key);
        Save();
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        suspect?.Remove(key);
        if (Values.Remove(key)) Save();
    }

    /// <summary>
    /// True when the key's value came from a preferences file that the game did not write as it
    /// stands (a repeated member, a member that is not an integer) and was not set since.
    /// </summary>
    public static bool IsSuspect(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ = Values;
        return suspect?.Contains(key) == true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        suspect = null;
        Save();
    }

    /// <summary>Writes the file now. Changes already save themselves; this is for callers that want it explicit.</summary>
    public static void Save()
    {
        var path = FilePath;
        try
        {
            AtomicFile.WriteAllText(path, Serialize(Values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: cannot write {path}: {e.Message}; the values are kept in memory.");
        }
    }

    /// <summary>Drops the values in memory and reads the file again.</summary>
    public static void Reload() => values = Load();

    /// <summary>Forgets the values in memory; the next use reads the file (of a possibly new data folder).</summary>
    public static void Reset()
    {
        values = null;
        suspect = null;
    }

    static SortedDictionary<string, int> Load()
    {
        var result = new SortedDictionary<string, int>(StringComparer.Ordinal);
        suspect = null;
        var path = FilePath;
        string text;
        try
        {
            if (PlainFile.KindOf(path) == PlainFile.Kind.Missing) return result;
            text = PlainFile.ReadAllText(path, MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"Preferences: {path} {e.Message}; starting with none, the file is kept as {FileName}.bad.");
            KeepAside(path);
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: cannot read {path}: {e.Message}; starting with none.");
            return result;
        }

        JsonDocument document;
        try
        {
            document = JsonRecord.Parse(text);
        }
        catch (FormatException e)
        {
            Log.Warning($"Preferences: {path} is not readable ({e.Message}); starting with none, the file is kept as {FileName}.bad.");
            KeepAside(path);
            return result;
        }
        bool irregular = false;
        using (document)
        {
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (result.ContainsKey(property.Name))
                {
                    irregular = true;
                    Log.Warning($"Preferences: \"{property.Name}\" appears more than once in {path}.");
                }
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value))
                {
                    result[property.Name] = value;
                }
                else
                {
                    irregular = true;
                    Log.Warning($"Preferences: \"{property.Name}\" in {path} is not an integer; ignored.");
                }
            }
        }
        suspect = irregular ? [.. result.Keys] : null;
        return result;
    }

    static void KeepAside(string path)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: cannot move {path} aside: {e.Message}");
        }
    }

    static string Serialize(SortedDictionary<string, int> prefs)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var (key, value) in prefs)
        {
            sb.Append(first ? "\n    " : ",\n    ");
            first = false;
            JsonRecordWriter.WriteString(sb, key);
            sb.Append(": ").Append(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        sb.Append(first ? "}" : "\n}");
        return sb.ToString();
    }
}
