/*
 * Runs the wrapper's start-up in a headless world, from region check and consent through the ids
 * request and mediation to cross promotion and analytics, and then uses the ads through the
 * wrapper and AdsManager. Tests on a RevenueWorld talk to the embedded backend, many of them
 * through StartWrapper; those for unusual ids answers pair a KitWorld with a CannedBackend.
 * Results are read from the static SDK classes and the log, and time passes only as the host is
 * stepped. ReadIds and the mappings for key, banner size and position are also called directly,
 * without a start-up.
 */
using Funfair.Backend;
using Funfair.Engine;
using Funfair.Kits.Analytics;
using Funfair.Kits.Attribution;
using Funfair.Kits.Mediation;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Ads;

/// <summary>The start-up chain and the wrapper's ads, in the headless host against the embedded backend.</summary>
public sealed class MediationChainTests
{
    /// <summary>
    /// Follows one start from splash to menu. The waits are in the order of the chain, since each
    /// group of assertions reads the state the previous step left.
    /// </summary>
    [Fact]
    public async Task From_the_splash_outside_the_EEA_every_step_of_the_chain_runs_once_and_no_key_reaches_the_log()
    {
        await using var world = await RevenueWorld.StartAsync(RegionAnswer.NotEea);
        GameScenes.RegisterAll();
        world.Host.LoadScene(GameScenes.SplashScreen);

        Assert.True(world.Host.RunUntil(() => Adfuse.Instance is { IsInitialized: true }, 600));
        var wrapper = Adfuse.Instance!;
        // Outside the EEA consent is stored as 1 without a question.
        Assert.Equal(1, PlayerPrefs.GetInt(SharedUtils.ConsentPreference));
        Assert.True(MediationSdk.Consent);
        Assert.True(MediationSdk.IntegrationValidated); // the packaged settings ask for the check
        Assert.Equal("TEST-mediation-key-google", MediationSdk.AppKey); // delivered with spaces, used trimmed

        // The banner loads hidden while the splash still shows, in the size and place the answer gave.
        Assert.True(world.Host.RunUntil(() => wrapper.IsBannerLoaded, 600));
        Assert.Equal(GameScenes.SplashScreen, SceneManager.ActiveScene.Name);
        // Loaded and shown are separate: IsBannerLoaded is already true while the state is Hidden,
        // and the menu turns it into Shown later.
        Assert.Equal(BannerState.Hidden, MediationSdk.Banner);
        Assert.Equal(MediationBannerSize.BANNER, MediationSdk.BannerSize);
        Assert.Equal(MediationBannerPosition.TOP, MediationSdk.BannerPosition);

        Assert.True(world.Host.RunUntil(() => wrapper.IsCrossPromoInitialized(), 600));
        var ads = wrapper._NorvaneAds!;
        Assert.Equal([RevenueWorld.Alpha, RevenueWorld.Beta, RevenueWorld.IconOnly], ads.crossPromoData.Select(d => d.Project));
        // The entry that has only an icon stays in the catalogue but gets no download entry, so
        // the cache check below does not expect a file for it.
        Assert.DoesNotContain(ads.crossPromoURLs, e => e.Project == RevenueWorld.IconOnly);
        Assert.All(ads.crossPromoURLs, e => Assert.True(File.Exists(NorvaneAds.CachePath(e)), e.FileLink));

        Assert.True(AnalyticsSdk.IsInitialized);
        Assert.Single(AttributionSdk.Clients);
        // The start-up accounts for one connection; a later resume adds another to the same
        // client.
        Assert.Equal(1, AttributionSdk.Clients.Single().Connections);

        // The menu: the banner shows, and the scene reaches analytics and its file.
        Assert.True(world.Host.RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 600));
        // Gives the menu's objects a moment to run after the scene becomes active, before the
        // banner and the scene event are checked.
        world.Host.Step(2);
        Assert.Equal(BannerState.Shown, MediationSdk.Banner);
        Assert.Contains(AnalyticsSdk.Events, e => e.Category == "progression" && e.Status == "Start" && e.Id == "MainMenu");
        Assert.Contains("\"id\":\"MainMenu\"", File.ReadAllText(Path.Combine(world.DataPath, AnalyticsSdk.FileName)));

        string[] order =
        [
            "Tollwick: Region Status : NotInEEA", "Tollwick: Initializing Mediation!", "Tollwick: Fetching mediation data from server !",
            "Tollwick: Mediation data fetched from server !", "Tollwick: Initializing Crosspromo!", "Tollwick: Initializing Analytics !",
        ];
        var lines = world.Kit.Infos.ToList();
        // FindIndex gives the first place of each line, or -1 if it is missing. The -1 check has
        // to be separate: a missing first line would give something like -1, 4, 7, which is sorted
        // and would pass the order check.
        var at = order.Select(line => lines.FindIndex(l => l == line)).ToArray();
        Assert.DoesNotContain(-1, at);
        // Comparing the positions with their sorted copy proves the order while allowing other log
        // lines in between.
        Assert.Equal(at.Order(), at);

        // One request each for the whole run shows that neither the scene change nor the menu
        // started the chain a second time.
        Assert.Equal(1, world.Requests("/adfuse/fetchServerAdIds.php"));
        Assert.Equal(1, world.Requests("/getconfig/pubvendors"));
        Assert.DoesNotContain(world.Kit.Log.Entries, e => e.Message.Contains("TEST-mediation-key", StringComparison.Ordinal)
            || e.Message.Contains("TEST-analytics-secret", StringComparison.Ordinal) || e.Message.Contains("not-a-real-key", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Inside_the_EEA_the_dialog_waits_over_the_menu_and_the_answer_starts_the_chain()
    {
        await using var world = await RevenueWorld.StartAsync(RegionAnswer.Eea);
        GameScenes.RegisterAll();
        world.Host.LoadScene(GameScenes.SplashScreen);
        // Comparing with true makes a missing Instance or Privacy count as not yet shown, so the
        // wait can begin before the wrapper exists.
        Assert.True(world.Host.RunUntil(() => Adfuse.Instance?.Privacy?.IsShown == true, 600));
        // The splash moves on on real time; the dialog stays on top of the menu until answered.
        Assert.True(world.Host.RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 600));
        Assert.True(Adfuse.Instance!.Privacy!.IsShown);
        // Nothing may reach the network before the answer: the menu is up, yet mediation has not
        // started.
        Assert.False(Adfuse.Instance.MediationStarted);

        const string window = "Adfuse/Consent-Dialogue (Landscape)(Clone)/Dialog/Window/";
        Assert.True(world.Host.Click(window + "PrivacyToggle"));
        Assert.True(world.Host.Click(window + "Accept"));
        // Two conditions, because the SDK can be initialised while the cross-promotion catalogue
        // is still being fetched.
        Assert.True(world.Host.RunUntil(() => Adfuse.Instance.IsInitialized && Adfuse.Instance.IsCrossPromoInitialized(), 600));
        Assert.True(MediationSdk.Consent);
        Assert.Equal(1, PlayerPrefs.GetInt(SharedUtils.ConsentPreference));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public async Task Mediation_starts_once_whoever_asks_for_it()
    {
        await using var world = await RevenueWorld.StartAsync();
        // StartWrapper has already gone through the whole chain, so the three calls that follow
        // are repeats and must change nothing.
        var wrapper = world.StartWrapper();
        wrapper.StartMediation();
        wrapper.Initialize();
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        // A wrongly repeated ids request needs time to reach the backend; counting at once could
        // miss it.
        world.Host.StepSeconds(1f);

        Assert.Equal(1, world.Requests("/adfuse/fetchServerAdIds.php"));
        Assert.Single(wrapper.GameObject.Components.OfType<NorvaneAds>());
        Assert.Single(wrapper.GameObject.Components.OfType<Adfuse_GameAnalytics>());
        Assert.Single(wrapper.GameObject.Components.OfType<Adfuse_PrivacyConsent>());
    }

    [Fact]
    public async Task A_second_wrapper_is_destroyed_and_the_first_keeps_its_state()
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        // No step follows: the duplicate has to be gone by the time AddComponent returns, before
        // it can replace Instance.
        var second = new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        Assert.True(second.IsDestroyed);
        Assert.Same(wrapper, Adfuse.Instance);
        Assert.True(wrapper.IsInitialized);
    }

    [Fact]
    public async Task Interstitials_keep_their_interval_on_real_time_also_when_the_game_is_nearly_stopped()
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        // At this scale 30 seconds of game time would take 3000 real seconds, so an interval
        // counted in game time would still refuse the ad at 30.5 seconds.
        Time.TimeScale = 0.01f;
        Assert.True(world.Host.RunUntil(() => wrapper.IsInterstitialLoaded, 600));

        // Steps to the tenth second since start-up, whatever the loading took. The first
        // interstitial is held back too: refused at 10 seconds, shown at 30.5.
        world.Host.StepSeconds(10f - Time.RealtimeSinceStartup);
        Assert.False(wrapper.ShowInterstitial());
        Assert.Contains("Tollwick: " + Adfuse.TooEarlyMessage, world.Kit.Infos);

        world.Host.StepSeconds(30.5f - Time.RealtimeSinceStartup);
        Assert.True(wrapper.ShowInterstitial());
        Assert.False(wrapper.IsInterstitialLoaded, "a shown interstitial is used up");
        Assert.True(MediationSdk.IsShowingFullScreenAd);
        Assert.Equal(0f, Time.TimeScale); // the game waits behind a full-window ad, and its sound too
        Assert.True(AudioListener.Pause);
        Assert.True(world.Host.Click("MediationSdk/Interstitial/Close"));
        Assert.False(MediationSdk.IsShowingFullScreenAd);
        // Closing gives back the 0.01 it found, not a fixed 1.
        Assert.Equal(0.01f, Time.TimeScale);
        Assert.False(AudioListener.Pause);

        // After closing: a new load, and another 30 real seconds before the next.
        Assert.True(world.Host.RunUntil(() => wrapper.IsInterstitialLoaded, 600));
        // The time the new load took counts towards the interval as well, so this wait stays below
        // 30 seconds with room to spare. The 2.5 seconds after it bring the total to at least
        // 30.5.
        world.Host.StepSeconds(28f);
        Assert.False(wrapper.ShowInterstitial());
        world.Host.StepSeconds(2.5f);
        Assert.True(wrapper.ShowInterstitial());
    }

    [Fact]
    public async Task A_rewarded_video_rewards_only_when_watched_to_the_end()
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        var rewards = 0;
        Adfuse.OnRewardedVideoCompleted += () => rewards++;
        Assert.True(world.Host.RunUntil(AdsManager.IsRewardVideoAvailable, 600));

        AdsManager.ShowRewardedVideo();
        // Closing after two seconds ends the video before its full length, so the counter must
        // stay at 0.
        world.Host.StepSeconds(2f);
        Assert.True(world.Host.Click("MediationSdk/Rewarded/Close"));
        Assert.Equal(0, rewards);

        // The abandoned video is used up, so the second attempt has to wait for a new one.
        Assert.True(world.Host.RunUntil(AdsManager.IsRewardVideoAvailable, 600));
        AdsManager.ShowRewardedVideo();
        world.Host.StepSeconds(MediationSdk.Settings.RewardedVideoSeconds + 0.2f);
        // Checked before the close click: the reward comes from reaching the end, and closing
        // afterwards is only needed to leave the ad.
        Assert.Equal(1, rewards);
        Assert.Contains("Tollwick: RewardedVideo completed.", world.Kit.Infos);
        Assert.True(world.Host.Click("MediationSdk/Rewarded/Close"));
    }

    [Fact]
    public async Task A_banner_that_fails_to_load_is_reported_and_not_requested_again()
    {
        await using var world = await RevenueWorld.StartAsync();
        // Set before the wrapper starts, because the banner is requested during the start.
        MediationSdk.Settings.FailLoads = true;
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        world.Host.StepSeconds(2f);
        Assert.False(wrapper.IsBannerLoaded);
        // Exact counts after two seconds: a retry would raise the number of requests to 2 or more.
        Assert.Equal(1, world.Kit.Count("Tollwick: Banner Failed to load: No fill"));
        Assert.Equal(1, world.Kit.Count("Tollwick: Requesting Banner."));
    }

    [Fact]
    public async Task A_hidden_banner_is_loaded_again_hidden_and_the_next_request_shows_it()
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        Assert.True(world.Host.RunUntil(() => wrapper.IsBannerLoaded, 600));
        Assert.Equal(BannerState.Hidden, MediationSdk.Banner);
        // The catalogue's Google banner: size 3 (BANNER) at the top.
        Assert.Equal((MediationBannerSize.BANNER, MediationBannerPosition.TOP), (MediationSdk.BannerSize, MediationSdk.BannerPosition));

        // No step between the request and the check: a banner that is already loaded shows within
        // the call.
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.Equal(BannerState.Shown, MediationSdk.Banner);

        AdsManager.HideBanner();
        // Hiding gives the current banner up and begins a new load at once, so the state goes from
        // Shown to Loading and then to Hidden. Until that load ends there is no banner to show.
        Assert.False(wrapper.IsBannerLoaded);
        Assert.Equal(BannerState.Loading, MediationSdk.Banner);
        Assert.True(world.Host.RunUntil(() => wrapper.IsBannerLoaded, 600));
        Assert.Equal(BannerState.Hidden, MediationSdk.Banner);

        AdsManager.ShowBanner(PlacementNames.PauseScreen);
        Assert.Equal(BannerState.Shown, MediationSdk.Banner);
    }

    [Fact]
    public async Task Scene_and_level_events_reach_analytics_as_progression_events()
    {
        await using var world = await RevenueWorld.StartAsync();
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        Assert.True(wrapper.GameAnalytics!.IsStarted);
        // The start may have recorded events of its own, so only those added from here on are
        // compared.
        var before = AnalyticsSdk.Events.Count;

        wrapper.SceneLoadEvent("MainMenu");
        wrapper.SceneLoadEvent("GamePlay", 3);
        wrapper.LevelStartEvent(3);
        wrapper.LevelWinEvent(3);
        wrapper.LevelFailedEvent(12);
        wrapper.LevelWinEvent("Survival");

        // A scene with a level becomes "GamePlay:3", while a level alone is just "3". Start, win
        // and failure map to Start, Complete and Fail, and the sequence has to match the order of
        // the calls.
        Assert.Equal(
            [("Start", "MainMenu"), ("Start", "GamePlay:3"), ("Start", "3"), ("Complete", "3"), ("Fail", "12"), ("Complete", "Survival")],
            AnalyticsSdk.Events.Skip(before).Select(e => (e.Status, e.Id)));
        Assert.All(AnalyticsSdk.Events.Skip(before), e => Assert.Equal("progression", e.Category));
    }

    [Fact]
    public async Task A_cross_promotion_interstitial_asked_before_the_catalogue_is_ready_is_reported_not_shown()
    {
        await using var world = await RevenueWorld.StartAsync();
        // Not waiting for cross promotion leaves the catalogue unfinished, which is the state this
        // test needs; the next assertion guards that.
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        Assert.False(wrapper._NorvaneAds!.FetchCompleted);

        // Not shown, so the facade falls back to the network's interstitial.
        Assert.False(wrapper.ShowCrosspromoInterstitial());
        // The refusal must leave no object behind, otherwise the count of one at the end would not
        // hold.
        Assert.Empty(GameObject.FindObjectsByType<NorvaneAdsInterstitial>());

        Assert.True(world.Host.RunUntil(() => wrapper.IsCrossPromoInitialized(), 600));
        Assert.True(wrapper.ShowCrosspromoInterstitial());
        Assert.Single(GameObject.FindObjectsByType<NorvaneAdsInterstitial>());
    }

    [Fact]
    public async Task Pause_and_resume_reach_the_network_and_reconnect_attribution_once_initialised()
    {
        await using var world = await RevenueWorld.StartAsync();
        Application.SetPaused(true); // before the wrapper is ready: nothing happens
        Application.SetPaused(false);
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        var client = AttributionSdk.Clients.Single();
        // Still one: the pause and resume before the start added no connection.
        Assert.Equal(1, client.Connections);

        Application.SetPaused(true);
        Assert.True(MediationSdk.IsPaused);
        Assert.Equal(1, client.Connections); // going to the background connects nothing
        Application.SetPaused(false);
        Assert.False(MediationSdk.IsPaused);
        // The same client connects again; the resume does not create a second one.
        Assert.Equal(2, client.Connections);
        Assert.Equal(AttributionSettings.GetApiKey(), client.ApiKey);
    }

    [Fact]
    public async Task Without_the_analytics_template_analytics_is_logged_as_missing_and_attribution_still_connects()
    {
        await using var world = await RevenueWorld.StartAsync();
        // Has to be set before the start, when analytics looks for its template. The component is
        // still added, but reports that it has not started.
        AnalyticsTemplates.Shipped = false;
        var wrapper = world.StartWrapper(waitForCrossPromo: false);
        Assert.False(wrapper.GameAnalytics!.IsStarted);
        Assert.Contains(world.Kit.Infos, l => l.StartsWith("Tollwick: Analytics: the service's template", StringComparison.Ordinal));
        Assert.Equal(1, AttributionSdk.Clients.Single().Connections);
        AdsManager.SceneLoadEvent("GamePlay"); // dropped by the service, not thrown
        Assert.Empty(AnalyticsSdk.Events);
    }

    // Body of the ids answer, whether it is read, and the Google key then in use.
    public static TheoryData<string, bool, string> IdsAnswers => new()
    {
        { Banners + "\n" + Keys, true, "K-google" },
        { Banners + "\r\n" + Keys + "\r\n", true, "K-google" },
        { "\n" + Banners + "\n\n\r\n" + Keys + "\n\n", true, "K-google" },
        { Banners + "\n" + "{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\"}]}", true, "" }, // no key: empty
        { Banners + "\n" + "{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":null}]}", true, "" },
        { Banners, false, "STORED" },
        { Banners + "\n" + Keys + "\n" + Keys, false, "STORED" },
        { Banners + "\nnot json at all", false, "STORED" },
        { Banners + "\n{\"Other\":[]}", false, "STORED" },
    };

    /// <summary>
    /// First line of an ids answer: for Google, size 1 and position 2, which the mappings tested
    /// below turn into LARGE and BOTTOM.
    /// </summary>
    const string Banners = "{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":1,\"BannerPosition\":2}]}";
    /// <summary>
    /// Second line of an ids answer, with one key per store. The Google key ends up in
    /// MEDKEY_Google and the UDP key in MEDKEY_Amazon.
    /// </summary>
    const string Keys = "{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"K-google\"},{\"Platform\":\"UDP\",\"Network\":\"ISKey\",\"AdKey\":\"K-udp\"}]}";

    /// <summary>
    /// Blank lines are dropped and exactly two must remain: Banners alone is one and Banners with
    /// Keys twice is three, so both are refused. A refused answer leaves the stored key as it was,
    /// whereas an accepted one without a key empties it.
    /// </summary>
    [Theory]
    [MemberData(nameof(IdsAnswers))]
    public void The_ids_answer_is_two_JSON_lines_split_at_either_line_break(string body, bool read, string googleKey)
    {
        using var world = new KitWorld();
        // A recognisable value tells a key left alone from one that was overwritten with nothing.
        AdfuseSettings.Instance.MEDKEY_Google = "STORED";
        Assert.Equal(read, Adfuse.ReadIds(body, out var problem));
        // A problem is reported exactly when the answer is refused.
        Assert.Equal(read, problem == null);
        Assert.Equal(googleKey, AdfuseSettings.GetMediationKey_Google());
        // The two rows that leave the Google key empty carry no UDP entry either, so this holds
        // only where Keys was read.
        if (read && googleKey.Length > 0) Assert.Equal("K-udp", AdfuseSettings.Instance.MEDKEY_Amazon);
    }

    // Answer of the ids request, what the log must say, and whether the SDK starts (with the stored key).
    public static TheoryData<string, string, string> OddIdsAnswers => new()
    {
        { "Failed: signature of key SECRET-KEY-123 rejected", "Tollwick: Failed: signature", "FAKE-mediation-key-google-0000" },
        { "No Data", "Tollwick: Mediation data is not available on the server for this project!", "FAKE-mediation-key-google-0000" },
        { Banners, "JSON lines instead of 2; using the stored keys.", "FAKE-mediation-key-google-0000" },
        // "invalid" in lower case is not one of the wrapper's words.
        { Banners.Replace("Google", "Google") + "\n" + Keys.Replace("K-google", "K-invalid-looking"), "Tollwick: Mediation data fetched from server !", "K-invalid-looking" },
    };

    /// <summary>
    /// The first three answers cannot be read as ids, so the SDK starts with the key from the
    /// settings; the last one is read and its key replaces the stored one. In each case the rest of
    /// the chain has to follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddIdsAnswers))]
    public void An_odd_ids_answer_is_logged_and_mediation_cross_promotion_and_analytics_still_start(string answer, string logged, string keyUsed)
    {
        // The region answer is fixed to outside the EEA, so no dialog holds up the chain.
        using var server = new CannedBackend().Answer(Adfuse.IdsPath, answer)
            .Answer(RegionCheck.Path, "{\"is_request_in_eea_or_unknown\": false}");
        using var world = new KitWorld();
        SharedUtils.BackendBaseURL = server.BaseAddress;
        var wrapper = new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        wrapper.Initialize();
        Assert.True(world.Host.RunUntil(() => wrapper.GameAnalytics != null, 600));

        Assert.Contains(world.Infos, l => l.Contains(logged, StringComparison.Ordinal));
        Assert.True(wrapper.IsInitialized);
        Assert.Equal(keyUsed, MediationSdk.AppKey);
        Assert.NotNull(wrapper._NorvaneAds);
        Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains("K-google", StringComparison.Ordinal)
            || e.Message.Contains("K-invalid-looking", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_key_aborts_the_start_for_the_process_but_cross_promotion_and_analytics_start()
    {
        using var server = new CannedBackend().Answer(Adfuse.IdsPath, "No Data")
            .Answer(RegionCheck.Path, "{\"is_request_in_eea_or_unknown\": false}");
        using var world = new KitWorld();
        SharedUtils.BackendBaseURL = server.BaseAddress;
        // "No Data" leaves the stored key in use, so emptying it here is what makes the start
        // abort.
        AdfuseSettings.Instance.MEDKEY_Google = "";
        var wrapper = new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        wrapper.Initialize();
        // IsInitialized stays false in this case, so the wait is for analytics, which is started
        // regardless of the SDK.
        Assert.True(world.Host.RunUntil(() => wrapper.GameAnalytics != null, 600));

        Assert.False(wrapper.IsInitialized);
        Assert.False(MediationSdk.IsInitialized);
        Assert.Contains("Tollwick: Mediation key is empty. Aborting initialization !", world.Infos);
        AdsManager.ShowBanner(PlacementNames.MainMenu); // the facade keeps finding it not ready
        world.Host.Step(5);
        // The banner request after the aborted start must not fetch the ids again; the count stays
        // at the one request of the start.
        Assert.Equal(1, server.Count(Adfuse.IdsPath));
        Assert.Contains("Wendra: " + AdsManager.NotInitialized, world.Infos);
    }

    /// <summary>
    /// Keys has no Apple entry, so an Apple build ends with an empty key instead of borrowing the
    /// Google one.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, "K-google")]
    [InlineData(Platforms.Amazon, "K-google")] // Amazon and UDP builds start with the Google key
    [InlineData(Platforms.UDP, "K-google")]
    [InlineData(Platforms.Apple, "")]
    public void The_key_is_chosen_by_the_build_platform(Platforms platform, string key)
    {
        using var world = new KitWorld();
        AdfuseSettings.SetPlatform(platform);
        Assert.True(Adfuse.ReadIds(Banners + "\n" + Keys, out _));
        // Amazon and UDP are read through the Google getter, so they give K-google even though the
        // Amazon field holds K-udp, as the next line shows.
        Assert.Equal(key, platform == Platforms.Apple ? AdfuseSettings.GetMediationKey_Apple() : AdfuseSettings.GetMediationKey_Google());
        Assert.Equal("K-udp", AdfuseSettings.Instance.MEDKEY_Amazon);
    }

    [Theory]
    [InlineData(0, "SMART")]
    [InlineData(1, "LARGE")]
    [InlineData(2, "RECTANGLE")]
    [InlineData(3, "BANNER")]
    [InlineData(4, "SMART")]
    [InlineData(9, "SMART")]
    public void Banner_sizes_map_to_the_network_sizes_and_anything_else_is_smart(int size, string expected)
    {
        using var world = new KitWorld();
        // C# lets a cast carry a number the enum may not define, so 9 reaches the mapping as an
        // answer from the server could, and has to fall back to smart.
        AdfuseSettings.Instance.BannerSize = (NorvaneInteractive.Adfuse.BannerSizes)size;
        Assert.Equal(expected, AdfuseSettings.GetBannerSize().Description);
    }

    // 0 is what an answer without the build's store leaves.
    [Theory]
    [InlineData(1, MediationBannerPosition.TOP)]
    [InlineData(2, MediationBannerPosition.BOTTOM)]
    [InlineData(0, MediationBannerPosition.BOTTOM)]
    [InlineData(3, MediationBannerPosition.BOTTOM)]
    public void Banner_position_1_is_the_top_and_anything_else_the_bottom(int position, MediationBannerPosition expected)
    {
        // A pure mapping, called without a world: 1 gives the top, and 0, 2 and 3 all give the
        // bottom.
        Assert.Equal(expected, Adfuse.BannerPositionForSdk(position));
    }
}
