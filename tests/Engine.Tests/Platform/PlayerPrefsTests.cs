/*
 * Tests PlayerPrefs against a prefs.json in a temporary data folder. Values are set through the
 * static class, then Reload drops what is in memory and reads the file again, which shows what
 * really reached the disk. Other tests plant a file before the first access, since the preferences
 * are read on first use, and check the value, the warnings and the file kept aside as
 * prefs.json.bad. The log captured by TempDataFolder supplies the warnings and errors.
 */
using System.Text.Json;

namespace Funfair.Engine.Tests.Platform;

public class PlayerPrefsTests : IDisposable
{
    readonly TempDataFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Values_survive_a_reload_from_disk()
    {
        // A missing key gives 0, or the caller's default when one is passed.
        Assert.Equal(0, PlayerPrefs.GetInt("ConsentGiven"));
        Assert.Equal(-1, PlayerPrefs.GetInt("ConsentGiven", -1));
        PlayerPrefs.SetInt("ConsentGiven", 1);
        PlayerPrefs.SetInt("Other", int.MinValue);
        PlayerPrefs.SetInt("Gone", 5);
        PlayerPrefs.DeleteKey("Gone");

        // Save has not been called, so the values found after this must have been written by
        // SetInt and DeleteKey themselves.
        PlayerPrefs.Reload();

        Assert.Equal(1, PlayerPrefs.GetInt("ConsentGiven"));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("Other"));
        Assert.False(PlayerPrefs.HasKey("Gone"));
        // Reads the file without PlayerPrefs to pin its format: a JSON object with one integer
        // member per key.
        using var doc = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        Assert.Equal(1, doc.RootElement.GetProperty("ConsentGiven").GetInt32());

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("ConsentGiven"));
        Assert.Empty(data.Warnings);
    }

    [Fact]
    public void Writes_leave_no_temporary_files()
    {
        // Twenty writes go to three keys, Key0 to Key2, so the file is replaced many times and a
        // temporary file left by one write would show in the listing.
        for (int i = 0; i < 20; i++) PlayerPrefs.SetInt("Key" + (i % 3), i);
        PlayerPrefs.Save();
        Assert.Equal(["prefs.json"], data.FileNames());
    }

    /// <summary>
    /// The cases are plain text, an object cut off before its closing brace, valid JSON whose root
    /// is an array, and a file of no length. Each counts as corrupt.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"ConsentGiven\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void Corrupt_file_warns_starts_empty_and_is_kept_aside(string content)
    {
        File.WriteAllText(data.File("prefs.json"), content);

        // This first access triggers the read, so the warning and the .bad file can be checked
        // only after it.
        Assert.False(PlayerPrefs.HasKey("ConsentGiven"));
        Assert.Contains(data.Warnings, w => w.Contains("prefs.json", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(data.File("prefs.json.bad")));

        // A corrupt file must not stop later writes: the new value has to survive a reload from a
        // new prefs.json.
        PlayerPrefs.SetInt("ConsentGiven", 2);
        PlayerPrefs.Reload();
        Assert.Equal(2, PlayerPrefs.GetInt("ConsentGiven"));
    }

    /// <summary>
    /// Reading these naively would block on the pipe, never end on the devices or load 1.5 GB into
    /// memory. The last case is small but holds a byte that is invalid in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to /dev/urandom")]
    [InlineData("sparse 1.5 GB")]
    [InlineData("not UTF-8")]
    public async Task A_file_that_is_no_plain_text_file_is_kept_aside_without_blocking(string kind)
    {
        var path = data.File("prefs.json");
        switch (kind)
        {
            case "fifo": System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            // SetLength gives the file its size without writing the data, so the case is quick to
            // set up: 1536 times 2^20 is 1,610,612,736 bytes.
            case "sparse 1.5 GB": using (var f = File.Create(path)) f.SetLength(1536L << 20); break;
            case "not UTF-8": File.WriteAllBytes(path, [(byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}']); break;
        }
        // Runs on another thread so that a blocked read fails the test after 20 seconds and does
        // not hang the whole run.
        var read = Task.Run(() => PlayerPrefs.HasKey("ConsentGiven"));
        Assert.False(await read.WaitAsync(TimeSpan.FromSeconds(20)), "reading the preferences hung");
        Assert.Contains(data.Warnings, w => w.Contains("prefs.json.bad", StringComparison.Ordinal));
        Assert.True(Path.Exists(path + ".bad"));

        PlayerPrefs.SetInt("ConsentGiven", 2);
        PlayerPrefs.Reload();
        Assert.Equal(2, PlayerPrefs.GetInt("ConsentGiven"));
    }

    [Fact]
    public void Values_from_a_file_the_game_did_not_write_are_suspect_until_set_again()
    {
        // The key A appears twice and the last one wins, giving 3. Both keys are suspect because
        // the file was planted and not written by PlayerPrefs.
        File.WriteAllText(data.File("prefs.json"), """{"A": 1, "B": 2, "A": 3}""");
        Assert.Equal((3, true, true), (PlayerPrefs.GetInt("A"), PlayerPrefs.IsSuspect("A"), PlayerPrefs.IsSuspect("B")));
        // Setting the value it already has still clears the suspicion, but for this key alone.
        PlayerPrefs.SetInt("A", 3);
        Assert.Equal((false, true), (PlayerPrefs.IsSuspect("A"), PlayerPrefs.IsSuspect("B")));
        // B was never set, yet it is no longer suspect: the write for A saved the whole set, so
        // the file now read back is one that PlayerPrefs wrote.
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.IsSuspect("A"));
        Assert.False(PlayerPrefs.IsSuspect("B"));
    }

    [Fact]
    public void Members_that_are_not_integers_are_dropped_and_the_rest_kept()
    {
        File.WriteAllText(data.File("prefs.json"), """{"A": 1, "B": "two", "C": 1.5, "D": 4}""");
        Assert.Equal((1, false, false, 4), (PlayerPrefs.GetInt("A"), PlayerPrefs.HasKey("B"), PlayerPrefs.HasKey("C"), PlayerPrefs.GetInt("D")));
        // One warning for each dropped member, B and C. The fraction 1.5 is dropped, not rounded.
        Assert.Equal(2, data.Warnings.Count());
    }

    [Fact]
    public void Failed_write_is_logged_and_the_value_stays_in_memory()
    {
        // A data folder that cannot exist: its parent is a file.
        var blocker = data.File("blocker");
        File.WriteAllText(blocker, "");
        // Creating the folder must fail because a path component is a file. This holds whatever
        // rights the test runs with, unlike a folder made read-only.
        Application.Configure(new ApplicationOptions { DataDirectory = Path.Combine(blocker, "data") });

        PlayerPrefs.SetInt("ConsentGiven", 1);

        Assert.Equal(1, PlayerPrefs.GetInt("ConsentGiven"));
        Assert.Contains(data.Errors, e => e.Contains("Preferences", StringComparison.Ordinal));
    }

    [Fact]
    public void Changing_the_data_folder_reads_that_folder()
    {
        PlayerPrefs.SetInt("ConsentGiven", 1);
        var other = Directory.CreateDirectory(data.File("other")).FullName;
        Application.Configure(new ApplicationOptions { DataDirectory = other });
        Assert.False(PlayerPrefs.HasKey("ConsentGiven"));
        // Going back to the first folder finds the 1 again, so the switch neither lost it nor
        // carried it into the other folder.
        Application.Configure(new ApplicationOptions { DataDirectory = data.Path });
        Assert.Equal(1, PlayerPrefs.GetInt("ConsentGiven"));
    }
}
