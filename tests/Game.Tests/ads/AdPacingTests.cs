/*
 * Tests when a full-screen ad may appear and what happens to time and input around it. Some tests
 * run a real wrapper in RevenueWorld and watch the ad objects, the cursor and the log. Others use
 * a plain KitWorld with AlwaysShows, which accepts every network interstitial, so a missing ad can
 * only come from the facade's pacing. Requests go through AdsManager.ShowAds, and AdPacing learns
 * of rounds and park visits through its Note methods. Time moves only when a test steps the host.
 */
using Funfair.Engine;
using Funfair.Kits.Mediation;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Ads;

/// <summary>How often full-screen ads reach the player, and the real-time counters behind them.</summary>
public sealed class AdPacingTests
{
    static readonly AdPlacements Network = new(true, PlacementNames.LevelComplete, PlacementTypes.Network);
    static readonly AdPlacements CrossPromo = new(true, PlacementNames.LevelComplete, PlacementTypes.CrossPromo);

    // 60 fps, then frames far slower than the engine's 0.1 s cap on a frame's delta.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public async Task The_interstitial_interval_and_the_close_countdown_count_real_time_at_any_frame_rate(float frameSeconds)
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper();
        Assert.True(world.Host.RunUntil(() => wrapper.IsInterstitialLoaded, 600));
        world.Host.FrameSeconds = frameSeconds;
        // The real time already spent on loading is subtracted below, so the step ends about one
        // second past the interval on the startup clock. With 2 s frames, a counter fed by the
        // capped delta would gain 0.1 s per frame and fall far short.
        var from = Time.RealtimeSinceStartup;
        world.Host.StepSeconds(AdfuseSettings.GetAdTimer() + 1f - from);
        Assert.True(wrapper.CanShowAd, $"{Time.RealtimeSinceStartup:0.0} s of real time, counted {wrapper.CurrentTimer:0.0}");

        Assert.True(wrapper.ShowCrosspromoInterstitial());
        var view = GameObject.FindFirstObjectByType<NorvaneAdsInterstitial>()!;
        // One frame more than the countdown makes sure that the step crosses its end even when a
        // single frame lasts 2 s.
        world.Host.StepSeconds(NorvaneAdsInterstitial.CloseAfter + frameSeconds);
        Assert.True(view.Components.CloseBtn!.Interactable, $"the close button after {NorvaneAdsInterstitial.CloseAfter + frameSeconds} real seconds");
    }

    [Fact]
    public void The_interstitial_interval_counts_from_the_wrappers_creation_not_from_the_process_start()
    {
        using var world = new KitWorld();
        var gap = AdfuseSettings.GetAdTimer();
        // Three intervals pass before the wrapper exists. A counter based on process time would
        // therefore allow an ad on the wrapper's first frame.
        world.Host.StepSeconds(gap * 3);

        var wrapper = new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        world.Host.Step();
        Assert.False(wrapper.CanShowAd, $"counted {wrapper.CurrentTimer:0.0} s");
        world.Host.StepSeconds(gap - 1f);
        Assert.False(wrapper.CanShowAd);
        // The steps after creation now add up to about half a second more than the interval; the
        // previous check stood about a second short of it.
        world.Host.StepSeconds(1.5f);
        Assert.True(wrapper.CanShowAd);
    }

    [Fact]
    public async Task A_second_full_screen_ad_is_dropped_while_one_is_up_whatever_its_kind()
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper();
        // Pacing is lifted so that only the rule about an ad already on screen can refuse a
        // request. The wrapper's own interval still applies, which is why the next line waits for
        // CanShowAd.
        KitWorld.UnpacedAds();
        Assert.True(world.Host.RunUntil(() => wrapper.CanShowAd && wrapper.IsInterstitialLoaded, 60 * 40));

        AdsManager.ShowAds(Network);
        Assert.True(MediationSdk.IsShowingFullScreenAd);
        AdsManager.ShowAds(CrossPromo);
        Assert.Empty(GameObject.FindObjectsByType<NorvaneAdsInterstitial>());
        Assert.Contains("Wendra: " + AdPacing.AlreadyShowing + " Placement Name : LevelComplete", world.Kit.Infos);

        Assert.True(world.Host.Click("MediationSdk/Interstitial/Close"));
        world.Host.Step();
        // The same request that was dropped above now succeeds, and the network request after it
        // is dropped in turn, so the rule holds in both directions. Shown ends at 2 because the
        // dropped requests are not counted.
        AdsManager.ShowAds(CrossPromo);
        Assert.Single(GameObject.FindObjectsByType<NorvaneAdsInterstitial>());
        AdsManager.ShowAds(Network);
        Assert.False(MediationSdk.IsShowingFullScreenAd);
        Assert.Equal(2, AdPacing.Shown);
    }

    [Fact]
    public async Task Over_a_round_an_ad_frees_the_pointer_and_after_it_the_first_click_reaches_the_game()
    {
        await using var world = await RevenueWorld.StartAsync();
        NorvaneInteractive.SceneBuilders.GameScenes.RegisterAll();
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        Assert.True(world.Host.RunUntil(() => wrapper.IsInterstitialLoaded, 600));
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = 3;
        GameManager.Instance.CurrentLevel = BalloonPopGame.Game.Level;
        // The loading screen's ad is still up when the round's walker takes the pointer.
        MediationSdk.ShowInterstitial();
        world.Host.MoveMouse(new System.Numerics.Vector2(640, 360));
        world.Host.LoadScene(NorvaneInteractive.SceneBuilders.GameScenes.GamePlay, 3);
        Assert.True(MediationSdk.IsShowingFullScreenAd);
        Assert.False(Input.CursorLocked, "the pointer could not reach the ad's close button");

        Assert.True(world.Host.Click("MediationSdk/Interstitial/Close"));
        world.Host.Step();
        Assert.True(Input.CursorLocked, "the round did not get the pointer back");
        // Scaled time is set running explicitly, so the click is tested in a moving round whatever
        // time scale the ad or the scene left behind.
        Time.TimeScale = 1f;
        world.Host.PointerDown(new System.Numerics.Vector2(640, 360));
        world.Host.Step(2);
        world.Host.PointerUp();
        world.Host.Step(2);
        // The dart object is the evidence that the first click after closing the ad reached the
        // game and was not swallowed.
        Assert.NotNull(GameObject.Find("Dart(Clone)"));
    }

    /// <summary>A wrapper that says every interstitial showed, so only the pacing decides.</summary>
    sealed class AlwaysShows : Adfuse
    {
        public int Shown;
        /// <summary>
        /// Initialize and HideBanner do nothing here, which keeps the base wrapper's work out of
        /// the pacing tests.
        /// </summary>
        public override void Initialize() { }
        public override bool ShowInterstitial() { Shown++; return true; }
        public override void HideBanner() { }
    }

    /// <summary>
    /// Walks one session through the pacing rules in order; each step depends on the state left by
    /// the one before. An ad needs a park visit, a completed round since the last ad, and the gap
    /// since the last ad.
    /// </summary>
    [Fact]
    public void Full_screen_ads_wait_for_the_park_then_for_a_round_and_two_minutes_each()
    {
        using var world = new KitWorld();
        WendraSettings.Instance.EnableAdvertisements = true;
        var wrapper = new GameObject("Adfuse").AddComponent<AlwaysShows>();
        wrapper.IsInitialized = true;
        var gap = AdfuseSettings.Instance.FullScreenAdGap;
        Assert.True(gap >= 120f, "the packaged gap");

        // The expected value is the running total of ads shown, not the change made by this
        // request. A null reason means the log is not checked for that step.
        void Ask(string step, int expected, string? reason)
        {
            AdsManager.ShowAds(Network);
            Assert.True(expected == wrapper.Shown, step);
            if (reason != null) Assert.True(world.Count(reason) > 0, step + ": " + reason);
        }

        Ask("menus, before the park", 0, AdPacing.BeforePark);
        AdPacing.NoteRoundCompleted();
        Ask("a round from the level list, still before the park", 0, null);
        AdPacing.NoteParkVisit();
        // The round finished before the park visit still counts, and the first ad needs no waiting
        // time because no ad came before it.
        Ask("in the park after that round", 1, null);
        Ask("straight after", 1, AdPacing.NoRoundYet);
        AdPacing.NoteRoundCompleted();
        Ask("the next round within the gap", 1, AdPacing.TooSoon);
        // No new round is noted here, yet the ad shows: the request refused as too soon did not
        // use up the completed round.
        world.Host.StepSeconds(gap);
        Ask("the gap passed", 2, null);
        world.Host.StepSeconds(gap * 3);
        Ask("a long walk but no round", 2, null);
    }

    [Theory]
    [InlineData(PlacementNames.PauseScreen)]
    [InlineData(PlacementNames.LevelSelection)]
    [InlineData(PlacementNames.PlayerSelection)]
    public void Pause_and_the_selection_screens_never_get_a_full_screen_ad_whatever_the_placement_data(PlacementNames placement)
    {
        using var world = new KitWorld();
        WendraSettings.Instance.EnableAdvertisements = true;
        KitWorld.UnpacedAds();
        var wrapper = new GameObject("Adfuse").AddComponent<AlwaysShows>();
        wrapper.IsInitialized = true;
        foreach (var type in (PlacementTypes[])[PlacementTypes.Network, PlacementTypes.CrossPromo, PlacementTypes.Both])
            AdsManager.ShowAds(new AdPlacements(true, placement, type));
        // Pacing is lifted and the wrapper would accept, so the placement itself is what refuses.
        // One NotHere line for each of the three types confirms it.
        Assert.Equal(0, wrapper.Shown);
        Assert.Equal(3, world.Count(AdPacing.NotHere));

        // A control request: with the same settings and wrapper, an allowed placement does show an
        // ad.
        AdsManager.ShowAds(new AdPlacements(true, PlacementNames.LevelComplete, PlacementTypes.Network));
        Assert.Equal(1, wrapper.Shown);
    }
}
