/*
 * Tests of the NorvaneAds client against a local backend. Most start a RevenueWorld, call
 * StartWrapper, which runs the client through catalogue, cache cleaning and downloads, then take
 * the client from Client() and check its indices, views, files or logged requests. The standard
 * catalogue lists Alpha (2001) at 0 to 2 (icon.png, icon2.png, inter.png) and Beta (2002) at 3 to
 * 5 (icon.png, then inter.png and clip.mp4), and many expected values rest on that order. Others
 * build the component by hand in a KitWorld, with entries or canned answers of their own. The
 * client's cache limits and pending counts are static, so a test that changes a limit must put it
 * back.
 */
using System.Text.Json.Nodes;
using Funfair.Engine;
using Funfair.Game.Tests.Ads;
using Funfair.Kits.Analytics;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.CrossPromo;

/// <summary>The cross-promotion client: catalogue, cache, rotation and the five views.</summary>
public sealed class CrossPromoTests
{
    /// <summary>
    /// Reads through the Adfuse singleton, so call it after StartWrapper; without an instance or
    /// its ads component the forgiving operators give no protection and the test fails there or at
    /// the first use.
    /// </summary>
    static NorvaneAds Client() => Adfuse.Instance!._NorvaneAds!;

    /// <summary>
    /// Reads one pixel to tell which picture a view holds, which works because the test pictures
    /// are of one colour each. Integer halves pick the pixel: an 8 by 8 picture is read at (4, 4).
    /// </summary>
    static Color Centre(Image? image)
    {
        // The conditional access lets one assertion catch both a view without an image and an
        // image without a texture.
        Assert.NotNull(image?.Texture);
        return image.Texture.GetPixel(image.Texture.Width / 2, image.Texture.Height / 2);
    }

    /// <summary>
    /// Project 2004 starts as a copy of Beta but has a video as its one creative, so it lacks both
    /// kinds that a project needs and must be absent from the catalogue.
    /// </summary>
    [Fact]
    public async Task Only_projects_with_an_icon_and_an_interstitial_are_kept_with_one_warning_per_entry()
    {
        await using var world = await RevenueWorld.StartAsync(change: p =>
        {
            // A deep clone, because the next lines overwrite the id, signature and creatives, and
            // on a shared object those writes would change Beta as well.
            p[2004] = (JsonObject)p[RevenueWorld.Beta].DeepClone();
            p[2004]["Id"] = 2004;
            p[2004]["Signature"] = "TEST-signature-of-project-2004-not-a-key";
            p[2004]["Creatives"] = new JsonArray(new JsonObject { ["AdType"] = 4, ["File"] = "clip.mp4" });
        });
        // The backend's projects must be changed before this call, since it is the start that
        // fetches the catalogue.
        world.StartWrapper();
        var ads = Client();
        Assert.Equal([RevenueWorld.Alpha, RevenueWorld.Beta], ads.crossPromoURLs.Select(e => e.Project).Distinct());
        Assert.Equal(1, world.Kit.Count("Tollwick: Interstitial Ad Hasn't Been Synced"));
        // A project missing both kinds gets one line with the two names run together, not one line
        // for each kind.
        Assert.Equal(1, world.Kit.Count("Tollwick: Icon AdInterstitial Ad Hasn't Been Synced"));
        // The promo messages of each project, in answer order; a project without any keeps an empty list.
        Assert.Equal(["Quest on!", "Alpha is here."], ads.crossPromoData.Single(d => d.Project == RevenueWorld.Alpha).PromoMessage);
        Assert.Empty(ads.crossPromoData.Single(d => d.Project == RevenueWorld.Beta).PromoMessage);
        // An empty message list gives an empty text rather than an exception or null.
        Assert.Equal("", ads.GetPromoText(RevenueWorld.Beta));
    }

    /// <summary>
    /// A folder goes when three things hold: its name is a number, it holds the cache marker, and
    /// its project is not in the catalogue. Each item set up here except 2999 fails at least one of
    /// these and must survive.
    /// </summary>
    [Fact]
    public async Task Cleaning_removes_only_the_clients_own_folders_of_projects_no_longer_promoted()
    {
        await using var world = await RevenueWorld.StartAsync();
        string Folder(string name)
        {
            var path = Path.Combine(world.DataPath, name);
            Directory.CreateDirectory(path);
            return path;
        }
        // Alpha is still promoted, so its folder stays, and so does a file in it that no link
        // names: cleaning works on whole folders, while stray files are dealt with by the cache
        // limits.
        var kept = Folder(RevenueWorld.Alpha.ToString());
        File.WriteAllText(Path.Combine(kept, NorvaneAds.CacheMarker), "");
        File.WriteAllText(Path.Combine(kept, "old-creative.png"), "named by no link");
        // Numeric, marked and not promoted: the one folder that is to be deleted.
        var gone = Folder("2999");
        File.WriteAllText(Path.Combine(gone, NorvaneAds.CacheMarker), "");
        // Numeric and not promoted, but without the marker, so it counts as somebody else's data
        // and is left alone.
        var usersOwn = Folder("3000");
        File.WriteAllText(Path.Combine(usersOwn, "photo.jpg"), "mine");
        Folder("notes");
        // A number as a file name must not lead to a deletion either, nor stop the cleaning of the
        // real folders.
        File.WriteAllText(Path.Combine(world.DataPath, "4000"), "a file, not a folder");

        world.StartWrapper();
        Assert.True(File.Exists(Path.Combine(kept, "old-creative.png")));
        Assert.False(Directory.Exists(gone));
        Assert.True(File.Exists(Path.Combine(usersOwn, "photo.jpg")));
        Assert.True(Directory.Exists(Path.Combine(world.DataPath, "notes")));
        Assert.True(File.Exists(Path.Combine(world.DataPath, "4000")));
    }

    /// <summary>
    /// Two worlds run one after the other on the same data folder, which stands for two launches of
    /// one installation. The path is chosen here so that the files outlast the first world, and the
    /// test deletes it itself.
    /// </summary>
    [Fact]
    public async Task Cached_creatives_cost_no_request_and_a_failed_download_is_tried_again_at_the_next_launch()
    {
        var data = Path.Combine(Path.GetTempPath(), "funfair-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var first = await RevenueWorld.StartAsync(dataPath: data))
            {
                // The server loses one file after loading its catalogue.
                File.Delete(Path.Combine(first.Backend.DataDirectory, "ads", RevenueWorld.Beta.ToString(), "clip.mp4"));
                first.StartWrapper();
                // All six creatives are asked for, including the one that fails: a 404 does not
                // stop the rest.
                Assert.Equal(6, first.Requests("GET /norvaneads/ads/"));
                Assert.Equal(1, first.Kit.Count("Tollwick: Ads download Failed.HTTP/1.1 404"));
                // The failed download leaves no file behind. An empty or partial one would pass
                // for a cached creative at the next launch and the clip would not be asked for
                // again.
                Assert.False(File.Exists(Path.Combine(data, RevenueWorld.Beta.ToString(), "clip.mp4")));
                Assert.True(File.Exists(Path.Combine(data, RevenueWorld.Beta.ToString(), "inter.png")));
            }
            await using (var second = await RevenueWorld.StartAsync(dataPath: data))
            {
                second.StartWrapper();
                // Five files are found in the cache, so the single request is for the clip that
                // failed before.
                Assert.Equal(["GET /norvaneads/ads/2002/clip.mp4"], second.AllRequests.Where(r => r.StartsWith("GET /norvaneads/ads/", StringComparison.Ordinal)));
                Assert.True(File.Exists(Path.Combine(data, RevenueWorld.Beta.ToString(), "clip.mp4")));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Decoded size depends on the kind of view: the 4096 square icon comes out at 256 square, a
    /// sixteenth of each side, and the 2560 by 1440 interstitial at 1280 by 720, half of each side
    /// with its proportions kept.
    /// </summary>
    [Fact]
    public async Task Pictures_are_decoded_once_shrunk_to_what_their_view_needs_and_reused_at_every_rotation()
    {
        var creatives = new Dictionary<string, byte[]>
        {
            ["2001/icon.png"] = RevenueWorld.Png(4096, 4096, new Color(1f, 0f, 0f)),
            ["2001/inter.png"] = RevenueWorld.Png(2560, 1440, new Color(0f, 0f, 1f)),
        };
        await using var world = await RevenueWorld.StartAsync(creatives: creatives);
        world.StartWrapper();
        var ads = Client();

        var icon = ads.GetIcon(RevenueWorld.Alpha)!;
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        Assert.Equal(new Color(1f, 0f, 0f), icon.GetPixel(128, 128));
        ads.ShowIcon();
        // At twelve seconds a turn, 50 seconds give four turns, from index 0 to 1, 3, 0 and 1, so
        // Alpha's first icon comes round again.
        world.Host.StepSeconds(50f); // rotations through every icon and back
        // Same compares references, so a picture decoded a second time would fail here even with
        // equal pixels.
        Assert.Same(icon, ads.GetIcon(RevenueWorld.Alpha));

        var inter = ads.ReadImage(ads.crossPromoURLs.Single(e => e.FileLink == "2001/inter.png"))!;
        Assert.Equal((1280, 720), (inter.Width, inter.Height));
        Assert.Same(inter, ads.ReadImage(ads.crossPromoURLs.Single(e => e.FileLink == "2001/inter.png")));
    }

    /// <summary>
    /// Two runs, first with the file limit lowered, then with the byte limit. Both limits are
    /// static and outlive the worlds, so they are saved first and restored in the finally block
    /// even when an assertion fails.
    /// </summary>
    [Fact]
    public async Task The_cache_keeps_to_its_count_and_bytes_and_lets_unlisted_files_go_first()
    {
        var data = Path.Combine(Path.GetTempPath(), "funfair-cache-caps-" + Guid.NewGuid().ToString("N"));
        var (files, bytes) = (NorvaneAds.MaxCacheFiles, NorvaneAds.MaxCacheBytes);
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(data, RevenueWorld.Alpha.ToString())).FullName;
            // With the marker the folder counts as the client's own, so the strays put in it are
            // open to removal.
            File.WriteAllText(Path.Combine(folder, NorvaneAds.CacheMarker), "");
            for (int i = 0; i < 20; i++)
            {
                var stray = Path.Combine(folder, $"old-{i}.png");
                File.WriteAllBytes(stray, new byte[1000]);
                // The strays get distinct ages, from 30 days for old-0.png down to 11 days for
                // old-19.png, all older than anything this run downloads.
                File.SetLastWriteTimeUtc(stray, DateTime.UtcNow.AddDays(-30 + i));
            }
            // Four of the six creatives fit, which takes in Alpha's three and Beta's icon. The
            // limit has to be set before the wrapper starts, as it cuts the catalogue itself and
            // not just the downloads.
            NorvaneAds.MaxCacheFiles = 4;
            await using (var world = await RevenueWorld.StartAsync(dataPath: data))
            {
                world.StartWrapper();
                var ads = Client();
                Assert.Equal(4, ads.crossPromoURLs.Count);
                Assert.Contains(world.Kit.Infos, l => l.Contains("only the first 4 are kept", StringComparison.Ordinal));
                Assert.Equal(4, world.Requests("GET /norvaneads/ads/"));
                // Equality in both directions: the four listed files are there and all twenty
                // strays are gone, although a project still promoted owns the folder.
                Assert.Equal(ads.crossPromoURLs.Select(e => e.FileLink).Order(), CachedFiles(data));
            }

            // Room for the first two creatives only: the rest are not fetched, and nothing goes over.
            NorvaneAds.MaxCacheFiles = files;
            // The limit is the exact size of two small icons, so the second one still fits when it
            // fills the cache to the last byte, and the third creative does not.
            var two = RevenueWorld.Png(8, 8, new Color(1f, 0f, 0f)).Length + RevenueWorld.Png(8, 8, new Color(0f, 1f, 0f)).Length;
            NorvaneAds.MaxCacheBytes = two;
            // The first run left four files here, which would otherwise count towards the new
            // limit and save requests.
            Directory.Delete(data, recursive: true);
            await using (var world = await RevenueWorld.StartAsync(dataPath: data))
            {
                world.StartWrapper();
                Assert.Equal(["2001/icon.png", "2001/icon2.png"], CachedFiles(data));
                // Creatives without room are not even requested, so a full cache costs no traffic.
                Assert.Equal(2, world.Requests("GET /norvaneads/ads/"));
                Assert.Contains(world.Kit.Infos, l => l.Contains("cache full", StringComparison.Ordinal));
                Assert.True(Directory.GetFiles(data, "*.png", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) <= two);
            }
        }
        finally
        {
            (NorvaneAds.MaxCacheFiles, NorvaneAds.MaxCacheBytes) = (files, bytes);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Lists the cache in the form of a file link, such as "2001/icon.png", with a forward slash on
    /// every system so that it compares with FileLink. Folders without a number for a name and the
    /// marker files are left out. Ordinal order puts "icon.png" before "icon2.png", because the dot
    /// sorts before the digit.
    /// </summary>
    static string[] CachedFiles(string data) =>
        Directory.GetDirectories(data).Where(d => int.TryParse(Path.GetFileName(d), out _))
            .SelectMany(d => Directory.GetFiles(d).Where(f => Path.GetFileName(f) != NorvaneAds.CacheMarker)
                .Select(f => Path.GetFileName(d) + "/" + Path.GetFileName(f)))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Takes the order from the backend's own request log and compares it with the catalogue, so a
    /// download started out of turn shows up as a difference.
    /// </summary>
    [Fact]
    public async Task Downloads_run_one_at_a_time_in_catalogue_order_and_the_events_come_after_the_last()
    {
        await using var world = await RevenueWorld.StartAsync();
        var raised = new List<string>();
        // Each handler writes down the state it sees: "loaded:True" means FetchCompleted was
        // already set when the event came, and "video:True" means the video event passed a null
        // player. They are attached before the start so that neither event is missed.
        NorvaneAds.OnNorvaneAdsLoaded += () => raised.Add("loaded:" + Client().FetchCompleted);
        NorvaneAds.OnNorvaneAdsVideoLoaded += player => raised.Add("video:" + (player == null));
        world.StartWrapper();
        Assert.Equal(Client().crossPromoURLs.Select(e => "GET /norvaneads/ads/" + e.FileLink),
            world.AllRequests.Where(r => r.StartsWith("GET ", StringComparison.Ordinal) && r.Contains("/ads/", StringComparison.Ordinal)));
        Assert.Equal(["loaded:True", "video:True"], raised);
    }

    /// <summary>
    /// Three bad creatives with three outcomes: one byte over the size limit is refused during
    /// download, one pixel over the width limit is stored but not shown, and bytes that are no
    /// picture are stored, then deleted when the first attempt to show them fails.
    /// </summary>
    [Fact]
    public async Task A_creative_over_the_size_cap_is_not_kept_and_one_that_does_not_decode_is_deleted_and_fetched_again()
    {
        var data = Path.Combine(Path.GetTempPath(), "funfair-bad-creatives-" + Guid.NewGuid().ToString("N"));
        var creatives = new Dictionary<string, byte[]>
        {
            ["2001/icon.png"] = new byte[NorvaneAds.MaxImageBytes + 1],
            ["2001/icon2.png"] = RevenueWorld.Png(NorvaneAds.MaxImageSide + 1, 1, new Color(0f, 1f, 0f)),
            ["2002/inter.png"] = "this is no picture"u8.ToArray(),
        };
        try
        {
            await using (var world = await RevenueWorld.StartAsync(creatives: creatives, dataPath: data))
            {
                world.StartWrapper();
                var ads = Client();
                Assert.Contains(world.Kit.Infos, l => l.StartsWith($"Tollwick: Ads download Failed.Answer too large: more than {NorvaneAds.MaxImageBytes} bytes", StringComparison.Ordinal));
                Assert.False(File.Exists(Path.Combine(data, "2001", "icon.png")));

                // Alpha's first icon is missing and its second too wide: neither is shown.
                ads.ShowIcon();
                // The first call lands on index 0 and this one on index 1, so both of Alpha's
                // icons have been tried when the view is found missing.
                ads.ShowIcon();
                Assert.Null(ads.iconView);
                Assert.Contains(world.Kit.Infos, l => l.Contains("over 4096 on a side", StringComparison.Ordinal));

                // Selection moves on from the current index, so starting from 2, Alpha's
                // interstitial, the next one found is Beta's with the undecodable file.
                ads.currentInterstitial = 2; // the next interstitial is Beta's
                Assert.False(ads.ShowInterstitial()); // reported as not shown, so the facade falls back to the network
                Assert.Empty(GameObject.FindObjectsByType<NorvaneAdsInterstitial>());
                // Deleting the file is what makes the next launch ask for it again; left in place
                // it would count as cached and fail each time.
                Assert.False(File.Exists(Path.Combine(data, "2002", "inter.png")));
            }
            await using (var again = await RevenueWorld.StartAsync(creatives: creatives, dataPath: data))
            {
                again.StartWrapper();
                Assert.Equal(1, again.Requests("GET /norvaneads/ads/2002/inter.png"));
                Assert.Equal(0, again.Requests("GET /norvaneads/ads/2001/icon2.png")); // kept: it reads, it is only too wide to show
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The entry belongs to project 2001, so the link must start with exactly "2001/": "02001/" is
    /// the same number but a different text and is refused. The rest must be one name of at most
    /// 128 characters, with no separator of either kind, no space and no letter outside ASCII. The
    /// row ending in a line break matters because "$" in a .NET pattern also matches just before a
    /// final newline.
    /// </summary>
    [Theory]
    [InlineData("2001/icon.png", true)]
    [InlineData("2001/Icon_2-new.v2.PNG", true)]
    [InlineData("2001/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.png", true)]  // a name of 128 characters, the longest
    [InlineData("2001/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.png", false)]
    [InlineData("2001/..", false)]
    [InlineData("2001/.", false)]
    [InlineData("2001/", false)]
    [InlineData("2001/../2002/icon.png", false)]
    [InlineData("2001/sub/icon.png", false)]
    [InlineData("2001\\icon.png", false)]
    [InlineData("../2001/icon.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows/icon.png", false)]
    [InlineData("2002/icon.png", false)] // another project's folder
    [InlineData("02001/icon.png", false)]
    [InlineData("2001/icon .png", false)]
    [InlineData("2001/icön.png", false)]
    [InlineData("2001/icon.png\n", false)]
    [InlineData("", false)]
    public void A_file_link_is_exactly_the_project_number_and_a_plain_file_name(string link, bool accepted)
    {
        using var world = new KitWorld();
        var entry = new CrossPromoURL { Project = 2001, FileLink = link, AdType = 1 };
        Assert.Equal(accepted, NorvaneAds.IsSafeFileLink(entry));
        // A refusal writes one line naming the project and an accepted link writes none, so a
        // dropped creative can be traced in the log.
        Assert.Equal(accepted ? 0 : 1, world.Count("Tollwick: Creative of project 2001 refused"));
    }

    // Creative types in catalogue order, the display kind, the choices of successive steps.
    [Theory]
    [InlineData(new[] { 1, 2, 2, 1, 4, 1 }, AdTypes.ICON, new[] { 0, 3, 5, 0, 3 })]
    [InlineData(new[] { 1, 2, 2, 1, 4, 1 }, AdTypes.BANNER, new[] { 0, 3, 5, 0 })]
    [InlineData(new[] { 1, 2, 2, 1, 4, 1 }, AdTypes.INTERSTITIAL, new[] { 1, 2, 1 })]
    [InlineData(new[] { 1, 2, 2, 1, 4, 1 }, AdTypes.NATIVE, new[] { 1, 2, 1 })]
    [InlineData(new[] { 1, 2, 2, 1, 4, 1 }, AdTypes.VIDEO, new[] { 4, 4 })]
    [InlineData(new[] { 1, 2 }, AdTypes.VIDEO, new[] { -1, -1 })]
    [InlineData(new[] { 1, 2 }, AdTypes.REWARDED, new[] { -1 })]
    public void Each_kind_steps_through_its_creatives_in_catalogue_order_and_wraps(int[] types, AdTypes kind, int[] choices)
    {
        // For the types 1, 2, 2, 1, 4, 1 the icons sit at 0, 3 and 5. Starting from -1, successive
        // steps give 0, 3, 5 and then 0 again. Interstitials and natives both use type 2 at 1 and
        // 2, a lone video at 4 follows itself, and a kind with no creative stays at -1.
        using var world = new KitWorld();
        var ads = new GameObject("Ads").AddComponent<NorvaneAds>();
        for (int i = 0; i < types.Length; i++)
            ads.crossPromoURLs.Add(new CrossPromoURL { AdType = types[i], Project = 100 + i, FileLink = $"{100 + i}/f.png" });
        // Maps a kind to the index the client keeps for it. REWARDED falls to the default of -1,
        // so its row shows that the call passes without an exception and leaves the checked
        // indices alone.
        int Index() => kind switch
        {
            AdTypes.ICON => ads.currentIcon,
            AdTypes.BANNER => ads.currentBanner,
            AdTypes.INTERSTITIAL => ads.currentInterstitial,
            AdTypes.NATIVE => ads.currentNative,
            AdTypes.VIDEO => ads.currentVideo,
            _ => -1,
        };
        foreach (var expected in choices)
        {
            // The current place goes in as an argument and the result comes back through the
            // kind's own field, which is why Index() is read again after the call.
            ads.SelectNextAd(kind, Index());
            Assert.Equal(expected, Index());
        }
        // Projects are numbered 100 plus the position, so a banner that ends at index 0 must
        // report project 100.
        if (kind == AdTypes.BANNER) Assert.Equal(100 + choices[^1], ads.currentBannerProject);
        // The other kinds kept their own places.
        if (kind != AdTypes.ICON) Assert.Equal(-1, ads.currentIcon);
        if (kind != AdTypes.NATIVE) Assert.Equal(-1, ads.currentNative);
    }

    /// <summary>
    /// Banners step through the icon creatives, but the picture comes from the chosen project's
    /// first icon. After two calls the index is at icon2.png while the view still shows the colour
    /// of icon.png.
    /// </summary>
    [Fact]
    public async Task The_banner_shows_the_projects_first_icon_with_the_chosen_creatives_name_and_link()
    {
        await using var world = await RevenueWorld.StartAsync();
        world.StartWrapper();
        var ads = Client();
        ads.ShowBanner();
        ads.ShowBanner(); // the second icon creative of Alpha
        Assert.Equal("2001/icon2.png", ads.crossPromoURLs[ads.currentBanner].FileLink);
        var view = ads.bannerView!;
        Assert.Equal(RevenueWorld.ColourOf(RevenueWorld.Alpha, "icon.png"), Centre(view.Components.Icon));
        Assert.Equal("Alpha Quest", view.Components.Name!.Value);
        // Alpha has two promo messages and either may be picked, so the test accepts both.
        Assert.Contains(view.Components.PromoText!.Value, (string[])["Quest on!", "Alpha is here."]);
        Assert.Single(GameObject.FindObjectsByType<NorvaneAdsBanner>()); // the kept view was refilled

        ads.ShowBanner(); // Beta's icon: the picture is Beta's own, not the catalogue's first icon
        Assert.Equal(RevenueWorld.Beta, ads.currentBannerProject);
        Assert.Equal(RevenueWorld.ColourOf(RevenueWorld.Beta, "icon.png"), Centre(ads.bannerView!.Components.Icon));
    }

    /// <summary>
    /// Requests made before the catalogue is ready are held and counted, one counter for the loaded
    /// event and one for video. A held request must not put an ad into a scene the player has since
    /// moved to, with the main menu as the exception.
    /// </summary>
    [Fact]
    public async Task A_request_waiting_for_the_catalogue_is_dropped_by_a_scene_change_except_into_the_main_menu()
    {
        await using var world = await RevenueWorld.StartAsync();
        SceneManager.Register("MainMenu", () => { });
        SceneManager.Register("Elsewhere", () => { });
        // Returning without waiting for the catalogue leaves FetchCompleted false, and the calls
        // below are held just because of that.
        world.StartWrapper(waitForCrossPromo: false);
        var ads = Client();
        Assert.False(ads.FetchCompleted);

        ads.ShowIcon();
        ads.ShowVideo(null);
        Assert.Equal((1, 1), (NorvaneAds.PendingLoaded, NorvaneAds.PendingVideoLoaded));
        world.Host.LoadScene("Elsewhere");
        Assert.Equal((0, 0), (NorvaneAds.PendingLoaded, NorvaneAds.PendingVideoLoaded));

        ads.ShowIcon();
        world.Host.LoadScene("MainMenu");
        Assert.Equal(1, NorvaneAds.PendingLoaded);
        // Completing the fetch runs the held request: the icon view appears in the scene now
        // loaded and the counter falls back to zero.
        Assert.True(world.Host.RunUntil(() => ads.FetchCompleted, 600));
        Assert.NotNull(ads.iconView);
        Assert.Equal("MainMenu", ads.iconView.GameObject.Scene.Name);
        Assert.Equal(0, NorvaneAds.PendingLoaded);
    }

    /// <summary>
    /// Icons sit at 0, 1 and 3, so the expected indices run 0, 1, 3 and back to 0.
    /// </summary>
    [Fact]
    public async Task The_icon_rotates_every_twelve_seconds_of_game_time_in_one_view_and_one_tap_opens_once()
    {
        await using var world = await RevenueWorld.StartAsync();
        world.StartWrapper();
        var ads = Client();
        ads.ShowIcon();
        var view = ads.iconView!;
        Assert.Equal(0, ads.currentIcon);
        ads.ShowIcon(); // a fill from outside restarts the wait rather than adding a second timer
        Assert.Equal(1, ads.currentIcon);

        world.Host.StepSeconds(11.5f);
        Assert.Equal(1, ads.currentIcon);
        // This brings the wait to 12.5 seconds since the second fill. Had that fill added a timer
        // of its own, both would have fired by now and moved the index on to 0 instead of 3.
        world.Host.StepSeconds(1f);
        Assert.Equal(3, ads.currentIcon); // Beta's icon
        // The wait runs on scaled time, so at scale 0 even 30 seconds bring no turn.
        Time.TimeScale = 0f;
        world.Host.StepSeconds(30f);
        Assert.Equal(3, ads.currentIcon);
        Time.TimeScale = 1f;
        world.Host.StepSeconds(12.5f);
        Assert.Equal(0, ads.currentIcon); // wrapped
        Assert.Single(GameObject.FindObjectsByType<NorvaneAdsIcon>());
        Assert.Same(view, ads.iconView);

        // The view has been filled several times by now, so a click handler added at each fill
        // would open the store more than once and report as many clicks.
        Assert.True(world.Host.Click("IconAd (Landscape)(Clone)/DownloadBtn"));
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.norvane.test2001"], world.Kit.Opener.Opened);
        Assert.Single(AnalyticsSdk.Events, e => e.Id == "NorvaneAds:Clicked:Google:ICON:Alpha Quest");
    }

    /// <summary>
    /// The countdown must run on unscaled time: the ad is shown while the game is paused, and a
    /// scaled wait could keep the player from closing it.
    /// </summary>
    [Fact]
    public async Task The_interstitial_closes_after_three_real_seconds_even_at_the_pause_time_scale()
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper();
        Time.TimeScale = WendraSettings.GetPauseTimeScale();
        Assert.True(wrapper.ShowCrosspromoInterstitial());
        var view = GameObject.FindFirstObjectByType<NorvaneAdsInterstitial>()!;
        Assert.Equal(RevenueWorld.ColourOf(RevenueWorld.Alpha, "inter.png"), Centre(view.Components.AdImage));
        Assert.Equal(RevenueWorld.ColourOf(RevenueWorld.Alpha, "icon.png"), Centre(view.Components.Icon));

        world.Host.StepSeconds(2.9f);
        Assert.False(view.Components.CloseBtn!.Interactable);
        // After 2.9 of 3 seconds the ring is about 0.97 full.
        Assert.InRange(view.Components.CloseFill!.FillAmount, 0.9f, 0.99f);
        const string path = "InterstitialAd (Landscape)(Clone)/";
        // The click finds the button, hence True, but the button is not yet interactable, so the
        // ad must still be there afterwards.
        Assert.True(world.Host.Click(path + "CloseBtn"));
        Assert.False(view.IsDestroyed);

        // 3.1 seconds in all, just past the wait.
        world.Host.StepSeconds(0.2f);
        Assert.True(view.Components.CloseBtn.Interactable);
        Assert.True(world.Host.Click(path + "Back/Bar/DownloadBtn"));
        Assert.Single(world.Kit.Opener.Opened);
        Assert.False(view.IsDestroyed); // the store opens, the ad stays
        Assert.True(world.Host.Click(path + "CloseBtn"));
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public async Task Successive_interstitials_and_native_views_alternate_between_projects_on_their_own_indices()
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper();
        var ads = Client();
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            wrapper.ShowCrosspromoInterstitial();
            names.Add(ads.crossPromoURLs[ads.currentInterstitial].Name);
        }
        Assert.Equal(["Alpha Quest", "Beta Blast", "Alpha Quest"], names);
        // Interstitials are not reused as the icon and banner views are: three calls leave three
        // views, and DestroyAd clears them together.
        Assert.Equal(3, GameObject.FindObjectsByType<NorvaneAdsInterstitial>().Count);
        ads.DestroyAd(AdTypes.INTERSTITIAL);
        // Destruction is checked after a step, and with inactive objects included so that a view
        // merely hidden would still be found.
        world.Host.Step();
        Assert.Empty(GameObject.FindObjectsByType<NorvaneAdsInterstitial>(includeInactive: true));

        ads.ShowNativeAd();
        // The interstitial index stands at Alpha's after three turns, so a shared index would have
        // moved on to Beta here. Alpha's name shows that native views start from a place of their
        // own.
        Assert.Equal("Alpha Quest", ads.nativeView!.Components.Name!.Value);
        Assert.Equal(RevenueWorld.ColourOf(RevenueWorld.Alpha, "inter.png"), Centre(ads.nativeView.Components.AdImage));
        Assert.True(wrapper.ShowCrosspromoNativeAdWithPosition(300, 200));
        // A positioned native view comes in addition to the kept one, and hiding further down
        // removes both.
        Assert.Equal(2, GameObject.FindObjectsByType<NorvaneAdsNative>().Count);
        ads.DestroyAd((AdTypes)99); // no such kind: nothing
        world.Host.Step();
        Assert.Equal(2, GameObject.FindObjectsByType<NorvaneAdsNative>().Count);
        AdsManager.HideCrosspromoNativeAd();
        world.Host.Step();
        Assert.Empty(GameObject.FindObjectsByType<NorvaneAdsNative>(includeInactive: true));
    }

    /// <summary>
    /// Alpha is given a clip as well, because Beta's alone would leave nothing to alternate with.
    /// Alpha comes first in the catalogue, so its clip plays first.
    /// </summary>
    [Fact]
    public async Task Videos_play_one_after_another_in_the_kept_view_wrapping_around()
    {
        await using var world = await RevenueWorld.StartAsync(change: p =>
        {
            var alpha = (JsonArray)p[RevenueWorld.Alpha]["Creatives"]!;
            alpha.Add(new JsonObject { ["AdType"] = 4, ["File"] = "clip.mp4" });
        });
        var wrapper = world.StartWrapper();
        var ads = Client();
        wrapper.ShowCrosspromoVideo();
        var view = ads.videoView!;
        var played = new List<string> { Path.GetRelativePath(world.DataPath, view.player!.Url) };
        // No decoder in the headless host: each clip shows the still card for a few seconds, then ends.
        for (int i = 0; i < 2; i++)
        {
            // Taken afresh on each pass, so the wait ends when the address differs from the clip
            // now playing; two passes add two clips to the first.
            var before = view.player.Url;
            Assert.True(world.Host.RunUntil(() => view.player.Url != before, 600));
            played.Add(Path.GetRelativePath(world.DataPath, view.player.Url));
        }
        Assert.Equal(["2001/clip.mp4", "2002/clip.mp4", "2001/clip.mp4"], played.Select(p => p.Replace('\\', '/')));
        Assert.Same(view, ads.videoView);
        AdsManager.HideCrosspromoVideo();
        world.Host.Step();
        Assert.Empty(GameObject.FindObjectsByType<NorvaneAdsVideo>(includeInactive: true));
    }

    [Theory]
    [InlineData(Platforms.Google, "Google")]
    [InlineData(Platforms.Apple, "Apple")]
    [InlineData(Platforms.Amazon, "Amazon")]
    [InlineData(Platforms.UDP, "Google")] // a UDP build reports as Google
    public async Task Each_view_reports_its_display_with_the_platform_kind_and_application(Platforms platform, string reported)
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper();
        // The platform changes after the start but before any view is shown, so the expected names
        // hold only if the platform is read when a display is reported.
        WendraSettings.Instance.Platform = platform;
        WendraSettings.OverrideSharedData();
        var ads = Client();
        ads.ShowIcon();
        ads.ShowBanner();
        wrapper.ShowCrosspromoInterstitial();
        ads.ShowNativeAd();
        ads.ShowVideo(null);
        var ids = AnalyticsSdk.Events.Where(e => e.Category == "design").Select(e => e.Id).ToArray();
        // The ids follow the order of the calls above. The video names Beta because Alpha has no
        // clip in the standard catalogue.
        Assert.Equal(
            [$"NorvaneAds:Displayed:{reported}:ICON:Alpha Quest", $"NorvaneAds:Displayed:{reported}:BANNER:Alpha Quest",
             $"NorvaneAds:Displayed:{reported}:INTERSTITIAL:Alpha Quest", $"NorvaneAds:Displayed:{reported}:NATIVE:Alpha Quest",
             $"NorvaneAds:Displayed:{reported}:VIDEO:Beta Blast"], ids);
    }

    /// <summary>
    /// The colon also separates the parts of an event id, so this name yields one part more than
    /// usual; the rule is that it is neither replaced nor escaped.
    /// </summary>
    [Fact]
    public void An_application_name_with_a_colon_goes_into_the_event_id_unchanged()
    {
        using var world = new KitWorld();
        Assert.Equal("NorvaneAds:Clicked:Google:NATIVE:Dusk: Racer",
            Adfuse_GameAnalytics.DesignEventId(Adfuse_GameAnalytics.ClickedPrefix, AdTypes.NATIVE, "Dusk: Racer"));
    }

    /// <summary>
    /// The links are set on the view directly, so it is the check in OpenURL that has to stop them.
    /// A refused link must not count as a click either, which the last assertion covers.
    /// </summary>
    [Fact]
    public async Task A_store_link_that_is_not_a_web_or_store_link_is_never_opened()
    {
        await using var world = await RevenueWorld.StartAsync();
        world.StartWrapper();
        var ads = Client();
        ads.ShowIcon();
        var view = ads.iconView!;
        view.appURL = "file:///etc/passwd";
        view.OpenURL();
        view.appURL = "javascript:alert(1)";
        view.OpenURL();
        Assert.Empty(world.Kit.Opener.Opened);
        Assert.DoesNotContain(AnalyticsSdk.Events, e => e.Id.StartsWith("NorvaneAds:Clicked", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_project_id_the_client_stops_at_once_and_stays_not_ready()
    {
        await using var world = await RevenueWorld.StartAsync();
        // Set before the start, because the client checks the id before its first request. The
        // start does not wait for the catalogue, as none will be fetched.
        WendraSettings.Instance.ProjectID = -1;
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        world.Host.StepSeconds(1f);
        Assert.Contains("Tollwick: Project Id Not Created. Sync Project First", world.Kit.Infos);
        Assert.False(wrapper.IsCrossPromoInitialized());
        // The wrapper answers false instead of holding the request, so the caller learns that no
        // ad was shown.
        Assert.False(wrapper.ShowCrosspromoInterstitial());
        Assert.Equal(0, world.Requests("/norvaneads/"));
    }

    /// <summary>
    /// A positioned video is a view apart from the one kept in videoView. When its clip ends, the
    /// follow-up goes to the kept view, created at that moment, and the positioned one keeps its
    /// place and address.
    /// </summary>
    [Fact]
    public async Task When_a_positioned_clip_ends_the_next_one_plays_in_the_kept_view_and_the_positioned_view_stays()
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper();
        var ads = Client();
        Assert.True(wrapper.ShowCrosspromoVideoWithPosition(400, 300));
        var positioned = GameObject.FindFirstObjectByType<NorvaneAdsVideo>()!;
        Assert.Null(ads.videoView);
        Assert.Equal(new System.Numerics.Vector2(400, 300), positioned.VideoObject!.AnchoredPosition);
        var clip = positioned.player!.Url;

        Assert.True(world.Host.RunUntil(() => ads.videoView != null, 600));
        Assert.NotSame(positioned, ads.videoView);
        Assert.Equal(clip, positioned.player.Url);
        Assert.Equal(2, GameObject.FindObjectsByType<NorvaneAdsVideo>().Count);
    }

    [Fact]
    public async Task A_portrait_game_loads_the_portrait_view_templates()
    {
        var data = Path.Combine(Path.GetTempPath(), "funfair-portrait-ads-" + Guid.NewGuid().ToString("N"));
        await using (var world = await RevenueWorld.StartAsync(dataPath: data))
        {
            // The size must be set before the start, by the end of which all five templates have
            // been loaded for the orientation.
            Screen.SetSize(720, 1280);
            world.StartWrapper();
            var ads = Client();
            Assert.All([ads.IconTemplate, ads.BannerTemplate, ads.InterstitialTemplate, ads.NativeAdTemplate, ads.VideoAdTemplate],
                t => Assert.EndsWith("(Portrait)", t!.Name, StringComparison.Ordinal));
            ads.ShowBanner();
            Assert.Equal("BannerAd (Portrait)(Clone)", ads.bannerView!.GameObject.Name);
        }
        // Deleted after the world has been disposed, so that nothing of it is still using the
        // folder.
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// The projects answer is two JSON documents on two lines: the project list first, the promo
    /// messages second. The row with just the first line fails for want of the second.
    /// </summary>
    const string Projects = "{\"Data\": [{\"Id\": 7}]}\n{\"Data\": [{\"Project\": 7, \"PromoMessage\": \"Hi\"}]}";
    /// <summary>
    /// Project 7 has an icon but no interstitial, so it is read correctly and then dropped, which
    /// leaves an empty catalogue.
    /// </summary>
    const string IconOnlyCreatives = "{\"Data\": [{\"Name\": \"Seven\", \"Project\": 7, \"AdType\": 1, \"FileLink\": \"7/i.png\"}]}";

    // projects answer and status, creatives answer (null: not asked), the line that ends the chain, whether the cache is cleaned
    public static TheoryData<string, int, string?, string, bool> OddAnswers => new()
    {
        { "", 500, null, "500", false },
        { "No Promo Message Synced\n", 200, null, "Answer " + NorvaneAds.ProjectsPath, false },
        { "Sorry, unknown project", 200, null, "Answer of " + NorvaneAds.ProjectsPath + " is an error", false },
        { "{\"Data\": [{\"Id\": 7}]}", 200, null, "no second line", false },
        { "not json\nat all", 200, null, "could not be read", false },
        { Projects, 200, "{}", "has no \"Data\" array", false },
        { Projects, 200, "Request failed", "Answer of " + NorvaneAds.CreativesPath + " is an error", false },
        // Every project dropped: the cache of the ones promoted before goes, and nothing is downloaded.
        { Projects, 200, IconOnlyCreatives, "No Id Fetch. Check the server", true },
    };

    /// <summary>
    /// Drives the client straight against canned answers, one failure for each stage of the chain.
    /// A marked folder of project 2001, which no answer mentions, shows whether cleaning ran: it
    /// may go only once both lists have been read, since a failed answer says nothing about which
    /// projects are still promoted.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddAnswers))]
    public void A_failed_or_odd_catalogue_answer_ends_the_chain_with_a_line_and_cleans_only_after_a_read_list(
        string projects, int status, string? creatives, string line, bool cleaned)
    {
        using var world = new KitWorld();
        using var server = new CannedBackend().Answer(NorvaneAds.ProjectsPath, projects, status);
        if (creatives != null) server.Answer(NorvaneAds.CreativesPath, creatives);
        SharedUtils.BackendBaseURL = server.BaseAddress;
        SharedUtils.ProjectID = 1;
        var cached = Path.Combine(world.DataPath, "2001");
        Directory.CreateDirectory(cached);
        File.WriteAllText(Path.Combine(cached, NorvaneAds.CacheMarker), "");

        var ads = new GameObject("Ads").AddComponent<NorvaneAds>();
        ads.NorvaneAdsInit();
        Assert.True(world.Host.RunUntil(() => world.Log.Entries.Any(e => e.Message.Contains(line, StringComparison.Ordinal)), 600), line);
        // A few more steps after the expected line, so that a request or a cleaning that wrongly
        // followed it would have time to show before the checks below.
        world.Host.Step(10);

        // A null creatives answer means the chain must have ended at the projects answer, before
        // the second request was made.
        Assert.Equal(creatives == null ? 0 : 1, world.Count("Request " + NorvaneAds.CreativesPath));
        Assert.Equal(cleaned, !Directory.Exists(cached));
        Assert.Empty(ads.crossPromoURLs);
        Assert.False(ads.FetchCompleted);
        Assert.Equal(0, server.Count(NorvaneAds.AdsPath + "7/i.png"));
    }
}
