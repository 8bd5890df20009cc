/*
 * Tests the two sources of Resources.Load: JSON records under RootDirectory and objects handed to
 * Register. WriteRecord places a record where Load looks for it, at the resource path plus .json,
 * and each test then loads it as one of the two settings classes below. The results show when a
 * record is cached, refused for its type or read again.
 */
namespace Funfair.Engine.Tests.Platform;

/// <summary>
/// Target type for the records. ProjectID starts at -1, so a value read from a file can be told
/// from one that was never set.
/// </summary>
public class KitSettings
{
    public int ProjectID = -1;
    public string Signature = "";
    public bool EnableLogs;
}

public class OtherSettings
{
    public int ProjectID;
}

public class ResourcesTests : IDisposable
{
    readonly TempDataFolder data = new();

    /// <summary>
    /// The data field is initialised before this body runs, so the root is set on the fresh world
    /// and not on the one it replaced.
    /// </summary>
    public ResourcesTests() => Resources.RootDirectory = Directory.CreateDirectory(data.File("Resources")).FullName;

    public void Dispose() => data.Dispose();

    void WriteRecord(string path, string json)
    {
        var file = Path.Combine(Resources.RootDirectory, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    [Fact]
    public void Record_by_path_is_read_once_and_shared()
    {
        // Unknown has no matching field and is ignored without a warning, while the fields absent
        // from the record keep their initial values.
        WriteRecord("NorvaneInteractive/Wendra/KitSettings", """{"$kind":"KitSettings","ProjectID":12,"Unknown":true}""");

        var first = Resources.Load<KitSettings>("NorvaneInteractive/Wendra/KitSettings");

        Assert.NotNull(first);
        Assert.Equal((12, "", false), (first.ProjectID, first.Signature, first.EnableLogs));
        Assert.Same(first, Resources.Load<KitSettings>("NorvaneInteractive/Wendra/KitSettings"));
        Assert.Empty(data.Warnings);
    }

    [Fact]
    public void Missing_record_is_null_without_a_warning()
    {
        Assert.Null(Resources.Load<KitSettings>("Nowhere/KitSettings"));
        Assert.Empty(data.Log.Entries);
    }

    /// <summary>
    /// A $kind naming another class refuses KitSettings but still loads as OtherSettings. A $kind
    /// that is a number matches neither class, so both loads give null.
    /// </summary>
    [Theory]
    [InlineData("""{"$kind":"OtherSettings","ProjectID":3}""", true)]
    [InlineData("""{"$kind":7,"ProjectID":3}""", false)]
    public void Record_of_another_kind_is_null(string json, bool isOtherSettings)
    {
        WriteRecord("Settings", json);
        Assert.Null(Resources.Load<KitSettings>("Settings"));
        Assert.Equal(isOtherSettings ? 3 : null, Resources.Load<OtherSettings>("Settings")?.ProjectID);
    }

    [Fact]
    public void Unreadable_record_is_null_with_a_warning_and_is_retried_later()
    {
        WriteRecord("Settings", "{ broken");
        Assert.Null(Resources.Load<KitSettings>("Settings"));
        Assert.Single(data.Warnings);

        // The failed read was not remembered, so the repaired file loads at once. It also has no
        // $kind, which is accepted.
        WriteRecord("Settings", """{"ProjectID":4}""");
        Assert.Equal(4, Resources.Load<KitSettings>("Settings")?.ProjectID);
    }

    [Fact]
    public void Registered_asset_is_returned_for_a_type_it_has()
    {
        var template = new List<string> { "fader" };
        Resources.Register("Prefabs/Fader", template);

        Assert.Same(template, Resources.Load<List<string>>("Prefabs/Fader"));
        Assert.Same(template, Resources.Load<object>("Prefabs/Fader"));
        // A registered object that is not of the requested type gives null, not a cast exception.
        Assert.Null(Resources.Load<KitSettings>("Prefabs/Fader"));
    }
}
