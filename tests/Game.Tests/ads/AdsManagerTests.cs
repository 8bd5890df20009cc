/*
 * Pins down what AdsManager does with each request, depending on the wrapper's state, the two
 * project switches, the placement and the saved counter. RecordingAdfuse stands in for the real
 * wrapper and lists the calls it receives, in order, so tests compare whole lists and catch extra
 * calls as well as missing ones. A typical test sets the switches, installs a save record and a
 * wrapper through the helpers, makes a request, then checks the calls, the log and the counter.
 * KitWorld supplies a separate data folder, where the tests look for the save file.
 */
using Funfair.Engine;
using Funfair.Game.Tests;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Ads;

/// <summary>The facade's decisions, against a wrapper that records what it was asked.</summary>
public sealed class AdsManagerTests : IDisposable
{
    readonly KitWorld world = new();

    /// <summary>
    /// xUnit builds the class anew for each test case, so pacing is lifted every time and cannot
    /// hide a decision these tests are about.
    /// </summary>
    public AdsManagerTests() => KitWorld.UnpacedAds();

    /// <summary>A wrapper that only records the calls the facade makes.</summary>
    sealed class RecordingAdfuse : Adfuse
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Becomes the answer of ShowCrosspromoInterstitial. The call is recorded either way, so a
        /// refused cross-promotion still leaves a CrossPromo entry before the fallback.
        /// </summary>
        public bool CrossPromoReady;

        /// <summary>
        /// Only records the call and leaves IsInitialized as it was, so a wrapper that starts
        /// uninitialised stays so and each further guarded request asks again.
        /// </summary>
        public override void Initialize() => Calls.Add("Initialize");
        public override bool ShowInterstitial() { Calls.Add("Network"); return true; }
        public override bool ShowCrosspromoInterstitial() { Calls.Add("CrossPromo"); return CrossPromoReady; }
        public override void ShowBanner() => Calls.Add("ShowBanner");
        public override void HideBanner() => Calls.Add("HideBanner");
        public override bool IsRewardedVideoAvailable() => true;
        public override void SceneLoadEvent(string LevelName) => Calls.Add("Scene " + LevelName);
        public override void LevelWinEvent(int LevelIndex) => Calls.Add("Win " + LevelIndex);
        public override void LevelFailedEvent(int LevelIndex) => Calls.Add("Fail " + LevelIndex);
        public override void LevelStartEvent(int LevelIndex) => Calls.Add("Start " + LevelIndex);
        public override void SceneLoadEvent(string LevelName, int LevelIndex) => Calls.Add($"Scene {LevelName} {LevelIndex}");
        public override void ShowRewardedVideo() => Calls.Add("Rewarded");
        public override void ShowCrosspromoIcon() => Calls.Add("ShowIcon");
        public override void HideCrosspromoIcon() => Calls.Add("HideIcon");
        public override void ShowCrosspromoVideo() => Calls.Add("ShowVideo");
        public override void HideCrosspromoVideo() => Calls.Add("HideVideo");
        public override void ShowCrosspromoNativeAd() => Calls.Add("ShowNative");
        public override void HideCrosspromoNativeAd() => Calls.Add("HideNative");
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Adding the component to a new object is enough for AdsManager to find it; no test passes the
    /// wrapper over. Tests of a missing wrapper simply do not call this.
    /// </summary>
    RecordingAdfuse Wrapper(bool initialized = true, bool crossPromoReady = false)
    {
        var wrapper = new GameObject("Adfuse").AddComponent<RecordingAdfuse>();
        wrapper.IsInitialized = initialized;
        wrapper.CrossPromoReady = crossPromoReady;
        return wrapper;
    }

    /// <summary>
    /// Installs the record in memory without writing a file, so a file found at SavePath afterwards
    /// was written by the request under test.
    /// </summary>
    static SaveData Save(int counter)
    {
        SaveData.Instance = new SaveData { NorvaneAdsConditionalCounter = counter };
        return SaveData.Instance;
    }

    static void Switches(bool ads, bool crossPromo)
    {
        WendraSettings.Instance.EnableAdvertisements = ads;
        WendraSettings.Instance.EnableCrossPromo = crossPromo;
    }

    /// <summary>
    /// The actions run inside the test, after its world exists. The name serves only to identify
    /// the failing case in assertion messages.
    /// </summary>
    public static TheoryData<string, Action> Operations => new()
    {
        { "ShowAds", () => AdsManager.ShowAds(new AdPlacements(true, PlacementNames.MainMenu, PlacementTypes.Network)) },
        { "ShowBanner", () => AdsManager.ShowBanner(PlacementNames.MainMenu) },
        { "HideBanner", AdsManager.HideBanner },
        { "ShowRewardedVideo", AdsManager.ShowRewardedVideo },
        { "ShowCrosspromoIcon", AdsManager.ShowCrosspromoIcon },
        { "ShowCrosspromoVideo", AdsManager.ShowCrosspromoVideo },
        { "ShowCrosspromoNativeAd", AdsManager.ShowCrosspromoNativeAd },
        { "SceneLoadEvent", () => AdsManager.SceneLoadEvent("MainMenu") },
        { "LevelCompletedEvent", () => AdsManager.LevelCompletedEvent(3) },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Without_a_wrapper_every_request_says_so_and_does_nothing_else(string name, Action operation)
    {
        // Both switches are on, so the missing wrapper is the only reason left for a request to do
        // nothing.
        Switches(ads: true, crossPromo: true);
        operation();
        Assert.True(world.Count("Wendra: " + AdsManager.NotAvailable) == 1, name);
        // The lines logged for a shown ad contain the word Called, so its absence means no request
        // got that far.
        Assert.False(world.Log.Contains("Called"), name);
        Assert.False(AdsManager.IsRewardVideoAvailable());
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_wrapper_not_initialised_is_started_and_shows_nothing(string name, Action operation)
    {
        Switches(ads: true, crossPromo: true);
        var wrapper = Wrapper(initialized: false);
        operation();
        // The request that triggers initialisation is itself dropped: Initialize is the only call,
        // and the caller has to ask again later.
        Assert.Equal(["Initialize"], wrapper.Calls);
        Assert.Equal(1, world.Count("Wendra: " + AdsManager.NotInitialized));
        Assert.False(world.Log.Contains("Called"), name);
    }

    /// <summary>
    /// The guard must come before the counter. Otherwise a request that shows nothing would move 3
    /// to 4, use up a turn and write the save file.
    /// </summary>
    [Fact]
    public void A_Both_placement_before_initialisation_leaves_the_counter_alone()
    {
        Switches(ads: true, crossPromo: true);
        var save = Save(3);
        var wrapper = Wrapper(initialized: false);
        AdsManager.ShowAds(new AdPlacements(true, PlacementNames.LevelComplete, PlacementTypes.Both));
        Assert.Equal(["Initialize"], wrapper.Calls);
        Assert.Equal(3, save.NorvaneAdsConditionalCounter);
        Assert.False(File.Exists(world.SavePath));
    }

    // operation, the wrapper call it makes when ready, whether it needs cross-promotion switched on
    public static TheoryData<Action, string, bool> PassThrough => new()
    {
        { () => AdsManager.ShowBanner(PlacementNames.MainMenu), "ShowBanner", false },
        { AdsManager.HideBanner, "HideBanner", false },
        { AdsManager.ShowRewardedVideo, "Rewarded", false },
        { AdsManager.ShowCrosspromoIcon, "ShowIcon", true },
        { AdsManager.HideCrosspromoIcon, "HideIcon", true },
        { AdsManager.ShowCrosspromoVideo, "ShowVideo", true },
        { AdsManager.HideCrosspromoVideo, "HideVideo", true },
        { AdsManager.ShowCrosspromoNativeAd, "ShowNative", true },
        { AdsManager.HideCrosspromoNativeAd, "HideNative", true },
        { () => AdsManager.SceneLoadEvent("Park"), "Scene Park", false },
        { () => AdsManager.SceneLoadEvent("Park", 2), "Scene Park 2", false },
        { () => AdsManager.LevelStartEvent(4), "Start 4", false },
        { () => AdsManager.LevelCompletedEvent(4), "Win 4", false },
        { () => AdsManager.LevelFailedEvent(4), "Fail 4", false },
    };

    [Theory]
    [MemberData(nameof(PassThrough))]
    public void A_ready_wrapper_gets_each_call_and_the_cross_promotion_ones_only_with_it_switched_on(Action operation, string call, bool needsCrossPromo)
    {
        var wrapper = Wrapper();
        Switches(ads: true, crossPromo: true);
        operation();
        Assert.Equal([call], wrapper.Calls);

        // Calls accumulates, so it is emptied before the second half; otherwise the first call
        // would still be in the list.
        wrapper.Calls.Clear();
        Switches(ads: true, crossPromo: false);
        operation();
        // With cross-promotion off, the flagged operations leave no call at all, while banners,
        // rewarded video and events go through unchanged.
        Assert.Equal(needsCrossPromo ? [] : [call], wrapper.Calls);
    }

    // ads, crossPromo, use, type, cross-promo ready, calls made, log line expected, counter after (from 0)
    public static TheoryData<bool, bool, bool, PlacementTypes, bool, string[], string, int> Decisions => new()
    {
        { false, true, true, PlacementTypes.Network, true, [], "Wendra: Ads are turned off for this Project !", 0 },
        { false, true, true, PlacementTypes.Both, true, [], "Wendra: Ads are turned off for this Project !", 0 },
        { true, true, false, PlacementTypes.CrossPromo, true, [], "Wendra: Ads are turned off for this Placement !", 0 },
        { true, true, true, PlacementTypes.Network, true, ["Network"], "Show Advertisement Called ----------> Placement Name : LevelComplete", 0 },
        { true, true, true, PlacementTypes.CrossPromo, true, ["CrossPromo", "HideBanner"], "Show CrossPromo Called ----------> Placement Name : LevelComplete", 0 },
        // Not ready: the network interstitial instead, and the banner stays.
        { true, true, true, PlacementTypes.CrossPromo, false, ["CrossPromo", "Network"], "Show Advertisement Called ----------> Placement Name : LevelComplete", 0 },
        { true, false, true, PlacementTypes.CrossPromo, true, [], "", 0 },
        { true, false, true, PlacementTypes.Both, true, ["Network"], "Show Advertisement Called", 0 },
        { true, true, true, PlacementTypes.Both, true, ["CrossPromo", "HideBanner"], "Show CrossPromo Called", 1 },
    };

    /// <summary>
    /// Each row is one path through ShowAds. For example, a cross-promotion placement that is not
    /// ready gives CrossPromo, then Network, and no HideBanner, because the banner is hidden only
    /// when the cross-promotion really shows. A Both placement with cross-promotion off goes
    /// straight to the network and leaves the counter at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Decisions))]
    public void ShowAds_decides_by_switches_placement_and_type(bool ads, bool crossPromo, bool use, PlacementTypes type,
        bool crossReady, string[] calls, string logLine, int counterAfter)
    {
        Switches(ads, crossPromo);
        var save = Save(0);
        var wrapper = Wrapper(crossPromoReady: crossReady);
        AdsManager.ShowAds(new AdPlacements(use, PlacementNames.LevelComplete, type));
        Assert.Equal(calls, wrapper.Calls);
        // An empty expected line means the request must be silent, so the whole info log is
        // checked instead of a single text.
        if (logLine.Length > 0) Assert.True(world.Log.Contains(logLine), logLine);
        else Assert.Empty(world.Infos);
        Assert.Equal(counterAfter, save.NorvaneAdsConditionalCounter);
    }

    [Theory]
    // The message and the warning logger write the same kind of line, so each switch is told by its
    // own text: the project's switch is read first and its line stands alone.
    [InlineData(true, false, AdsManager.PlacementAdsOff, AdsManager.ProjectAdsOff)]
    [InlineData(false, true, AdsManager.ProjectAdsOff, AdsManager.PlacementAdsOff)]
    [InlineData(false, false, AdsManager.ProjectAdsOff, AdsManager.PlacementAdsOff)]
    public void The_placement_switch_and_the_project_switch_each_report_their_own_line(bool ads, bool use, string line, string notLine)
    {
        Switches(ads, crossPromo: true);
        var wrapper = Wrapper();
        AdsManager.ShowAds(new AdPlacements(use, PlacementNames.MainMenu, PlacementTypes.Network));
        // Comparing the whole list also rules out the same line being written twice.
        Assert.Equal(["Wendra: " + line], world.Infos);
        Assert.DoesNotContain("Wendra: " + notLine, world.Infos);
        Assert.Empty(wrapper.Calls);
    }

    /// <summary>
    /// Cross-promotion shows when the counter stands at 0 or 5, and the network otherwise. Each
    /// request adds one, except that 6 goes to 1, so 0 is not reached again and later cycles have
    /// six steps. Starting at 5: cross-promotion moves it to 6, a network ad to 1, and another to
    /// 2, giving CNN and 2.
    /// </summary>
    [Theory]
    // From a new save: cross-promotion, network x4, cross-promotion, network, then cycles of six.
    [InlineData(0, 13, "CNNNNCNNNNNCN", 1)]
    [InlineData(5, 3, "CNN", 2)]
    [InlineData(6, 1, "N", 1)]
    [InlineData(4, 2, "NC", 6)]
    public void Both_placements_alternate_by_the_saved_counter(int start, int requests, string kinds, int counterAfter)
    {
        Switches(ads: true, crossPromo: true);
        var save = Save(start);
        var wrapper = Wrapper(crossPromoReady: true);
        var seen = "";
        for (int i = 0; i < requests; i++)
        {
            // A cross-promotion also records HideBanner, so the list is cleared for each request
            // and its first entry alone tells the kind.
            wrapper.Calls.Clear();
            AdsManager.ShowAds(new AdPlacements(true, PlacementNames.LevelComplete, PlacementTypes.Both));
            seen += wrapper.Calls[0] == "CrossPromo" ? "C" : "N";
        }
        Assert.Equal(kinds, seen);
        Assert.Equal(counterAfter, save.NorvaneAdsConditionalCounter);
        // Saved after every counted request, so the turn goes on after a restart.
        var onDisk = JsonRecord.FromJson<SaveData>(File.ReadAllText(world.SavePath));
        // The file is read back separately because the record in memory would be right even if
        // nothing had been saved.
        Assert.Equal(counterAfter, onDisk.NorvaneAdsConditionalCounter);
    }

    /// <summary>
    /// A null record must not stop the ad. The choice falls to cross-promotion, as it does for a
    /// new save, and no record is created on disk.
    /// </summary>
    [Fact]
    public void Without_a_save_record_a_Both_placement_shows_cross_promotion_and_writes_nothing()
    {
        Switches(ads: true, crossPromo: true);
        SaveData.Instance = null;
        var wrapper = Wrapper(crossPromoReady: true);

        AdsManager.ShowAds(new AdPlacements(true, PlacementNames.LevelComplete, PlacementTypes.Both));

        Assert.Equal("CrossPromo", wrapper.Calls[0]);
        Assert.Equal(1, world.Count("Wendra: No save record for the ads counter; showing cross-promotion without counting."));
        Assert.False(File.Exists(world.SavePath));
    }

    /// <summary>
    /// The turn is used when the kind is chosen, not when the ad appears. Here cross-promotion
    /// refuses, yet the counter still moves from 0 to 1, so the next Both request moves on to the
    /// network.
    /// </summary>
    [Fact]
    public void The_counter_advances_even_when_the_chosen_ad_is_not_shown()
    {
        Switches(ads: true, crossPromo: true);
        var save = Save(0);
        Wrapper(crossPromoReady: false);
        AdsManager.ShowAds(new AdPlacements(true, PlacementNames.LevelComplete, PlacementTypes.Both));
        Assert.Equal(1, save.NorvaneAdsConditionalCounter);
    }

    /// <summary>
    /// The order of the two checks is visible from outside. Icon and video requests start an
    /// uninitialised wrapper even with cross-promotion off, while native ad requests stop at the
    /// switch and leave the wrapper untouched. Swapping the checks would change when initialisation
    /// happens.
    /// </summary>
    [Fact]
    public void Cross_promotion_icon_and_video_ask_the_guard_first_the_native_ad_asks_the_switch_first()
    {
        Switches(ads: true, crossPromo: false);
        var wrapper = Wrapper(initialized: false);
        AdsManager.ShowCrosspromoIcon();
        AdsManager.HideCrosspromoVideo();
        Assert.Equal(["Initialize", "Initialize"], wrapper.Calls);
        wrapper.Calls.Clear();
        AdsManager.ShowCrosspromoNativeAd();
        AdsManager.HideCrosspromoNativeAd();
        Assert.Empty(wrapper.Calls);
    }

    [Fact]
    public void Events_are_forwarded_once_the_wrapper_is_ready()
    {
        var wrapper = Wrapper();
        AdsManager.SceneLoadEvent("GamePlay");
        AdsManager.LevelCompletedEvent(4);
        Assert.Equal(["Scene GamePlay", "Win 4"], wrapper.Calls);
        // The fake wrapper answers true and the facade passes that on; with no wrapper the same
        // question gives false.
        Assert.True(AdsManager.IsRewardVideoAvailable());
    }
}
