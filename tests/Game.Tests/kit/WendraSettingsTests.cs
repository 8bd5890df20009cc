/*
 * Checks the WendraSettings record: how it is loaded, how placements and links are looked up, how
 * overrides reach SharedUtils, and which inputs its validation rules accept. Instance loads the
 * JSON resource on first use and then returns the same object, so a test that wants other content
 * must set it up before touching Instance. Overrides change that object in memory;
 * OverrideSharedData copies the result to SharedUtils as a separate step. The validation tests use
 * fresh records and need no world.
 */
using Funfair.Engine;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Kit;

public class WendraSettingsTests
{
    [Fact]
    public void Packaged_record_carries_the_games_identity_and_every_placement()
    {
        using var world = new KitWorld();
        var s = WendraSettings.Instance;
        Assert.Equal((1001, "FAKE-demo-signature-0000-not-a-real-key-42", "Funfair Park", "Norvane Interactive", "com.norvane.funfairpark"),
            (WendraSettings.GetProjectID(), WendraSettings.GetSignature(), s.ProjectName, s.CompanyName, s.BundleIdentifier));
        Assert.Equal((Brands.Embercrest, ProjectCategory.Arcade, Platforms.Google, 5), (WendraSettings.GetBrand(), s.Category, WendraSettings.GetPlatform(), WendraSettings.GetPlayableLevels()));
        // Walks the whole enum, so a new placement name fails here until the packaged record has
        // an entry for it.
        foreach (var name in Enum.GetValues<PlacementNames>()) Assert.NotNull(WendraSettings.GetPlacementByName(name));
        Assert.True(s.ValidateSignature(s.UserSignature, out _));
        Assert.True(SafeLinks.IsAllowed(WendraSettings.GetRateUsURL()));
        Assert.True(SafeLinks.IsAllowed(WendraSettings.GetMoreGamesURL()));
        // The record is held after the first load; in-memory overrides depend on getting this same
        // object back.
        Assert.Same(s, WendraSettings.Instance);
    }

    /// <summary>
    /// The rows are a missing file, a record whose $kind names another type, and JSON that is cut
    /// short. All three must give the defaults without throwing, and the ProjectID of 77 in the
    /// foreign record must not leak in.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"$kind\": \"AdfuseSettings\", \"ProjectID\": 77}")]
    [InlineData("{\"ProjectID\": ")]
    public void Missing_or_foreign_resource_gives_the_defaults(string? content)
    {
        using var world = new KitWorld();
        var root = Path.Combine(world.DataPath, "res");
        Directory.CreateDirectory(Path.Combine(root, "NorvaneInteractive", "Wendra"));
        if (content != null) File.WriteAllText(Path.Combine(root, "NorvaneInteractive", "Wendra", "WendraSettings.json"), content);
        // Must come before the first use of Instance, since the record is loaded once and then
        // kept.
        Resources.RootDirectory = root;

        var s = WendraSettings.Instance;
        Assert.Equal((0, 0.01f, 1.0f, 10, 3), (s.ProjectID, s.PauseTimeScale, s.DefaultTimeScale, s.PlayableLevels, s.TotalPlayers));
        Assert.True(s.LockLevels && s.LockPlayers && s.FadeTransition);
        Assert.False(s.EnableAdvertisements || s.EnableCrossPromo || s.EnableLogs || s.EnableTestAds);
        Assert.Equal((CampaignType.LocalCampaign, CampaignType.UniversalCampaign), (s.CurrentCampaignType, s.CampaignOverride));
        Assert.Equal((Brands.Embercrest, ProjectCategory.Action), (s.Brand, s.Category));
        // This default is a text and not a link; SafeLinks refuses to open it.
        Assert.Equal("Not Fetched", WendraSettings.GetRateUsURL());
        Assert.Equal("Not Fetched", WendraSettings.GetFacebookURL());
        Assert.Null(WendraSettings.GetPlacementByName(PlacementNames.MainMenu));
    }

    /// <summary>
    /// PauseScreen is listed twice, and the look-up returns the switched-off CrossPromo entry
    /// because it stands first. It does not skip to the enabled one, so callers have to check Use
    /// themselves, and list order matters when a name repeats.
    /// </summary>
    [Fact]
    public void Placement_look_up_takes_the_first_entry_in_list_order_whatever_its_switch()
    {
        using var world = new KitWorld();
        WendraSettings.OverridePlacements([
            new AdPlacements(false, PlacementNames.PauseScreen, PlacementTypes.CrossPromo),
            new AdPlacements(true, PlacementNames.PauseScreen, PlacementTypes.Network),
            new AdPlacements(true, PlacementNames.MainMenu, PlacementTypes.Both),
        ]);
        var pause = WendraSettings.GetPlacementByName(PlacementNames.PauseScreen)!;
        Assert.Equal((false, PlacementTypes.CrossPromo), (pause.Use, pause.PlacementType));
        Assert.Equal(PlacementTypes.Both, WendraSettings.GetPlacementByName(PlacementNames.MainMenu)!.PlacementType);
        Assert.Null(WendraSettings.GetPlacementByName(PlacementNames.LevelFailed));

        WendraSettings.OverridePlacements([]);
        Assert.All(Enum.GetValues<PlacementNames>(), n => Assert.Null(WendraSettings.GetPlacementByName(n)));
        // A list that never came (a server answer without one) is an empty list, not a crash at the next look-up.
        WendraSettings.OverridePlacements(null!);
        Assert.All(Enum.GetValues<PlacementNames>(), n => Assert.Null(WendraSettings.GetPlacementByName(n)));
    }

    /// <summary>
    /// UDP has no links of its own: rating gives a fixed text and more games gives null. Its shared
    /// platform comes out as Google, which is also the value SharedUtils starts with in a new
    /// world.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, "rate-g", "more-g", Platforms.Google)]
    [InlineData(Platforms.Apple, "rate-a", "more-a", Platforms.Apple)]
    [InlineData(Platforms.Amazon, "rate-z", "more-z", Platforms.Amazon)]
    [InlineData(Platforms.UDP, "UPD RateUs", null, Platforms.Google)]
    public void Links_and_shared_platform_follow_the_build_platform(Platforms platform, string rate, string? more, Platforms shared)
    {
        using var world = new KitWorld();
        var s = WendraSettings.Instance;
        (s.RateUs_Google, s.RateUs_Apple, s.RateUs_Amazon) = ("rate-g", "rate-a", "rate-z");
        (s.MoreGames_Google, s.MoreGames_Apple, s.MoreGames_Amazon) = ("more-g", "more-a", "more-z");
        // Links are chosen by platform at the time of the call, so changing the platform on the
        // loaded record is enough.
        s.Platform = platform;
        Assert.Equal(rate, WendraSettings.GetRateUsURL());
        Assert.Equal(more, WendraSettings.GetMoreGamesURL());
        WendraSettings.OverrideSharedData();
        Assert.Equal(shared, SharedUtils.Platform);
    }

    [Fact]
    public void Overrides_change_the_record_in_memory_and_the_shared_copy_follows()
    {
        using var world = new KitWorld(logs: false);
        // The flags are, in order, test ads, advertisements, cross promotion and logs, followed by
        // the current campaign and its override.
        WendraSettings.OverrideProjectSettings(true, false, true, true, CampaignType.BrandCampaign, CampaignType.CategoryCampaign);
        WendraSettings.SetTotalPlayers(7);
        var s = WendraSettings.Instance;
        Assert.Equal((true, false, true, true, CampaignType.BrandCampaign, CampaignType.CategoryCampaign, 7),
            (s.EnableTestAds, WendraSettings.IsAdvertisementsEnabled(), WendraSettings.IsCrossPromoEnabled(), s.EnableLogs, s.CurrentCampaignType, s.CampaignOverride, WendraSettings.GetTotalPlayers()));

        // The shared copy does not follow by itself; the overrides reach SharedUtils through this
        // call.
        WendraSettings.OverrideSharedData();
        Assert.Equal((1001, "FAKE-demo-signature-0000-not-a-real-key-42", true, true, Brands.Embercrest, ProjectCategory.Arcade),
            (SharedUtils.ProjectID, SharedUtils.Signature, SharedUtils.EnableLogs, SharedUtils.TestAds, SharedUtils.Brand, SharedUtils.Category));

        // The next world starts again from the stored record.
        using var next = new KitWorld();
        Assert.True(WendraSettings.IsAdvertisementsEnabled());
        Assert.Equal(3, WendraSettings.GetTotalPlayers());
    }

    /// <summary>
    /// Google and Amazon links are built from the bundle identifier, the Apple one from the numeric
    /// Apple ID. All of them must also pass SafeLinks, or the rating button would open nothing.
    /// </summary>
    [Fact]
    public void Rate_links_are_made_from_the_identifiers()
    {
        var s = new WendraSettings { BundleIdentifier = "com.x.y", AppleID = "123" };
        s.SetRateUsURLs();
        Assert.Equal("https://play.google.com/store/apps/details?id=com.x.y", s.RateUs_Google);
        Assert.Equal("https://www.amazon.com/gp/mas/dl/android?p=com.x.y", s.RateUs_Amazon);
        Assert.EndsWith("id123", s.RateUs_Apple);
        Assert.All(new[] { s.RateUs_Google, s.RateUs_Amazon, s.RateUs_Apple }, l => Assert.True(SafeLinks.IsAllowed(l)));
    }

    /// <summary>
    /// Lengths from 35 to 55 are accepted, both ends included; 34 and 56 are the nearest refusals.
    /// A missing signature has its own message, so the user can tell it from one of the wrong
    /// length.
    /// </summary>
    [Theory]
    [InlineData(null, false, "Please provide your user signature !")]
    [InlineData("", false, "Please provide your user signature !")]
    [InlineData(34, false, "Please provide a valid user signature !")]
    [InlineData(35, true, "")]
    [InlineData(55, true, "")]
    [InlineData(56, false, "Please provide a valid user signature !")]
    public void Signature_rule(object? signature, bool valid, string message)
    {
        // Attribute arguments must be constants, so a number stands for a text of that length, and
        // null or text passes through as it is.
        var text = signature is int n ? new string('s', n) : (string?)signature;
        Assert.Equal(valid, new WendraSettings().ValidateSignature(text, out var msg));
        Assert.Equal(message, msg);
    }

    /// <summary>
    /// The word "Blank" is matched anywhere in the name but with its capital letter: IconBlank is
    /// refused, while blank-icon passes.
    /// </summary>
    [Theory]
    [InlineData(null, false, "Please copy this game's Icon in Assets/_Meta/Icon")]
    [InlineData("IconBlank", false, "Please delete Blank file and copy this game's Icon in Assets/_Meta/Icon")]
    [InlineData("Blank", false, "Please delete Blank file and copy this game's Icon in Assets/_Meta/Icon")]
    [InlineData("blank-icon", true, "")]
    [InlineData("FunfairIcon", true, "")]
    public void Icon_rule(string? name, bool valid, string message)
    {
        var icon = name == null ? null : new Texture2D(1, 1, name);
        Assert.Equal(valid, new WendraSettings().VerifyIcon(icon, out var msg));
        Assert.Equal(message, msg);
    }

    /// <summary>
    /// One blank picture refuses the whole list, even beside a good one. A null entry is skipped,
    /// so a list of null and ad1 passes.
    /// </summary>
    [Theory]
    [InlineData(new string?[0], false, "Please copy this game's Interstitial Ads in Assets/_Meta/Interstitial")]
    [InlineData(new[] { "ad1", "MyBlankAd" }, false, "Please delete Blank files and copy this game's Interstitial Ads in Assets/_Meta/Interstitial")]
    [InlineData(new[] { null, "ad1" }, true, "")]
    public void Interstitial_rule(string?[] names, bool valid, string message)
    {
        var pictures = names.Select(n => n == null ? null : new Texture2D(1, 1, n)).ToList();
        Assert.Equal(valid, new WendraSettings().VerifyInterstitialAds(pictures, out var msg));
        Assert.Equal(message, msg);
    }

    /// <summary>
    /// Videos are judged differently from pictures: a null entry refuses the list, while a clip
    /// named Blank.mp4 is accepted. The two rules cannot be merged without changing one of them.
    /// </summary>
    [Theory]
    [InlineData(new string?[0], false, "Please copy this game's Video in Assets/_Meta/Video")]
    [InlineData(new[] { "a.mp4", null }, false, "Please delete Blank files and copy this game's Video in Assets/_Meta/Video")]
    [InlineData(new[] { "a.mp4", "Blank.mp4" }, true, "")]
    public void Video_rule(string?[] clips, bool valid, string message)
    {
        Assert.Equal(valid, new WendraSettings().VerifyVideoAds([.. clips], out var msg));
        Assert.Equal(message, msg);
    }

    /// <summary>
    /// Both rules ask just for some text; a refusal must carry a message, and an accepted Apple ID
    /// leaves the message empty.
    /// </summary>
    [Fact]
    public void Statement_and_apple_id_rules()
    {
        var s = new WendraSettings();
        Assert.False(s.VerifyStatements("", out var m1));
        Assert.Equal("Promo text statement cannot be empty !", m1);
        Assert.True(s.VerifyStatements("Win!", out _));
        Assert.False(s.ValidateAppleID("", out var m2));
        Assert.NotEmpty(m2);
        Assert.True(s.ValidateAppleID("123", out var m3));
        Assert.Equal("", m3);
    }
}
