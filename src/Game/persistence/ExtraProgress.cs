using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// What the player has beyond the save record: the store items owned and worn, and the survival
/// best. Kept beside "SavedGame.json" in a file of its own, so the save's format and tamper hash
/// stay as they are and either file can be lost or damaged without the other: a missing or
/// unreadable "ExtraProgress.json" starts empty (the bad one kept aside) and the save is untouched.
/// </summary>
[Serializable]
public class ExtraProgress
{
    public const string FileName = "ExtraProgress.json";
    public const int MaxFileBytes = 64 * 1024;

    public List<string> OwnedItems = [];
    public List<string> WornItems = [];
    public int SurvivalBest;

    sealed class Holder
    {
        internal ExtraProgress? Current;
    }

    /// <summary>The record of this process, read from its file on first use.</summary>
    public static ExtraProgress Current
    {
        get
        {
            var holder = World.Current.State<Holder>();
            return holder.Current ??= Load();
        }
    }

    static string PathOf() => Path.Combine(Application.PersistentDataPath, FileName);

    public bool Owns(string item) => OwnedItems.Contains(item);

    public bool Wears(string item) => WornItems.Contains(item) && Owns(item);

    public void Add(string item)
    {
        if (!Owns(item)) OwnedItems.Add(item);
    }

    /// <summary>Puts an owned item on, or takes it off.</summary>
    public void Wear(string item, bool on)
    {
        WornItems.Remove(item);
        if (on && Owns(item)) WornItems.Add(item);
    }

    static ExtraProgress Load()
    {
        var path = PathOf();
        try
        {
            if (!File.Exists(path)) return new ExtraProgress();
            if (new FileInfo(path).Length > MaxFileBytes) throw new FormatException($"larger than {MaxFileBytes} bytes");
            var record = JsonRecord.FromJson<ExtraProgress>(File.ReadAllText(path));
            record.OwnedItems ??= [];
            record.WornItems ??= [];
            record.SurvivalBest = Math.Max(0, record.SurvivalBest);
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"{FileName} could not be read ({e.Message}); store items and the survival best start empty, the rest of the progress is kept.");
            try
            {
                if (File.Exists(path)) File.Move(path, path + ".bad", overwrite: true);
            }
            catch (Exception moveFailed) when (moveFailed is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{FileName} could not be kept aside: {moveFailed.Message}");
            }
            return new ExtraProgress();
        }
    }

    /// <summary>Writes the record; a failed write is logged and the record stays in memory.</summary>
    public void Save()
    {
        var path = PathOf();
        try
        {
            AtomicFile.WriteAllText(path, JsonRecord.ToJson(this, prettyPrint: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FileName} could not be written to {path}: {e.Message}. Kept in memory.");
        }
    }

    /// <summary>The progress reset: everything here goes back to empty too.</summary>
    public static void Reset()
    {
        var holder = World.Current.State<Holder>();
        holder.Current = new ExtraProgress();
        holder.Current.Save();
    }
}
