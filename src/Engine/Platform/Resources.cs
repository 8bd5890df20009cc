using System.Text;
using System.Text.Json;

namespace Funfair.Engine;

/// <summary>
/// Packaged assets by path ("NorvaneInteractive/Wendra/WendraSettings"): objects registered in
/// code (object templates) and JSON records shipped as files under <see cref="RootDirectory"/>.
/// A record file may name its type in a top-level "$kind" member; a load asking for another type
/// gets null. A record is read once per path and type and then shared, like any packaged asset;
/// callers that change it change it for everyone.
/// </summary>
public static class Resources
{
    public const string KindMember = "$kind";

    // The current world's platform keeps them.
    static Dictionary<string, object> registered => World.Current.Platform.RegisteredResources;
    static Dictionary<(string Path, Type Type), object> loaded => World.Current.Platform.LoadedResources;

    static string? rootDirectory
    {
        get => World.Current.Platform.ResourceRoot;
        set => World.Current.Platform.ResourceRoot = value;
    }

    /// <summary>Folder of the packaged record files; "Resources" beside the program by default.</summary>
    public static string RootDirectory
    {
        get => rootDirectory ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            rootDirectory = value;
            loaded.Clear();
        }
    }

    /// <summary>Makes <paramref name="asset"/> the answer for <paramref name="path"/>; a later registration replaces it.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        registered[Normalize(path)] = asset;
    }

    public static bool Unregister(string path) => registered.Remove(Normalize(path));

    /// <summary>
    /// The asset at <paramref name="path"/> as a <typeparamref name="T"/>: a registered object of that
    /// type, else the record file "path.json". Null when there is none (silently), when the file holds
    /// another kind of record, or when it is not readable JSON (with a warning).
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        if (registered.TryGetValue(key, out var asset) && asset is T registeredAsset) return registeredAsset;
        if (loaded.TryGetValue((key, typeof(T)), out var cached)) return (T)cached;
        if (!JsonRecord.IsRecordType(typeof(T))) return null;

        var file = Path.Combine(RootDirectory, key + ".json");
        if (!File.Exists(file)) return null;
        var record = LoadRecord(file, typeof(T));
        if (record != null) loaded[(key, typeof(T))] = record;
        return (T?)record;
    }

    /// <summary>Drops registrations and loaded records and restores the default folder.</summary>
    public static void Reset()
    {
        registered.Clear();
        loaded.Clear();
        rootDirectory = null;
    }

    static object? LoadRecord(string file, Type type)
    {
        try
        {
            var text = File.ReadAllText(file, Encoding.UTF8);
            using var document = JsonRecord.Parse(text);
            var root = document.RootElement;
            if (root.TryGetProperty(KindMember, out var kind) &&
                !(kind.ValueKind == JsonValueKind.String && kind.GetString() == type.Name))
                return null;
            var record = JsonRecord.CreateRecord(type);
            JsonRecord.Overwrite(root, record, RecordShapeOf(type));
            return record;
        }
        catch (FormatException e)
        {
            Log.Warning($"Resources: {file} is not a readable record: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resources: cannot read {file}: {e.Message}");
        }
        return null;
    }

    static RecordShape RecordShapeOf(Type type) => RecordShape.For(type)!;

    static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = path.Replace('\\', '/').Trim().Trim('/');
        if (key.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) key = key[..^5];
        return key;
    }
}
