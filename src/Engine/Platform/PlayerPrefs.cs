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

    static SortedDictionary<string, int>? values;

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
        if (Values.TryGetValue(key, out var old) && old == value && File.Exists(FilePath)) return;
        Values[key] = value;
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
        if (Values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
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
    public static void Reset() => values = null;

    static SortedDictionary<string, int> Load()
    {
        var result = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var path = FilePath;
        string text;
        try
        {
            if (!File.Exists(path)) return result;
            text = File.ReadAllText(path, Encoding.UTF8);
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
        using (document)
        {
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value))
                    result[property.Name] = value;
                else
                    Log.Warning($"Preferences: \"{property.Name}\" in {path} is not an integer; ignored.");
            }
        }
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
