/*
 * Tests the main menu by calling its button handlers and checking what reaches the outside: scenes
 * opened, sounds played, ads requested, links, dialogs, clipboard and save file. The constructor
 * brings up audio and the game manager, takes the fade animator away and enables ads. A test then
 * adjusts the settings, creates the ad recorder if it needs one, and calls Menu to build and
 * activate the component. FlowRecorder and the opener of KitWorld note scene changes and links
 * instead of carrying them out.
 */
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Frontend;

public sealed class MainMenuTests : IDisposable
{
    readonly KitWorld world = new();
    readonly FlowRecorder flow = new();
    HeadlessHost Host => world.Host;

    /// <summary>
    /// Notes the calls in order in one list, so a test can compare the whole sequence. Both
    /// full-screen ads return true, as if they had been shown.
    /// </summary>
    sealed class RecordingAdfuse : Adfuse
    {
        public readonly List<string> Calls = [];
        public override void Initialize() => Calls.Add("Initialize");
        public override bool ShowInterstitial() { Calls.Add("Network"); return true; }
        public override bool ShowCrosspromoInterstitial() { Calls.Add("CrossPromo"); return true; }
        public override void ShowBanner() => Calls.Add("ShowBanner");
        public override void HideBanner() => Calls.Add("HideBanner");
        public override void SceneLoadEvent(string LevelName) => Calls.Add("Scene " + LevelName);
    }

    public MainMenuTests()
    {
        AudioRig.Create();
        GameManager.Instance.InitializeGame();
        // With no fade animator a requested scene opens within the two steps the tests allow.
        FadeSystem.Instance!.fadeAnim = null;
        WendraSettings.Instance.EnableAdvertisements = true;
    }

    public void Dispose()
    {
        flow.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Counts the press sounds since the list of played clips began, so tests take the number first
    /// and compare the difference.
    /// </summary>
    static int Presses() => AudioEngine.Played.Count(p => p.ClipName == "ButtonPress");

    /// <summary>
    /// Call it before Menu, because the menu asks for its banner and ads while it starts.
    /// IsInitialized is set by hand, since the overridden Initialize only records the call.
    /// </summary>
    RecordingAdfuse Ads()
    {
        KitWorld.UnpacedAds();
        var wrapper = new GameObject("Adfuse").AddComponent<RecordingAdfuse>();
        wrapper.IsInitialized = true;
        return wrapper;
    }

    /// <summary>
    /// The object stays inactive while the fields and setUp are applied, so start-up code sees the
    /// final values. Both panels are created active, which leaves it to the menu to hide them.
    /// </summary>
    Wendra_MainMenu Menu(Action<Wendra_MainMenu>? setUp = null)
    {
        var go = new GameObject("MainMenu");
        go.SetActive(false);
        var menu = go.AddComponent<Wendra_MainMenu>();
        menu.NextScene = Scenes.LevelSelection;
        menu.SurvivalModeScene = Scenes.GamePlay;
        menu.ShareMessage = "Join me";
        menu.SettingsScreen = new GameObject("Settings");
        menu.ExitScreen = new GameObject("Exit");
        setUp?.Invoke(menu);
        go.SetActive(true);
        Host.Step();
        return menu;
    }

    [Fact]
    public void The_first_visit_shows_the_banner_but_no_full_screen_ad_and_every_later_visit_both()
    {
        var ads = Ads();
        var first = Menu();
        Assert.Equal(["ShowBanner", "Scene MainMenu"], ads.Calls);
        // The first menu clears this flag itself, and that is what lets the next visit show a
        // full-screen ad.
        Assert.False(GameManager.Instance.FirstLaunch);
        Assert.False(first.SettingsScreen!.ActiveSelf || first.ExitScreen!.ActiveSelf);

        first.GameObject.Destroy();
        // Emptied so that the expected list holds only the two later visits, three calls each.
        ads.Calls.Clear();
        Menu();
        Menu();
        Assert.Equal(["Network", "ShowBanner", "Scene MainMenu", "Network", "ShowBanner", "Scene MainMenu"], ads.Calls);
    }

    [Fact]
    public void A_placement_missing_from_the_settings_warns_and_shows_neither_ad_nor_banner()
    {
        var ads = Ads();
        WendraSettings.Instance.AdPlacement.RemoveAll(p => p.PlacementName == PlacementNames.MainMenu);
        // Logging has to be on before Menu, because the warning is written while the menu starts.
        // The scene event is still sent without a placement.
        SharedUtils.EnableLogs = true;
        Menu();
        Assert.Contains("Wendra: Placement not defined for MainMenu in WendraSettings !", world.Infos);
        Assert.Equal(["Scene MainMenu"], ads.Calls);
    }

    [Theory]
    [InlineData(false, false, "LevelSelection", 1)]
    [InlineData(true, false, "LoadingScreen", 1)]
    [InlineData(false, true, "GamePlay", 4)]
    [InlineData(true, true, "LoadingScreen", 4)]
    public void Play_starts_one_transition_however_often_it_is_pressed(bool loadingScreen, bool survival, string opened, int level)
    {
        // A starting level of 4 tells the modes apart: level mode sets it back to 1, survival mode
        // leaves it at 4.
        GameManager.Instance.CurrentLevel = 4;
        var menu = Menu(m => m.EnableLoadingScreen = loadingScreen);
        var pressed = Presses();

        for (int i = 0; i < 3; i++)
        {
            if (survival) menu.PlaySurvivalMode();
            else menu.PlayLevelsMode();
        }
        // A fourth press, always for level mode. In the survival cases it must not change the mode
        // or the level that the first press set.
        menu.PlayLevelsMode();
        Host.Step(2);

        var manager = GameManager.Instance;
        Assert.Equal([opened], flow.Opened);
        // Ignored presses are silent too, so four presses add one sound.
        Assert.Equal(pressed + 1, Presses());
        Assert.Equal(level, manager.CurrentLevel);
        Assert.Equal(survival ? GameMode.SurvivalMode : GameMode.LevelMode, manager.CurrentGameMode);
        Assert.Equal(Scenes.MainMenu, manager.SessionStartScene);
        // The loading screen opens first, so the scene that was asked for must be kept here for
        // it.
        if (loadingScreen) Assert.Equal(survival ? Scenes.GamePlay : Scenes.LevelSelection, manager.NextSceneToLoad);
    }

    [Theory]
    [InlineData(Platforms.Google, true, null)]
    [InlineData(Platforms.Apple, true, null)]
    [InlineData(Platforms.Amazon, false, "https://www.amazon.com/gp/mas/dl/android?p=com.norvane.funfairpark")]
    [InlineData(Platforms.UDP, false, null)]
    public void Rate_asks_for_a_review_opens_the_store_page_or_on_UDP_does_nothing(Platforms platform, bool review, string? opened)
    {
        // Google and Apple must give one review request and an open dialog, Amazon only a link,
        // and UDP neither. The platform is set before the menu is built.
        WendraSettings.Instance.Platform = platform;
        var menu = Menu();
        var sounds = AudioEngine.Played.Count;
        menu.RateGame();

        Assert.Equal(review ? 1 : 0, NativeReview.Requests);
        Assert.Equal(review, NativeDialogs.IsOpen);
        Assert.Equal(opened == null ? [] : [opened], world.Opener.Opened);
        // Compares the count of all sounds, not just presses, so rating must play nothing.
        Assert.Equal(sounds, AudioEngine.Played.Count);
        Assert.Empty(world.Warnings);
    }

    [Theory]
    [InlineData(Platforms.Google, "https://play.google.com/store/apps/developer?id=Norvane+Interactive")]
    [InlineData(Platforms.UDP, null)]
    public void More_games_opens_the_store_page_and_on_UDP_nothing(Platforms platform, string? opened)
    {
        WendraSettings.Instance.Platform = platform;
        Menu().OpenMoreGames();
        Assert.Equal(opened == null ? [] : [opened], world.Opener.Opened);
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void Social_links_open_only_when_they_are_safe()
    {
        var s = WendraSettings.Instance;
        s.SocialMedia_Facebook = "https://www.facebook.com/norvaneinteractive";
        // A link with a script scheme and one still at NotFetched must both be refused with a
        // warning each, which makes two warnings and a single opened link.
        s.SocialMedia_Instagram = "javascript:alert(1)";
        s.SocialMedia_Youtube = WendraSettings.NotFetched;
        var menu = Menu();
        menu.Facebook();
        menu.Instagram();
        menu.Youtube();
        Assert.Equal(["https://www.facebook.com/norvaneinteractive"], world.Opener.Opened);
        Assert.Equal(2, world.Warnings.Count(w => w.StartsWith("Link not opened", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(ShareSheet.CopyButton, true)]
    [InlineData(ShareSheet.CloseButton, false)]
    public void Sharing_copies_the_text_and_rate_link_and_thanks_only_when_shared(string button, bool thanked)
    {
        WendraSettings.Instance.Platform = Platforms.Google;
        var clipboard = new MemoryClipboard();
        // The clipboard in memory takes the place of the port, so the copied text can be read back
        // without touching the system clipboard.
        NativeClipboard.Port = clipboard;
        var menu = Menu();
        // ShareText holds the first two lines only. The rate link is added as a third line when
        // the text is shared, as the clipboard check below shows.
        Assert.Equal("Funfair Park - Google Store \nJoin me", menu.ShareText);

        menu.ShareGame();
        Assert.Equal(ShareSheet.Title, NativeDialogs.Current!.Title);
        NativeDialogs.Press(button);

        Assert.Equal(thanked ? "Funfair Park - Google Store \nJoin me\nhttps://play.google.com/store/apps/details?id=com.norvane.funfairpark" : null, clipboard.Text);
        // Current may be null once the sheet is closed, so the title is read with a null check.
        // Closing must also leave the clipboard without a text.
        Assert.Equal(thanked, NativeDialogs.Current?.Title == Wendra_MainMenu.ShareTitle);
        if (thanked) Assert.Equal(("Thank you for sharing our game.", "Ok"), (NativeDialogs.Current!.Message, Assert.Single(NativeDialogs.Current.Buttons)));
    }

    [Fact]
    public void A_failed_share_is_not_reported_as_a_success()
    {
        var menu = Menu();
        // Calls the handler directly, because the buttons of the share sheet tested above lead
        // only to a copy or a close, not to a failure.
        menu.FinishedSharing(ShareResult.Failed);
        menu.FinishedSharing(ShareResult.Closed);
        Assert.False(NativeDialogs.IsOpen);
        menu.FinishedSharing(ShareResult.Shared);
        Assert.Equal(Wendra_MainMenu.ShareTitle, NativeDialogs.Current!.Title);
    }

    [Fact]
    public void Reset_writes_the_defaults_and_the_menu_stays()
    {
        var save = SaveData.Instance!;
        save.Level = 4;
        save.Coins = 350;
        save.ScoreSaved = [10, 20, 30, 40];
        save.PlayersData = [new(true), new(true)];
        // Progress is written to disk first, so the reset has to replace real values in the file
        // and not just create a new one.
        Wendra_SaveSystem.SaveProgress();
        var menu = Menu();

        menu.ResetGame();
        Host.Step();

        var text = File.ReadAllText(world.SavePath);
        Assert.Contains("\"Level\": 1", text);
        Assert.Contains("\"Coins\": 0", text);
        Assert.Contains("\"PlayersData\": []", text);
        // Only the part before the hash is searched, because the hash could contain the digits 40
        // by chance. The 40 itself is the last of the old scores.
        Assert.DoesNotContain("40", text.Split("hashOfSaveData")[0]);
        Assert.Equal((1, 0), (SaveData.Instance!.Level, SaveData.Instance.Coins));
        Assert.False(menu.IsDestroyed);
        // No scene is opened by the reset, and the same menu object lives on.
        Assert.Empty(flow.Opened);
    }

    [Fact]
    public void Panels_open_and_close_with_the_button_sound_and_exit_quits_at_once()
    {
        var menu = Menu();
        var pressed = Presses();
        menu.OpenSettingsScreen();
        Assert.True(menu.SettingsScreen!.ActiveSelf);
        menu.CloseSettingsScreen();
        menu.OpenExitScreen();
        Assert.True(menu.ExitScreen!.ActiveSelf);
        menu.CloseExitScreen();
        Assert.False(menu.SettingsScreen.ActiveSelf || menu.ExitScreen.ActiveSelf);
        // Opening and closing two panels makes four presses with one sound each.
        Assert.Equal(pressed + 4, Presses());

        menu.ExitGame();
        Assert.True(Application.QuitRequested);
        // The count is unchanged from before ExitGame, so quitting plays no press sound.
        Assert.Equal(pressed + 4, Presses());
    }
}
