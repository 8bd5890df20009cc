/*
 * Checks saving, loading, deleting and resetting progress against real files in the data folder of
 * a KitWorld, which each test creates before it touches the save system. Progress travels through
 * the static SaveData.Instance: a test puts a record there, lets Wendra_SaveSystem load or save
 * it, then compares the record, the file on disk and the logged messages. SaveKiller repeats this
 * across processes, and FolderLock makes the folder refuse new files so that failed writes can be
 * provoked. Throughout, a damaged or unread file must end up under a kept name or stay where it
 * is, not be lost.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Funfair.Engine;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Persistence;

public class SaveSystemTests
{
    /// <summary>
    /// Compared whole in several tests, so a change of even one character in the logged text fails
    /// them.
    /// </summary>
    const string Warning = "Save file modification detected, Resetting your progress !";

    // The projection of a new record, as the writer must print it: the hash of every first file is over this text.
    const string DefaultProjection =
        "{\n    \"MusicVolume\": 1,\n    \"SFXVolume\": 1,\n    \"Level\": 1,\n    \"Coins\": 0,\n    \"ScoreSaved\": [\n        0,\n        0,\n        0,\n        0\n    ],\n" +
        "    \"PlayersData\": [],\n    \"NorvaneAdsCounter\": 0,\n    \"NorvaneAdsConditionalCounter\": 0,\n    \"hashOfSaveData\": \"\"\n}";

    /// <summary>
    /// Gives 64 lower-case hex digits. The case matters, because a stored hash in capitals counts
    /// as tampering in HandEdits.
    /// </summary>
    static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Loads before changing, so the change lands on top of what the file already holds; with no
    /// file yet, the load first writes the defaults. Two calls in a row therefore build on each
    /// other, and only the members that the second one sets differ.
    /// </summary>
    static void SaveProgressOf(Action<SaveData> change)
    {
        SaveData.Instance = new SaveData();
        Wendra_SaveSystem.LoadProgress();
        change(SaveData.Instance!);
        Wendra_SaveSystem.SaveProgress();
    }

    /// <summary>
    /// Each value differs from its default, so a reset shows in whichever member is compared. The
    /// six plain numbers also differ from one another, so two swapped members would be noticed.
    /// </summary>
    static void Played(SaveData s)
    {
        s.MusicVolume = 0.5f;
        s.SFXVolume = 0.25f;
        s.Level = 3;
        s.Coins = 120;
        s.ScoreSaved = [10, 20, 30, 40];
        s.PlayersData = [new PlayerData(true), new PlayerData(false)];
        s.NorvaneAdsCounter = 2;
        s.NorvaneAdsConditionalCounter = 5;
    }

    /// <summary>
    /// Puts an empty record in place before loading, so that what a test reads afterwards came from
    /// the file and not from the record last saved.
    /// </summary>
    static void LoadFresh()
    {
        SaveData.Instance = new SaveData();
        Wendra_SaveSystem.LoadProgress();
    }

    /// <summary>
    /// Leaves the hash out of the comparison, since a record that has been reset and written
    /// carries a hash of its own.
    /// </summary>
    static void AssertDefaults(SaveData s)
    {
        Assert.Equal((1f, 1f, 1, 0, 0, 0), (s.MusicVolume, s.SFXVolume, s.Level, s.Coins, s.NorvaneAdsCounter, s.NorvaneAdsConditionalCounter));
        Assert.Equal([0, 0, 0, 0], s.ScoreSaved);
        Assert.Empty(s.PlayersData);
    }

    /// <summary>
    /// The save runs while the other handle is still open, so the file has to be moved aside
    /// without being read. The last load then proves two things at once: the 7 coins reached a new
    /// file, and its hash matches.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_read_is_put_aside_by_the_next_save_not_written_over()
    {
        using var world = new KitWorld();
        SaveProgressOf(Played);
        var played = File.ReadAllText(world.SavePath);

        // Another process holds the file: the read fails with an I/O error, play goes on with the defaults.
        using (new FileStream(world.SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            SaveData.Instance = new SaveData();
            Wendra_SaveSystem.LoadProgress();
            Assert.Equal(0, SaveData.Instance!.Coins);
            Assert.Contains(world.Errors, e => e.Contains("could not be read"));

            SaveData.Instance.Coins = 7;
            Wendra_SaveSystem.SaveProgress();
        }

        Assert.Equal(played, File.ReadAllText(world.SavePath + ".unread"));
        SaveData.Instance = new SaveData();
        Wendra_SaveSystem.LoadProgress();
        Assert.Equal(7, SaveData.Instance!.Coins);
        Assert.DoesNotContain(world.Warnings, w => w.Contains(Warning));
    }

    [Fact]
    public void First_start_writes_the_defaults_with_the_hash_of_the_default_projection()
    {
        using var world = new KitWorld();
        LoadFresh();

        // The hash is taken over the text with an empty hash member and only then filled in. The
        // expected file is therefore the projection with that one member replaced, compared to the
        // last space and line break.
        Assert.Equal(DefaultProjection, Wendra_SaveSystem.SaveObjectJSON());
        var hash = Sha256(DefaultProjection);
        Assert.Equal(hash, Wendra_SaveSystem.HashGenerator(DefaultProjection));
        var text = File.ReadAllText(world.SavePath);
        Assert.Equal(DefaultProjection.Replace("\"hashOfSaveData\": \"\"", $"\"hashOfSaveData\": \"{hash}\""), text);
        Assert.False(Encoding.UTF8.GetBytes(text).AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        Assert.Contains("Wendra: Game save file successfully created at: " + world.SavePath, world.Infos);
        Assert.DoesNotContain(world.Infos, i => i.Contains("successfully loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three saves share one file. Going from 0.3 to 0.9 in music volume leaves the hash alone,
    /// while a single coin changes it. The length of 64 is the 32 bytes of SHA-256 in hex.
    /// </summary>
    [Fact]
    public void Hash_covers_the_projection_so_volumes_do_not_change_it()
    {
        using var world = new KitWorld();
        SaveProgressOf(s => s.MusicVolume = 0.3f);
        var loud = SaveData.Instance!.hashOfSaveData;
        SaveProgressOf(s => s.MusicVolume = 0.9f);
        Assert.Equal(loud, SaveData.Instance!.hashOfSaveData);
        SaveProgressOf(s => s.Coins = 1);
        Assert.NotEqual(loud, SaveData.Instance!.hashOfSaveData);
        Assert.Equal(64, loud!.Length);
    }

    /// <summary>
    /// Each row edits the file saved by Played and says whether the load must reset it. The edits
    /// of hashed values move away from what Played stored, such as level 3 to 5 or the second
    /// player from locked to unlocked; an edit to the same value would leave the hash valid and
    /// prove nothing.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, bool> HandEdits => new()
    {
        { "music volume", j => j["MusicVolume"] = 0.2, false },
        { "effects volume", j => j["SFXVolume"] = 0.0, false },
        { "unknown member", j => j["Cheats"] = "on", false },
        { "members reordered", Reorder, false },
        { "coins", j => j["Coins"] = 999999, true },
        { "level", j => j["Level"] = 5, true },
        { "a score", j => j["ScoreSaved"]![2] = 99, true },
        { "a score removed", j => ((JsonArray)j["ScoreSaved"]!).RemoveAt(3), true },
        { "an unlock flag", j => j["PlayersData"]![1]!["isUnlocked"] = true, true },
        { "a player added", j => ((JsonArray)j["PlayersData"]!).Add(new JsonObject { ["isUnlocked"] = true }), true },
        { "ads counter", j => j["NorvaneAdsCounter"] = 3, true },
        { "conditional counter", j => j["NorvaneAdsConditionalCounter"] = 6, true },
        { "hash in capitals", j => j["hashOfSaveData"] = j["hashOfSaveData"]!.GetValue<string>().ToUpperInvariant(), true },
        { "hash removed", j => j.Remove("hashOfSaveData"), true },
        { "coins of the wrong kind", j => j["Coins"] = "lots", true },
    };

    /// <summary>
    /// Takes the members into a list first, since clearing the object empties what would be walked.
    /// Written back from last to first, the hash member now leads the file, so a loader that relied
    /// on position would fail.
    /// </summary>
    static void Reorder(JsonObject j)
    {
        var members = j.ToList();
        j.Clear();
        for (int i = members.Count - 1; i >= 0; i--) j[members[i].Key] = members[i].Value?.DeepClone();
    }

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void A_hand_edit_of_a_hashed_member_resets_and_anything_else_loads(string edit, Action<JsonObject> change, bool resets)
    {
        using var world = new KitWorld();
        SaveProgressOf(Played);
        var json = JsonNode.Parse(File.ReadAllText(world.SavePath))!.AsObject();
        change(json);
        // ToJsonString prints without the indentation the save system uses. The rows that must
        // load therefore also show that the hash is checked against the record printed anew, not
        // against the raw text of the file.
        File.WriteAllText(world.SavePath, json.ToJsonString());
        // Read as double because an edited member holds a C# double, which GetValue would refuse
        // to hand out as float; a member parsed from the file allows either. The cast then gives
        // the precision the record keeps.
        var editedMusic = (float)json["MusicVolume"]!.GetValue<double>();
        var editedEffects = (float)json["SFXVolume"]!.GetValue<double>();
        world.Log.Clear();

        LoadFresh();

        var s = SaveData.Instance!;
        Assert.Contains("Wendra: Game save file successfully loaded from: " + world.SavePath, world.Infos);
        if (resets)
        {
            // Exactly one warning is expected, so a reset that reported itself twice would fail as
            // well.
            Assert.Equal([Warning], world.Warnings.Where(w => w == Warning));
            AssertDefaults(s);
            // The defaults are on disk at once, and load cleanly.
            var disk = JsonRecord.FromJson<SaveData>(File.ReadAllText(world.SavePath));
            // Reading the file directly shows that the load itself wrote the defaults, with no
            // save in between. If it had not, the next start would find the same edit and warn
            // again.
            Assert.Equal((1, 0), (disk.Level, disk.Coins));
            world.Log.Clear();
            LoadFresh();
            Assert.DoesNotContain(Warning, world.Warnings);
        }
        else
        {
            Assert.DoesNotContain(Warning, world.Warnings);
            // The volumes are expected as edited, not as Played set them: they lie outside the
            // hash, so the player may change them by hand.
            Assert.Equal((editedMusic, editedEffects, 3, 120, 2, 5), (s.MusicVolume, s.SFXVolume, s.Level, s.Coins, s.NorvaneAdsCounter, s.NorvaneAdsConditionalCounter));
            Assert.Equal([10, 20, 30, 40], s.ScoreSaved);
            Assert.Equal([true, false], s.PlayersData.Select(p => p.isUnlocked));
        }
        // Being kept aside is for files that cannot be read as a record. An edited one that still
        // parses is reset without a copy, even when its coins are text.
        Assert.False(File.Exists(world.SavePath + ".bad"), edit);
    }

    /// <summary>
    /// The limits are 0 and 1. 1e39 is beyond the range of a float and is held at 1, as are 2.5 and
    /// NaN, while -5 and minus infinity are held at 0; 0.25 passes unchanged. The 120 coins show
    /// that a bad volume costs no progress.
    /// </summary>
    [Theory]
    [InlineData("1e39", "-5", 1f, 0f)]
    [InlineData("\"NaN\"", "0.25", 1f, 0.25f)]
    [InlineData("2.5", "\"-Infinity\"", 1f, 0f)]
    public void Volumes_out_of_range_are_held_and_written_back_as_they_are_applied(string music, string effects, float heldMusic, float heldEffects)
    {
        using var world = new KitWorld();
        SaveProgressOf(Played);
        var text = File.ReadAllText(world.SavePath);
        // Edits the text and not a parsed tree, so that the literal reaches the loader exactly as
        // given in the row. The pattern replaces everything up to the next comma and needs the
        // single space the writer puts after the colon.
        text = System.Text.RegularExpressions.Regex.Replace(text, "\"MusicVolume\": [^,]+,", $"\"MusicVolume\": {music},");
        text = System.Text.RegularExpressions.Regex.Replace(text, "\"SFXVolume\": [^,]+,", $"\"SFXVolume\": {effects},");
        File.WriteAllText(world.SavePath, text);

        LoadFresh();
        Assert.Equal((heldMusic, heldEffects, 120), (SaveData.Instance!.MusicVolume, SaveData.Instance.SFXVolume, SaveData.Instance.Coins));
        Wendra_SaveSystem.SaveProgress();

        var disk = JsonNode.Parse(File.ReadAllText(world.SavePath))!;
        Assert.Equal((heldMusic, heldEffects), (disk["MusicVolume"]!.GetValue<float>(), disk["SFXVolume"]!.GetValue<float>()));
    }

    /// <summary>
    /// If loading only filled in the members present in the file, the hash from memory would remain
    /// and could vouch for a file that has none. This is why the record is not replaced before the
    /// load, as LoadFresh would do.
    /// </summary>
    [Fact]
    public void A_file_without_its_hash_resets_even_when_the_record_in_memory_still_has_one()
    {
        using var world = new KitWorld();
        SaveProgressOf(Played);
        var json = JsonNode.Parse(File.ReadAllText(world.SavePath))!.AsObject();
        json.Remove("hashOfSaveData");
        File.WriteAllText(world.SavePath, json.ToJsonString());
        world.Log.Clear();

        // Loaded into the current record, which still carries the hash of the last save.
        Wendra_SaveSystem.LoadProgress();

        Assert.Contains(Warning, world.Warnings);
        AssertDefaults(SaveData.Instance!);
    }

    /// <summary>
    /// Changes 120 coins to 121 and leaves the stored hash as it was. The log must then hold this
    /// one entry and nothing else, so the ordinary load and save messages have to stay silent while
    /// the warning still gets through.
    /// </summary>
    [Fact]
    public void The_tamper_warning_goes_to_the_engine_log_even_with_kit_logs_off()
    {
        using var world = new KitWorld(logs: false);
        SaveProgressOf(Played);
        File.WriteAllText(world.SavePath, File.ReadAllText(world.SavePath).Replace("\"Coins\": 120", "\"Coins\": 121"));
        world.Log.Clear();
        LoadFresh();
        Assert.Equal([(LogLevel.Warning, Warning)], world.Log.Entries);
    }

    /// <summary>
    /// The rows are an empty file, an object cut off in the middle, valid JSON that is not an
    /// object, and control characters. After the reset a second load must be silent, which shows
    /// that the damaged file was replaced and not merely ignored.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Level\": 3,")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void An_unreadable_file_resets_like_a_tampered_one_and_is_kept_aside(string content)
    {
        using var world = new KitWorld();
        File.WriteAllText(world.SavePath, content);
        LoadFresh();

        AssertDefaults(SaveData.Instance!);
        Assert.Contains(Warning, world.Warnings);
        Assert.Equal(content, File.ReadAllText(world.SavePath + ".bad"));
        Assert.Contains("Wendra: Game save file successfully loaded from: " + world.SavePath, world.Infos);
        world.Log.Clear();
        LoadFresh();
        Assert.Empty(world.Warnings);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x7B })] // a stray UTF-16 mark over one byte
    [InlineData(new byte[] { 0x7B, 0x22, 0x68, 0x61, 0x73, 0x68, 0x4F, 0x66, 0x53, 0x61, 0x76, 0x65, 0x44, 0x61, 0x74, 0x61, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D })] // {"hashOfSaveData":"\xC3("}
    [InlineData(new byte[] { 0x7B, 0x7D, 0xED, 0xA0, 0x80 })] // an encoded surrogate
    public void A_file_that_is_not_UTF8_text_is_kept_aside_like_any_unreadable_one(byte[] content)
    {
        using var world = new KitWorld();
        File.WriteAllBytes(world.SavePath, content);
        LoadFresh();

        AssertDefaults(SaveData.Instance!);
        Assert.Contains(Warning, world.Warnings);
        // Compared as bytes, because reading as text would turn invalid sequences into replacement
        // characters and hide a copy that had been altered.
        Assert.Equal(content, File.ReadAllBytes(world.SavePath + ".bad"));
    }

    /// <summary>
    /// A folder occupies the name .bad although File.Exists answers false for it, so the search for
    /// a free name has to count folders too. Numbering goes on with .bad.2; there is no .bad.1.
    /// </summary>
    [Fact]
    public void A_bad_file_with_a_folder_in_the_way_of_its_kept_name_is_kept_under_the_next_name()
    {
        using var world = new KitWorld();
        Directory.CreateDirectory(world.SavePath + ".bad");
        File.WriteAllText(world.SavePath, "{\"Coins\": 900");
        LoadFresh();

        AssertDefaults(SaveData.Instance!);
        Assert.Equal("{\"Coins\": 900", File.ReadAllText(world.SavePath + ".bad.2"));
        Assert.True(Directory.Exists(world.SavePath + ".bad"));
        Assert.Contains(world.Warnings, w => w.EndsWith("kept as SavedGame.json.bad.2.", StringComparison.Ordinal));
        Assert.Equal(1, JsonRecord.FromJson<SaveData>(File.ReadAllText(world.SavePath)).Level);
    }

    /// <summary>
    /// Each round overwrites the save with new broken text, so three copies must be left: the first
    /// under the bare suffix, the others with .2 and .3. A bad file is moved by the load itself, an
    /// unread one only by the save that follows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kept_copies_of_bad_and_unread_files_never_overwrite_each_other(bool unread)
    {
        using var world = new KitWorld();
        var suffix = unread ? ".unread" : ".bad";
        string[] contents = ["{\"Coins\": 1", "{\"Coins\": 2", "{\"Coins\": 3"];
        foreach (var content in contents)
        {
            File.WriteAllText(world.SavePath, content);
            if (unread)
            {
                // Held by another process while loading: kept aside by the next save.
                using (new FileStream(world.SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) LoadFresh();
                Wendra_SaveSystem.SaveProgress();
            }
            else
            {
                LoadFresh();
            }
        }
        Assert.Equal(contents, new[] { "", ".2", ".3" }.Select(n => File.ReadAllText(world.SavePath + suffix + n)));
        Assert.Equal(1, JsonRecord.FromJson<SaveData>(File.ReadAllText(world.SavePath)).Level);
    }

    [Theory]
    // kept names already taken ("SavedGame.json.bad", then ".bad.2" up to ".bad.1000"): where the bad file goes
    [InlineData(999, ".bad.1000")]
    [InlineData(1000, null)]
    public void A_bad_file_takes_the_last_free_kept_name_and_with_none_left_is_not_written_over(int taken, string? keptAs)
    {
        using var world = new KitWorld();
        const string bad = "{\"Coins\": 900";
        // The first name has no number, so 999 taken names run from .bad to .bad.999 and leave
        // .bad.1000 free. With 1000 taken that one is gone too, and the search must give up
        // instead of going on to 1001.
        for (int n = 1; n <= taken; n++) File.WriteAllText(world.SavePath + (n == 1 ? ".bad" : $".bad.{n}"), "older");
        File.WriteAllText(world.SavePath, bad);
        LoadFresh();
        AssertDefaults(SaveData.Instance!);
        Assert.Single(world.Warnings, w => w == Warning);

        SaveData.Instance!.Coins = 5;
        // The save is the second chance to lose the bad file. Where a copy was kept, the 5 coins
        // go to disk; where none could be, the save must hold back and leave them in memory only.
        Wendra_SaveSystem.SaveProgress();
        if (keptAs != null)
        {
            Assert.Equal(bad, File.ReadAllText(world.SavePath + keptAs));
            Assert.Equal(5, JsonRecord.FromJson<SaveData>(File.ReadAllText(world.SavePath)).Coins);
        }
        else
        {
            // Nowhere to keep it: neither the load nor the save writes over it, and the game plays on.
            Assert.Equal(bad, File.ReadAllText(world.SavePath));
            Assert.Contains(world.Errors, e => e.Contains("are all taken", StringComparison.Ordinal));
            Assert.DoesNotContain(world.Warnings, w => w.Contains("kept as", StringComparison.Ordinal));
            Assert.Equal(5, SaveData.Instance.Coins);
            // Nor does the menu's reset delete it.
            Wendra_SaveSystem.ResetProgress();
            Assert.Equal(bad, File.ReadAllText(world.SavePath));
        }
    }

    [Fact]
    public void The_menu_reset_keeps_a_file_that_could_not_be_read_instead_of_deleting_it()
    {
        using var world = new KitWorld();
        SaveProgressOf(Played);
        var played = File.ReadAllText(world.SavePath);
        // The handle is closed again before the reset, so the file could be read or deleted by
        // then. The reset must still remember that the load failed and move the file to .unread,
        // since its progress was never seen.
        using (new FileStream(world.SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) LoadFresh();

        Wendra_SaveSystem.ResetProgress();
        Assert.Equal(played, File.ReadAllText(world.SavePath + ".unread"));
        AssertDefaults(SaveData.Instance!);
        Assert.Equal(1, JsonRecord.FromJson<SaveData>(File.ReadAllText(world.SavePath)).Level);
    }

    /// <summary>
    /// The locked folder lets the file be read but not renamed. While that lasts, both the load and
    /// the save must leave it alone. Once the folder is open again, the next save moves it to .bad
    /// and writes the 5 coins that had waited in memory.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_bad_file_that_cannot_be_kept_aside_is_never_deleted_and_is_kept_by_the_next_save_that_can()
    {
        using var world = new KitWorld();
        const string bad = "{\"Coins\": 900";
        File.WriteAllText(world.SavePath, bad);
        using (FolderLock.Lock(world.DataPath))
        {
            LoadFresh();
            AssertDefaults(SaveData.Instance!);
            Assert.Contains(world.Errors, e => e.Contains("could not be kept aside"));
            Assert.Equal(bad, File.ReadAllText(world.SavePath));
            SaveData.Instance!.Coins = 5;
            Wendra_SaveSystem.SaveProgress();
            Assert.Equal(bad, File.ReadAllText(world.SavePath));
        }
        Wendra_SaveSystem.SaveProgress();
        Assert.Equal(bad, File.ReadAllText(world.SavePath + ".bad"));
        LoadFresh();
        Assert.Equal(5, SaveData.Instance!.Coins);
    }

    public static TheoryData<string> NotRegularFiles => ["fifo", "link to /dev/zero", "too large"];

    /// <summary>
    /// Opening a FIFO blocks until a writer comes, and /dev/zero never ends, so the loader has to
    /// look at the kind and size before it reads. Each of the three must then be moved aside and
    /// replaced by an ordinary file holding the defaults.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_that_is_not_a_regular_file_of_a_sane_size_is_unreadable_not_a_hang_nor_a_flood(string kind)
    {
        using var world = new KitWorld();
        switch (kind)
        {
            case "fifo": Run("mkfifo", world.SavePath); break;
            case "link to /dev/zero": File.CreateSymbolicLink(world.SavePath, "/dev/zero"); break;
            // Valid JSON padded with spaces to 12 characters over the limit, so only its size can
            // make it unreadable. Were it parsed, the missing hash would reset it too, but without
            // the .bad copy that is checked below.
            default: File.WriteAllText(world.SavePath, "{\"Level\": 1" + new string(' ', (int)Wendra_SaveSystem.MaxFileBytes) + "}"); break;
        }

        // A reader stuck opening the FIFO is let go by a writer, and the test fails.
        var stuck = false;
        using (new Timer(_ =>
        {
            stuck = true;
            if (kind == "fifo") using (new FileStream(world.SavePath, FileMode.Open, FileAccess.Write)) { }
        }, null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan))
        {
            LoadFresh();
        }
        Assert.False(stuck, $"loading a {kind} hung");

        AssertDefaults(SaveData.Instance!);
        Assert.Contains(Warning, world.Warnings);
        Assert.True(File.Exists(world.SavePath + ".bad"), $"{kind} not kept aside");
        Assert.Equal(1, JsonRecord.FromJson<SaveData>(File.ReadAllText(world.SavePath)).Level);
        // The link itself has to be gone from the save path. A save that wrote through it would
        // send the progress to /dev/zero and lose it.
        Assert.Null(new FileInfo(world.SavePath).LinkTarget);
    }

    /// <summary>
    /// Two failures are expected from the first block: the load cannot write the first file, and
    /// the reset cannot either. The second block tampers with a good file before locking, where the
    /// message differs but the record in memory must still fall back to the defaults.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_first_write_or_a_reset_that_fails_is_reported_as_a_failure_not_as_created()
    {
        using var world = new KitWorld();
        using (FolderLock.Lock(world.DataPath))
        {
            LoadFresh();
            Wendra_SaveSystem.ResetProgress();
        }
        Assert.DoesNotContain(world.Infos, i => i.Contains("successfully created"));
        Assert.Equal(2, world.Errors.Count(e => e.StartsWith("Game save file could not be written to " + world.SavePath + ":", StringComparison.Ordinal)));
        Assert.False(File.Exists(world.SavePath));

        SaveProgressOf(Played);
        File.WriteAllText(world.SavePath, File.ReadAllText(world.SavePath).Replace("\"Coins\": 120", "\"Coins\": 121"));
        world.Log.Clear();
        using (FolderLock.Lock(world.DataPath)) LoadFresh();
        Assert.Contains(Warning, world.Warnings);
        Assert.Contains(world.Errors, e => e.Contains("reset progress could not be written"));
        AssertDefaults(SaveData.Instance!);
    }

    /// <summary>
    /// Passes the arguments as a list, so a path with spaces needs no quoting. A non-zero exit
    /// fails the test here, before a missing FIFO could be mistaken for a fault in loading.
    /// </summary>
    static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Saving over a file in place would still succeed in a locked folder, so the unchanged text
    /// shows that the new save is written elsewhere first. The single matching file shows that no
    /// half-made one is left, and the later save proves that the 500 coins were only waiting.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_failed_write_is_an_error_and_keeps_the_old_file_and_the_progress_in_memory()
    {
        using var world = new KitWorld();
        SaveProgressOf(Played);
        var before = File.ReadAllText(world.SavePath);
        using (FolderLock.Lock(world.DataPath))
        {
            SaveData.Instance!.Coins = 500;
            Wendra_SaveSystem.SaveProgress();
        }
        Assert.Contains(world.Errors, e => e.StartsWith("Game save file could not be written to " + world.SavePath, StringComparison.Ordinal));
        Assert.Equal(500, SaveData.Instance!.Coins);
        Assert.Equal(before, File.ReadAllText(world.SavePath));
        Assert.Single(Directory.GetFiles(world.DataPath, "*SavedGame.json*"));

        Wendra_SaveSystem.SaveProgress();
        LoadFresh();
        Assert.Equal(500, SaveData.Instance!.Coins);
    }

    /// <summary>
    /// The first delete finds no file and must pass quietly. Deleting removes the file alone and
    /// keeps the same record object, whereas a reset puts a new record in its place and writes it,
    /// which is why the two are told apart by reference.
    /// </summary>
    [Fact]
    public void Delete_and_the_main_menu_reset_leave_a_file_with_the_defaults()
    {
        using var world = new KitWorld();
        Wendra_SaveSystem.DeleteProgress();
        SaveProgressOf(Played);
        var old = SaveData.Instance!;
        Wendra_SaveSystem.DeleteProgress();
        Assert.False(File.Exists(world.SavePath));
        Assert.Same(old, SaveData.Instance);

        Wendra_SaveSystem.SaveProgress();
        world.Log.Clear();
        Wendra_SaveSystem.ResetProgress();
        Assert.NotSame(old, SaveData.Instance);
        AssertDefaults(SaveData.Instance!);
        Assert.Contains("Wendra: Game save file successfully created at: " + world.SavePath, world.Infos);
        Assert.Equal(1, JsonRecord.FromJson<SaveData>(File.ReadAllText(world.SavePath)).Level);
        Assert.Empty(world.Warnings);
    }

    /// <summary>
    /// The helper process shares no static state with this one, so what it prints can only come
    /// from the file.
    /// </summary>
    [Fact]
    public void Save_then_load_in_a_new_process_restores_everything()
    {
        using var world = new KitWorld();
        SaveProgressOf(Played);
        var (exit, output) = SaveKiller.Run("dump", world.DataPath);
        Assert.Equal(0, exit);
        Assert.DoesNotContain("warning:", output);
        var s = JsonRecord.FromJson<SaveData>(output.Trim());
        Assert.Equal((0.5f, 0.25f, 3, 120, 2, 5), (s.MusicVolume, s.SFXVolume, s.Level, s.Coins, s.NorvaneAdsCounter, s.NorvaneAdsConditionalCounter));
        Assert.Equal([10, 20, 30, 40], s.ScoreSaved);
        Assert.Equal([true, false], s.PlayersData.Select(p => p.isUnlocked));
    }

    [Fact]
    public void A_process_killed_while_saving_never_leaves_an_unreadable_or_reset_file()
    {
        using var world = new KitWorld();
        // The seed fixes the pauses of 0 to 24 ms, though not the point in a save at which each
        // kill lands; that still depends on the machine.
        var random = new Random(20261223);
        var watch = Stopwatch.StartNew();
        int kills = 0;
        // At least 10 kills however slow process starts are on a loaded machine; up to 40 while time allows.
        while (kills < 10 || (kills < 40 && watch.Elapsed < TimeSpan.FromSeconds(20)))
        {
            using var child = SaveKiller.Start("loop", world.DataPath);
            // Waits until the child reports in, so that the pause does not run out during its
            // startup. A child that died early gives null here and fails the test.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(0, 25));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            kills++;

            var text = File.ReadAllText(world.SavePath);
            // Parsed for its exception alone, and before the load: LoadFresh would replace a
            // broken file with the defaults and so hide it.
            JsonRecord.FromJson<SaveData>(text);
            world.Log.Clear();
            LoadFresh();
            Assert.DoesNotContain(Warning, world.Warnings);
            Assert.False(File.Exists(world.SavePath + ".bad"));
            // Checked after the load, because a kill may leave a temporary file behind and by then
            // it must have been cleared away.
            Assert.Empty(Directory.GetFiles(world.DataPath, "*.tmp"));
        }
        Assert.True(kills >= 10, $"only {kills} kills in the time allowed");
    }
}

/// <summary>Starts the save helper next to the test assembly.</summary>
static class SaveKiller
{
    static string HelperPath => Path.Combine(AppContext.BaseDirectory, "Funfair.SaveKiller.dll");

    /// <summary>
    /// Needs dotnet on the search path. The output is redirected, so the caller has to read it, and
    /// also dispose of the process.
    /// </summary>
    public static Process Start(string mode, string dataPath)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(HelperPath);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(dataPath);
        return Process.Start(start)!;
    }

    public static (int Exit, string Output) Run(string mode, string dataPath)
    {
        using var process = Start(mode, dataPath);
        // Reads to the end before waiting; the other way round, a child that filled the pipe would
        // block and neither side would finish.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}

/// <summary>Makes a folder unwritable: immutable for root (who ignores modes), read-only otherwise.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
sealed class FolderLock : IDisposable
{
    readonly string path;
    /// <summary>
    /// Remembers which of the two locks was set, so that Dispose undoes that one.
    /// </summary>
    readonly bool immutable;

    FolderLock(string path, bool immutable)
    {
        this.path = path;
        this.immutable = immutable;
    }

    /// <summary>
    /// Takes away the right to create, rename or delete entries, while files already inside can
    /// still be opened and even written in place. The probe then tries to create a file: a refusal
    /// means the lock holds, and success throws an exception that neither catch takes, so a test
    /// cannot pass in a folder that was never locked.
    /// </summary>
    public static FolderLock Lock(string path)
    {
        var root = Environment.UserName == "root";
        if (root) Run("chattr", "+i", path);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var probe = Path.Combine(path, "probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            throw new InvalidOperationException($"Could not make {path} unwritable for this test.");
        }
        catch (UnauthorizedAccessException)
        {
        }
        catch (IOException)
        {
        }
        return new FolderLock(path, root);
    }

    /// <summary>
    /// Gives the owner full rights instead of restoring the earlier mode, which was not recorded.
    /// </summary>
    public void Dispose()
    {
        if (immutable) Run("chattr", "-i", path);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Does not look at the exit code; after locking, the probe in Lock decides whether the command
    /// had any effect.
    /// </summary>
    static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
    }
}
