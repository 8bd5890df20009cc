/*
 * Checks how the start-up sync turns server answers into settings, with a local canned server in
 * place of the real one. The sync asks for the project record first and, when that is usable, for
 * the list of ad placements; an unusable answer must leave the existing values alone. Most tests
 * prepare server, world and settings, call Sync to run the component to its end, and then compare
 * settings, request counts and log lines. The last test runs the whole splash scene without any
 * server.
 */
using Funfair.Engine;
using Funfair.Game.Tests.Ads;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Frontend;

/// <summary>The splash and the project sync beside it, against canned answers.</summary>
public sealed class ProjectSyncTests
{
    /// <summary>
    /// A constant so that it can also serve as attribute data. Its two entries cover both outcomes
    /// of the Use number: 0 is read as off and 5 as on.
    /// </summary>
    const string Placements = "{\"Data\":[{\"Placement\":\"LevelFailed\",\"PlacementType\":\"Both\",\"Use\":0},{\"Placement\":\"MainMenu\",\"PlacementType\":\"Network\",\"Use\":5}]}";

    static Wendra_Initializer Sync(KitWorld world, CannedBackend server, bool withWrapper = true)
    {
        // Address and region answer are set before the component is created, since it begins its
        // requests by itself.
        SharedUtils.BackendBaseURL = server.BaseAddress;
        WendraSettings.Instance.EnableLogs = true; // the sync copies the settings' switch into the loggers
        server.Answer(RegionCheck.Path, "{\"is_request_in_eea_or_unknown\": false}");
        // The wrapper has to exist before the sync does, because the sync is what starts it;
        // leaving it out gives the case of a missing wrapper.
        if (withWrapper) new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        var sync = new GameObject("ProjectSync").AddComponent<Wendra_Initializer>();
        // The wait has a limit, so a sync that hangs fails with a message instead of blocking the
        // test run.
        Assert.True(world.Host.RunUntil(() => sync.Finished, 600), "the sync did not end");
        return sync;
    }

    [Fact]
    public void A_project_answer_sets_the_switches_and_absent_members_keep_their_defaults()
    {
        // The server is declared before the world. Using declarations are disposed in reverse
        // order, so the world stops before the server it talks to goes away.
        using var server = new CannedBackend().Answer(Wendra_Initializer.ProjectPath, "{\"TestAds\": true}")
            .Answer(Wendra_Initializer.PlacementsPath, Placements);
        using var world = new KitWorld();
        var settings = WendraSettings.Instance;
        // Both switches are set opposite to the values expected for absent members. Ads must turn
        // on and cross promotion off, which shows that the defaults were written and not just left
        // in place.
        settings.EnableAdvertisements = false;
        settings.EnableCrossPromo = true;
        Sync(world, server);

        Assert.True(settings.EnableTestAds);
        Assert.True(settings.EnableAdvertisements); // "ShowAds" absent: on
        Assert.False(settings.EnableCrossPromo);
        Assert.False(SharedUtils.EnableLogs); // copied on again after the answer
        Assert.Equal(CampaignType.LocalCampaign, settings.CampaignOverride);
        Assert.Equal(1, server.Count(Wendra_Initializer.PlacementsPath));
        // "LevelFailed" is no error word here; Use 0 is off, any other number on.
        var placements = settings.AdPlacement;
        Assert.Equal([(PlacementNames.LevelFailed, PlacementTypes.Both, false), (PlacementNames.MainMenu, PlacementTypes.Network, true)],
            placements.Select(p => (p.PlacementName, p.PlacementType, p.Use)));
        // The project request started the wrapper.
        Assert.True(world.Host.RunUntil(() => Adfuse.Instance!.MediationStarted, 600));
    }

    [Theory]
    [InlineData("{\"ShowAds\": true, \"Note\": \"sync failed\"}")] // an error word anywhere
    [InlineData("Invalid Project")]
    [InlineData("this is not json")]
    public void A_project_answer_that_is_an_error_or_unreadable_overrides_nothing_and_goes_no_further(string answer)
    {
        using var server = new CannedBackend().Answer(Wendra_Initializer.ProjectPath, answer)
            .Answer(Wendra_Initializer.PlacementsPath, Placements);
        using var world = new KitWorld();
        // The list is remembered as an object and compared by reference, so even a new list with
        // equal contents would count as a change.
        var before = WendraSettings.Instance.AdPlacement;
        var adsBefore = WendraSettings.IsAdvertisementsEnabled();
        Sync(world, server);
        // A project answer that can't be used ends the sync there: the placement list is never
        // requested, although the server has one ready.
        Assert.Equal(0, server.Count(Wendra_Initializer.PlacementsPath));
        Assert.Same(before, WendraSettings.Instance.AdPlacement);
        Assert.Equal(adsBefore, WendraSettings.IsAdvertisementsEnabled());
        Assert.False(Adfuse.Instance!.MediationStarted);
        Assert.Null(Adfuse.Instance.Privacy);
        // The first two answers are judged to be errors by the words in them, even when they are
        // valid JSON. The third contains no such word and fails later, in parsing, which logs a
        // different line.
        if (answer.StartsWith('{') || answer.StartsWith("Invalid", StringComparison.Ordinal))
        {
            // The request routine reports the judged answer itself, and the sync says what it left undone.
            Assert.Contains(world.Infos, l => l.StartsWith("Wendra: Answer of /wendra/fetchproject.php is an error: ", StringComparison.Ordinal));
            Assert.Contains("Wendra: Project record not synced to server for Project ID: 1001 - Platform: Google", world.Infos);
        }
        else
        {
            Assert.Contains(world.Infos, l => l.StartsWith("Wendra: Answer of /wendra/fetchproject.php could not be read", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The number goes into both campaign settings. 2 is a member and is taken over; 9 and -1 are
    /// not, and a plain cast would let them through as undefined values.
    /// </summary>
    [Theory]
    [InlineData(2, CampaignType.CategoryCampaign)]
    [InlineData(9, CampaignType.LocalCampaign)]
    [InlineData(-1, CampaignType.LocalCampaign)]
    public void A_campaign_number_outside_the_enumeration_keeps_the_default(int value, CampaignType expected)
    {
        using var server = new CannedBackend().Answer(Wendra_Initializer.ProjectPath, $"{{\"CampaignType\": {value}, \"CampaignOverride\": {value}}}")
            .Answer(Wendra_Initializer.PlacementsPath, Placements);
        using var world = new KitWorld();
        Sync(world, server);
        Assert.Equal(expected, WendraSettings.Instance.CurrentCampaignType);
        Assert.Equal(expected, WendraSettings.Instance.CampaignOverride);
    }

    /// <summary>
    /// A count of -1 means the old list must survive. An empty Data array is a valid answer and
    /// replaces the list with nothing, while a missing Data member is not. One bad entry rejects
    /// the whole list, as with Shop beside a correct MainMenu. Numbers, comma lists, padding and
    /// other casing are refused because the usual enum parsing can accept such forms.
    /// </summary>
    [Theory]
    [InlineData("{\"Data\":[]}", 0)]
    [InlineData(Placements, 2)]
    [InlineData("{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"Network\",\"Use\":1},{\"Placement\":\"Shop\",\"PlacementType\":\"Network\",\"Use\":1}]}", -1)]
    [InlineData("{\"Data\":[{\"Placement\":\"1\",\"PlacementType\":\"Network\",\"Use\":1}]}", -1)]
    [InlineData("{\"Data\":[{\"Placement\":\"MainMenu, LevelSelection\",\"PlacementType\":\"Network\",\"Use\":1}]}", -1)]
    [InlineData("{\"Data\":[{\"Placement\":\" MainMenu\",\"PlacementType\":\"Network\",\"Use\":1}]}", -1)]
    [InlineData("{\"Data\":[{\"Placement\":\"mainmenu\",\"PlacementType\":\"Network\",\"Use\":1}]}", -1)]
    [InlineData("{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"2\",\"Use\":1}]}", -1)]
    [InlineData("{\"Data\":[{\"Placement\":\"MainMenu\",\"Use\":1}]}", -1)]
    [InlineData("{\"Data\":[null]}", -1)]
    [InlineData("{}", -1)]
    [InlineData("Sorry, nothing here", -1)]
    public void Placement_names_must_be_member_names_exactly_or_the_list_is_kept_whole(string answer, int count)
    {
        // An empty project object is usable, since absent members have defaults, so the sync goes
        // on to the placements under test.
        using var server = new CannedBackend().Answer(Wendra_Initializer.ProjectPath, "{}").Answer(Wendra_Initializer.PlacementsPath, answer);
        using var world = new KitWorld();
        var before = WendraSettings.Instance.AdPlacement;
        Sync(world, server);
        // Same object for a refused list; for an accepted one the number of entries tells that it
        // was replaced.
        if (count < 0) Assert.Same(before, WendraSettings.Instance.AdPlacement);
        else Assert.Equal(count, WendraSettings.Instance.AdPlacement.Count);
    }

    [Fact]
    public void Without_a_wrapper_at_the_splash_the_sync_goes_on_and_the_facade_reports_it_missing()
    {
        using var server = new CannedBackend().Answer(Wendra_Initializer.ProjectPath, "{}").Answer(Wendra_Initializer.PlacementsPath, Placements);
        using var world = new KitWorld();
        Sync(world, server, withWrapper: false);
        Assert.Equal(2, WendraSettings.Instance.AdPlacement.Count);
        SharedUtils.EnableLogs = true; // the answer switched them off
        // A banner request without a wrapper must end in a log line, not in an exception.
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.Contains("Wendra: " + AdsManager.NotAvailable, world.Infos);
    }

    [Fact]
    public void Without_a_project_both_requests_are_skipped_and_the_wrapper_is_not_started()
    {
        using var server = new CannedBackend();
        using var world = new KitWorld();
        // -1 stands for no project. It has to be set before Sync, because the sync reads it when
        // it decides whether to send anything.
        WendraSettings.Instance.ProjectID = -1;
        Sync(world, server);
        Assert.Equal(0, server.Count(Wendra_Initializer.ProjectPath));
        Assert.Contains("Wendra: " + Wendra_Initializer.NoProjectMessage, world.Infos);
        // The wrapper object is there, but its privacy part was never created: without a project
        // request nothing starts it.
        Assert.Null(Adfuse.Instance!.Privacy);
    }

    [Fact]
    public void With_no_network_the_splash_still_opens_the_menu_after_three_real_seconds_with_the_shipped_settings()
    {
        using var world = new KitWorld();
        // Points the requests at a local port where no answer is expected, so they fail and the
        // splash has to rely on its own timer.
        SharedUtils.BackendBaseURL = "http://127.0.0.1:9";
        GameScenes.RegisterAll();
        var shipped = WendraSettings.Instance.AdPlacement;
        world.Host.LoadScene(GameScenes.SplashScreen);
        var splash = GameObject.FindFirstObjectByType<Wendra_SplashScreen>()!;
        // Game time is frozen, so the splash can move on only if it counts real seconds.
        Time.TimeScale = 0f;
        // Just short of the three seconds the splash must still be showing; after that the menu
        // has to follow within a bounded wait.
        world.Host.StepSeconds(2.9f);
        Assert.Equal(GameScenes.SplashScreen, SceneManager.ActiveScene.Name);
        Assert.True(world.Host.RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 120));
        // Failed requests leave the shipped placement list in place: the same object, with its
        // seven entries.
        Assert.Same(shipped, WendraSettings.Instance.AdPlacement);
        Assert.Equal(7, shipped.Count);
        Assert.Equal(Scenes.SplashScreen, GameManager.Instance.SessionStartScene);

        // The set-up ran once, and a later notification does not run it again.
        GameManager.Instance.InitializeGame();
        Assert.Equal(1, splash.SetUpCount);
    }
}
