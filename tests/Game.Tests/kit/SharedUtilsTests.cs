/*
 * Pins down the static helpers that the kit shares: prefixed logging, error detection in server
 * answers, consent, orientation, store links, the JSON wrapper, the sync record and the backend
 * address. Most tests build a KitWorld first, which resets the shared values and records log lines
 * and opened links, then set a value and read the effect back. The HasError tests are plain text
 * checks and need no world. Link tests go through LinkTest, which compares the return value, the
 * opener's record and the warning together.
 */
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Kit;

public class SharedUtilsTests
{
    /// <summary>
    /// All six loggers are expected at Info level, the warning and error ones included. The Adfuse
    /// methods write the prefix "Tollwick: ", so a log search has to use that word and not the
    /// method's name.
    /// </summary>
    public static TheoryData<Action<string>, string> Loggers => new()
    {
        { SharedUtils.ShowMessage_Wendra, "Wendra: " },
        { SharedUtils.ShowWarning_Wendra, "Wendra: " },
        { SharedUtils.ShowError_Wendra, "Wendra: " },
        { SharedUtils.ShowMessage_Adfuse, "Tollwick: " },
        { SharedUtils.ShowWarning_Adfuse, "Tollwick: " },
        { SharedUtils.ShowError_Adfuse, "Tollwick: " },
    };

    [Theory]
    [MemberData(nameof(Loggers))]
    public void Loggers_write_one_info_line_with_their_prefix_only_while_logs_are_on(Action<string> logger, string prefix)
    {
        // Built with logs off so that the first call can prove silence; the switch is then turned
        // on in the same world.
        using var world = new KitWorld(logs: false);
        logger("quiet");
        Assert.Empty(world.Log.Entries);

        SharedUtils.EnableLogs = true;
        logger("hello");
        var entry = Assert.Single(world.Log.Entries);
        Assert.Equal((LogLevel.Info, prefix + "hello"), entry);
    }

    /// <summary>
    /// Matching is by substring, not by whole word: a project named "Invalidation Station" counts
    /// as an error because it contains "invalid". The ignore flag exists for answers that list the
    /// LevelFailed placement, which contains "failed". It drops just that word, so "Failed:
    /// Signature mismatch" is still an error through "mismatch".
    /// </summary>
    [Theory]
    [InlineData("{\"Data\":[{\"Placement\":\"LevelFailed\"}]}", true, false)]
    [InlineData("{\"Data\":[{\"Placement\":\"LevelFailed\"}]}", false, true)]
    [InlineData("Failed: Signature mismatch", true, true)]
    [InlineData("FAILED", false, true)]
    [InlineData("Sorry, no project", true, true)]
    [InlineData("INVALID Project", true, true)]
    [InlineData("Signature Mismatch", true, true)]
    [InlineData("{\"ProjectName\":\"Invalidation Station\"}", true, true)]
    [InlineData("{\"TestAds\":true,\"ShowAds\":true}", false, false)]
    [InlineData("", false, false)]
    public void HasError_Wendra_looks_for_the_error_words_in_any_case_and_skips_failed_when_asked(string answer, bool ignore, bool expected) =>
        Assert.Equal(expected, SharedUtils.HasError_Wendra(answer, ignore));

    /// <summary>
    /// There is no ignore flag here, so an answer that merely lists the LevelFailed placement is
    /// reported as an error.
    /// </summary>
    [Theory]
    [InlineData("{\"Data\":[{\"Placement\":\"LevelFailed\"}]}", true)]
    [InlineData("sorry", true)]
    [InlineData("Mismatch", true)]
    [InlineData("iNvAlId", true)]
    [InlineData("{\"Data\":[]}", false)]
    public void HasError_Adfuse_always_counts_failed(string answer, bool expected) =>
        Assert.Equal(expected, SharedUtils.HasError_Adfuse(answer));

    /// <summary>
    /// A null row stores nothing, which covers a player who has not answered yet. A stored 2 also
    /// gives false, so the test is for equality with 1 and not for a nonzero value.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void GDPRConsent_is_true_only_for_the_stored_answer_1(int? stored, bool expected)
    {
        using var world = new KitWorld();
        if (stored != null) PlayerPrefs.SetInt("ConsentGiven", stored.Value);
        Assert.Equal(expected, SharedUtils.GDPRConsent);
    }

    /// <summary>
    /// A square window counts as landscape; portrait needs the height to be greater than the width.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, Orientation.Landscape)]
    [InlineData(720, 1280, Orientation.Portrait)]
    [InlineData(800, 800, Orientation.Landscape)]
    public void GameOrientation_follows_the_window_shape(int width, int height, Orientation expected)
    {
        using var world = new KitWorld(width, height);
        Assert.Equal(expected, SharedUtils.GameOrientation);
    }

    /// <summary>
    /// Each store has its own address form around the same identifier. UDP has none, so the call
    /// returns without opening anything.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, "https://play.google.com/store/apps/details?id=com.norvane.other")]
    [InlineData(Platforms.Apple, "itms-apps://itunes.apple.com/app/idcom.norvane.other")]
    [InlineData(Platforms.Amazon, "amzn://apps/android?p=com.norvane.other")]
    [InlineData(Platforms.UDP, null)]
    public void OpenAppURL_opens_the_store_page_of_the_shared_platform(Platforms platform, string? expected)
    {
        using var world = new KitWorld();
        SharedUtils.Platform = platform;
        Assert.Equal(platform, SharedUtils.GetCurrentPlatform());
        SharedUtils.OpenAppURL("com.norvane.other");
        Assert.Equal(expected == null ? [] : [expected], world.Opener.Opened);
    }

    /// <summary>
    /// The scheme is compared without regard to case, and web links must also name a host. Quotes,
    /// backticks, spaces and control characters refuse the link wherever they stand, even when the
    /// scheme is allowed.
    /// </summary>
    [Theory]
    [InlineData("https://www.facebook.com/norvaneinteractive", true)]
    [InlineData("http://example.com/page?x=1", true)]
    [InlineData("market://details?id=com.norvane.funfairpark", true)]
    [InlineData("itms-apps://itunes.apple.com/app/id1", true)]
    [InlineData("amzn://apps/android?p=x", true)]
    [InlineData("itms://itunes.apple.com/app/id1", true)]
    [InlineData("itms-appss://apps.apple.com/app/id1", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("https://example.com/it's", false)]
    [InlineData("https://example.com/`id`", false)]
    [InlineData("https://example.com/\ttab", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("market:details?id=com.norvane.funfairpark", true)] // a store link needs no host
    [InlineData("http:///no-host", false)]
    [InlineData("https:///no-host", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\";rm -rf ~", false)]
    [InlineData("https://example.com/\nsecond", false)]
    [InlineData("/usr/bin/xcalc", false)]
    [InlineData("https:", false)]
    [InlineData("Not Fetched", false)]
    [InlineData("", false)]
    public void Links_open_only_for_web_and_store_schemes(string url, bool opens)
    {
        LinkTest(url, opens);
    }

    [Theory]
    [InlineData(2048, true)]
    [InlineData(2049, false)]
    public void A_link_longer_than_2048_characters_is_not_opened(int length, bool opens)
    {
        const string start = "https://example.com/";
        // The start is 20 characters long, so 2028 or 2029 letters bring the whole link to exactly
        // 2048 or 2049. The limit covers the full text, scheme included.
        LinkTest(start + new string('a', length - start.Length), opens);
    }

    /// <summary>
    /// A refused link must return false, leave the opener untouched and write a warning; an
    /// accepted one must reach the opener unchanged.
    /// </summary>
    static void LinkTest(string url, bool opens)
    {
        using var world = new KitWorld();
        Assert.Equal(opens, SafeLinks.Open(url));
        Assert.Equal(opens ? [url] : [], world.Opener.Opened);
        if (!opens) Assert.Contains(world.Warnings, w => w.StartsWith("Link not opened", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands for a system with no browser: it accepts the call but reports that nothing was
    /// opened.
    /// </summary>
    sealed class NoOpener : IUrlOpener
    {
        public bool Open(string url) => false;
    }

    sealed class RefusingClipboard : IClipboard
    {
        public bool SetText(string text) => false;
    }

    // Nothing here opens links: the link reaches the player through the clipboard, or written in the toast.
    [Theory]
    [InlineData(true, SafeLinks.CopiedTitle, "The link is on the clipboard")]
    [InlineData(false, "Link not opened", "No browser could be opened here: https://example.com/page")]
    public void A_link_nothing_can_open_is_copied_or_shown_and_the_player_still_has_it(bool clipboardWorks, string title, string says)
    {
        const string url = "https://example.com/page";
        using var world = new KitWorld();
        // Replaces the world's recording opener, so the result has to be read from the toast and
        // the clipboard and not from world.Opener.
        Application.Configure(new ApplicationOptions { DataDirectory = world.DataPath, UrlOpener = new NoOpener() });
        var memory = new MemoryClipboard();
        // In the refusing case the memory clipboard is not connected, which is why its text is
        // expected to stay null below.
        NativeClipboard.Port = clipboardWorks ? memory : new RefusingClipboard();

        // True although the opener refused, because the link still reached the player by another
        // way.
        Assert.True(SafeLinks.Open(url));
        var toast = Assert.Single(NativeToast.History);
        Assert.Equal(title, toast.Title);
        Assert.Contains(says, toast.Message, StringComparison.Ordinal);
        Assert.Equal(clipboardWorks ? url : null, memory.Text);
    }

    [Fact]
    public void JsonHelper_reads_the_Data_wrapper_and_writes_it_back()
    {
        using var world = new KitWorld();
        // Three inputs, three results: an empty list gives an empty array, a missing Data member
        // gives null, and text that is not JSON throws. Callers have to handle each of them.
        Assert.Empty(JsonHelper.FromJson<AdPlacementsServer>("{\"Data\": []}")!);
        Assert.Null(JsonHelper.FromJson<AdPlacementsServer>("{}"));
        Assert.Throws<FormatException>(() => JsonHelper.FromJson<AdPlacementsServer>("Sorry"));

        var items = JsonHelper.FromJson<AdPlacementsServer>(
            "{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"Network\",\"Use\":1,\"Extra\":5},{\"Use\":0}]}")!;
        Assert.Equal(2, items.Length);
        Assert.Equal(("MainMenu", "Network", 1), (items[0].Placement, items[0].PlacementType, items[0].Use));
        // Members absent from the JSON come back as empty strings, not null. The unknown member
        // Extra in the first entry is ignored.
        Assert.Equal(("", "", 0), (items[1].Placement, items[1].PlacementType, items[1].Use));

        var text = JsonHelper.ToJson([new AdPlacementsServer("LevelFailed", "Both", 1)]);
        Assert.Equal("{\"Data\":[{\"Placement\":\"LevelFailed\",\"PlacementType\":\"Both\",\"Use\":1}]}", text);
        Assert.Contains("\n", JsonHelper.ToJson([new AdPlacementsServer("a", "b", 0)], prettyPrint: true));
    }

    [Fact]
    public void Sync_record_is_absent_in_the_running_game_and_matched_by_exact_type_and_platform_when_present()
    {
        using var world = new KitWorld();
        var path = Path.Combine(world.DataPath, "ProjectSettings", "ProjectMeta.asset");
        SharedUtils.MetaPathOverride = path;
        // With no file at the path the record is null and IsSynced answers false instead of
        // throwing.
        Assert.Null(SharedUtils.GetMeta);
        Assert.False(SharedUtils.IsSynced(SharedUtils.SyncTypes.Project, "Google", false));

        var meta = new ProjectMeta(1001, "1.0.0",
            [new ProjectComplete("Google", "Project", isSynced: false)],
            [new AdComplete("Apple", "Interstitial", true)]);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonRecord.ToJson(meta, prettyPrint: true));

        Assert.Equal(1001, SharedUtils.GetMeta!.ProjectId);
        // The entry's own flag is not consulted.
        Assert.True(SharedUtils.IsSynced(SharedUtils.SyncTypes.Project, "Google", false));
        // The platform name is case-sensitive. The last argument picks the list to search: false
        // for the project entries, true for the ad entries, so Project with true finds nothing.
        Assert.False(SharedUtils.IsSynced(SharedUtils.SyncTypes.Project, "google", false));
        Assert.False(SharedUtils.IsSynced(SharedUtils.SyncTypes.Project, "Google", true));
        Assert.True(SharedUtils.IsSynced(SharedUtils.SyncTypes.Interstitial, "Apple", true));
        Assert.False(SharedUtils.IsSynced(SharedUtils.SyncTypes.Icon, "Apple", true));

        // The same property read the record successfully above and now throws, which shows that
        // the file is read again on each access and not cached.
        File.WriteAllText(path, "not json");
        Assert.Throws<FormatException>(() => SharedUtils.GetMeta);
    }

    /// <summary>
    /// The check list can be enumerated at once after this constructor, but the ad list is null and
    /// has to be tested before use.
    /// </summary>
    [Fact]
    public void Second_meta_constructor_starts_an_empty_check_list_and_no_ad_list()
    {
        var meta = new ProjectMeta(7, "2");
        Assert.Empty(meta.CheckList);
        Assert.Null(meta.AdCompleted);
        var ad = new AdComplete("Google", "Video", false);
        Assert.Equal(0, ad.SyncCounter);
        Assert.Empty(ad.FileName);
    }

    [Fact]
    public void Shared_data_starts_with_its_initial_values_in_every_new_world()
    {
        using (new KitWorld())
        {
            SharedUtils.ProjectID = 55;
            SharedUtils.Brand = Brands.Pinevault;
            SharedUtils.BackendBaseURL = "http://example.test/";
            // The setter drops the trailing slash, so request paths that begin with one can be
            // appended directly.
            Assert.Equal("http://example.test", SharedUtils.BackendBaseURL);
        }
        // Logs are off here so that the initial value of EnableLogs can be seen as false.
        using var world = new KitWorld(logs: false);
        Assert.Equal((-1, "", false, false, Brands.Stormholt, Platforms.Google, ProjectCategory.Arcade),
            (SharedUtils.GetProjectId, SharedUtils.Signature, SharedUtils.EnableLogs, SharedUtils.TestAds, SharedUtils.Brand, SharedUtils.Platform, SharedUtils.Category));
        Assert.NotEqual("http://example.test", SharedUtils.BackendBaseURL);
    }

    [Theory]
    // the deployment variable: the address every request goes to
    [InlineData(" http://backend.example:8080/ ", "http://backend.example:8080")]
    [InlineData("https://api.example", "https://api.example")]
    [InlineData("   ", SharedUtils.DefaultBackendBaseURL)]
    [InlineData(null, SharedUtils.DefaultBackendBaseURL)]
    public void The_backend_address_comes_from_the_variable_trimmed_else_the_default(string? variable, string address)
    {
        // The variable belongs to the whole process, so its earlier value is kept and put back in
        // the finally block.
        var before = Environment.GetEnvironmentVariable(SharedUtils.BackendUrlVariable);
        Environment.SetEnvironmentVariable(SharedUtils.BackendUrlVariable, variable);
        try
        {
            // Created after the variable is set, because the address is taken from it when the
            // shared values start afresh. Spaces and the final slash are removed; a blank or
            // missing variable gives the default.
            using var world = new KitWorld();
            Assert.Equal(address, SharedUtils.BackendBaseURL);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SharedUtils.BackendUrlVariable, before);
        }
    }
}
