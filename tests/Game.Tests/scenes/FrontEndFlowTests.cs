/*
 * Plays the menus through as a player would, by clicking canvas paths in a headless host and then
 * reading labels, dialogs, the save and the active scene. A click only starts a scene change; Go
 * waits for it to finish, so the two alternate through the longer flows. The tests share no world:
 * xUnit builds the class anew for each, and its KitWorld supplies the host, the data folder and
 * the link opener. Several tests write straight into SaveData first, to reach a state that would
 * otherwise take play to earn.
 */
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.SceneBuilders;

/// <summary>The menus as the player meets them: the real scenes, clicked through in the headless host.</summary>
public sealed class FrontEndFlowTests : IDisposable
{
    readonly KitWorld world = new();
    HeadlessHost Host => world.Host;

    public FrontEndFlowTests()
    {
        GameScenes.RegisterAll();
        // A player who answered the consent question before: offline, the region is unknown and an unanswered player would be asked first.
        NorvaneInteractive.Tollwick.Adfuse_PrivacyConsent.StoreAnswer(consent: true);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Loads nothing itself: it waits, up to a limit of 240, for a change that an earlier click or
    /// load began, and on failure names the scene it is stuck in.
    /// </summary>
    void Go(string scene)
    {
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene.Name == scene, 240), $"did not reach {scene}, at {SceneManager.ActiveScene.Name}");
        Host.StepSeconds(0.6f); // the fade back in
    }

    /// <summary>
    /// A control that is missing or cannot be clicked fails here with its path, so later assertions
    /// never run on a click that did not land.
    /// </summary>
    void Click(string path) => Assert.True(Host.Click(path), $"{path} is not on screen");

    [Fact]
    public void A_new_player_goes_from_the_splash_to_the_park_with_a_character_bought_with_coins()
    {
        Host.LoadScene(GameScenes.SplashScreen);
        Go(GameScenes.MainMenu);
        Assert.Single(LocalNotifications.Scheduled); // the reminder, rescheduled at this start

        Click("Canvas/Menu/Play");
        Go(GameScenes.LevelSelection);
        // A fresh save opens the first booth only; the tiles come in the order 1 to 5.
        Assert.Equal([true, false, false, false, false], Tiles().Select(t => t.Interactable));
        Assert.Equal("Locked", GameObject.Find("Canvas/Levels/2/Detail")!.GetComponent<Text>()!.Value);
        Assert.Equal(LevelSelectionScene.Levels[0].Info, GameObject.Find("Canvas/Info/Text")!.GetComponent<Text>()!.Value);

        // Coins earned in play, and the second booth won.
        SaveData.Instance!.Coins = 320;
        // Level 2 opens the second booth yet stays below the 3 that Skye needs, so one save shows
        // both an open tile and a character locked by level.
        SaveData.Instance.Level = 2;
        // Leaving and coming back loads the level selection again, so its tiles are judged against
        // the changed save.
        Click("Canvas/Back");
        Go(GameScenes.MainMenu);
        Click("Canvas/Menu/Play");
        Go(GameScenes.LevelSelection);
        Click("Canvas/Levels/2");
        // Clicking a tile only records the level; Next is what leaves the scene.
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Click("Canvas/Next");
        Go(GameScenes.PlayerSelection);

        Assert.Equal("Sunny", Label("Canvas/Card/Name"));
        Click("Canvas/Next");
        Assert.Equal("Skye", Label("Canvas/Card/Name"));   // needs level 3
        Assert.False(GameObject.Find("Canvas/Play")!.GetComponent<Button>()!.Interactable);
        // A character locked by level offers no Buy button, however many coins there are. Clover,
        // next in line, is locked by price instead.
        Assert.Null(GameObject.Find("Canvas/Unlock/Buy"));
        Click("Canvas/Next");
        Assert.Equal("Clover", Label("Canvas/Card/Name"));
        Assert.Equal("250", Label("Canvas/Unlock/Buy/Price"));
        // This query is lazy and runs inside the assertion below. Just the third of the three
        // figures may be active, matching the card.
        var shown = GameObject.FindFirstObjectByType<Wendra_PlayerSelection>()!.Players.Select(p => p.PlayerObject!.ActiveSelf);
        Assert.Equal([false, false, true], shown);
        Assert.NotNull(GameObject.Find("Turntable/Clover/HatCrown"));

        // One coin short first: the refusal leaves the coins and their label as they were.
        SaveData.Instance.Coins = 249;
        Click("Canvas/Unlock/Buy");
        Assert.Equal("Purchase Failed", NativeDialogs.Current!.Title);
        Click(NativeDialogs.LayerName + "/Alert/Window/Ok");
        // The label is read after a step, so that a change made by the click would have had a
        // frame to show.
        Host.Step();
        Assert.Equal("Coins  249", Label("Canvas/Coins/Label"));
        SaveData.Instance.Coins = 320;

        Click("Canvas/Unlock/Buy");
        Assert.Equal(("Player Unlocked", " You have unlocked Clover."), (NativeDialogs.Current!.Title, NativeDialogs.Current.Message));
        Click(NativeDialogs.LayerName + "/Alert/Window/Ok");
        // 320 coins less the price of 250 leaves 70.
        Assert.Equal(70, SaveData.Instance.Coins);
        Host.Step();
        Assert.Equal("Coins  70", Label("Canvas/Coins/Label"));

        Click("Canvas/Play");
        Go(GameScenes.GamePlay);
        // CurrentPlayer counts from 1 and the Characters array from 0, so Clover is player 3 here
        // and Characters[2] below.
        Assert.Equal((3, 2), (GameManager.Instance.CurrentPlayer, GameManager.Instance.CurrentLevel));
        // The one who plays wears the figure chosen in the selection, for the third-person view.
        var playing = Assert.Single(GameObject.FindObjectsByType<Funfair.Kits.FirstPerson.FirstPersonController>(), w => w.GameObject.ActiveInHierarchy);
        var body = playing.Transform.Find(Funfair.Kits.FirstPerson.CameraController.BodyName)!;
        Assert.NotNull(body.Find("HatCrown"));
        // The hat's colour ties the body to Clover's own data; a hat alone could belong to another
        // figure.
        Assert.Equal(NorvaneInteractive.Content.ParkGameData.Characters[2].Cap, body.Find("HatCrown")!.GameObject.GetComponent<MeshRenderer>()!.Color);
    }

    [Theory]
    [InlineData(GameScenes.MainMenu, "Canvas/Menu/Store")]
    [InlineData(GameScenes.PlayerSelection, "Canvas/Store")]
    public void The_store_opens_from_the_menus_and_sells_an_item_for_coins(string scene, string button)
    {
        Host.LoadScene(scene, frames: 2);
        // Enough for one item at 120, with 10 left over, so the second purchase below must be
        // refused.
        SaveData.Instance!.Coins = 130;
        Click(button);
        Assert.True(Wendra_StoreManager.Instance!.IsOpen);
        Assert.Equal("130", Label("Store/Panel/Window/CoinsBadge/Label"));

        Click("Store/Panel/Window/Items/golden_darts");
        Assert.Equal("Do you want to buy Golden Darts for 120 Coins?", NativeDialogs.Current!.Message);
        Click(NativeDialogs.LayerName + "/Alert/Window/Purchase");
        // Purchase closes the question and a second alert reports the result; it has to be
        // dismissed before the store can be clicked again.
        Click(NativeDialogs.LayerName + "/Alert/Window/Ok");
        Assert.Equal(10, SaveData.Instance.Coins);
        Assert.Equal("10", Label("Store/Panel/Window/CoinsBadge/Label"));

        Click("Store/Panel/Window/Items/carnival_crown");
        // With 10 coins left the refusal comes at once, without the question that came before the
        // first purchase.
        Assert.Equal("Purchase Failed", NativeDialogs.Current!.Title);
        Click(NativeDialogs.LayerName + "/Alert/Window/Ok");
        Click("Store/Panel/Window/Close");
        Assert.False(Wendra_StoreManager.Instance.IsOpen);
        // Closing the store must leave time running at normal speed.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Survival_goes_to_the_survival_round_and_keeps_the_level()
    {
        Host.LoadScene(GameScenes.MainMenu, frames: 2);
        // A level other than the first, so that a survival start which reset it to 1 would be
        // noticed.
        GameManager.Instance.CurrentLevel = 3;
        Click("Canvas/Menu/Survival");
        Go(GameScenes.GamePlay);
        Assert.Equal((GameMode.SurvivalMode, 3), (GameManager.Instance.CurrentGameMode, GameManager.Instance.CurrentLevel));
        Assert.True(GameManager.Instance.GC!.IsSurvivalMode());
    }

    [Fact]
    public void Reset_from_the_menu_asks_first_and_then_writes_the_defaults()
    {
        Host.LoadScene(GameScenes.MainMenu, frames: 2);
        SaveData.Instance!.Coins = 99;
        SaveData.Instance.Level = 4;
        // Puts the 99 coins on disk first, so finding zero in the file later proves that the reset
        // wrote it and did not merely change memory.
        Wendra_SaveSystem.SaveProgress();

        Click("Canvas/Extras/Reset");
        Click(NativeDialogs.LayerName + "/Alert/Window/Cancel");
        // Cancel leaves the progress alone.
        Assert.Equal(99, SaveData.Instance!.Coins);

        Click("Canvas/Extras/Reset");
        Click(NativeDialogs.LayerName + "/Alert/Window/Reset");
        Assert.Equal((1, 0), (SaveData.Instance!.Level, SaveData.Instance.Coins));
        Assert.Contains("\"Coins\": 0", File.ReadAllText(world.SavePath));
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Reset_is_never_pressed_by_Enter_or_Esc_and_says_the_volumes_go_back_too()
    {
        Host.LoadScene(GameScenes.MainMenu, frames: 2);
        SaveData.Instance!.Coins = 99;
        SaveData.Instance.MusicVolume = 0.2f;
        Wendra_SaveSystem.SaveProgress();
        Wendra_SFXController.Instance!.LoadDefaultVolumes();

        // The alert is opened afresh for each key, because each key closes it.
        foreach (var key in (Key[])[Key.Enter, Key.Escape, Key.Space])
        {
            Click("Canvas/Extras/Reset");
            Host.Step();
            Assert.Contains("volumes", NativeDialogs.Current!.Message, StringComparison.Ordinal);
            Host.TapKey(key);
            Host.Step();
            // The key must close the alert, and the coins still at 99 show that it did not count
            // as pressing Reset.
            Assert.False(NativeDialogs.IsOpen, key.ToString());
            Assert.Equal(99, SaveData.Instance!.Coins);
        }

        ExtraProgress.Current.Add("carnival_crown");
        ExtraProgress.Current.SurvivalBest = 300;
        // Owned items and the survival best live in a file of their own. Saving them here makes
        // the later search of that file meaningful, since the item's name is in it before the
        // reset.
        ExtraProgress.Current.Save();
        Click("Canvas/Extras/Reset");
        Host.Step();
        Click(NativeDialogs.LayerName + "/Alert/Window/Reset");
        Assert.Equal(0, SaveData.Instance!.Coins);
        // Store items and the survival best are progress too.
        Assert.Empty(ExtraProgress.Current.OwnedItems);
        Assert.Equal(0, ExtraProgress.Current.SurvivalBest);
        Assert.DoesNotContain("carnival_crown", File.ReadAllText(Path.Combine(world.DataPath, ExtraProgress.FileName)));
        // GetFloat must report success before its value is compared. The check is that mixer and
        // save agree, whatever the default volume is.
        Assert.True(Wendra_SFXController.Instance.SoundMixer!.GetFloat(Wendra_SFXController.MusicVolumeParameter, out var music));
        Assert.Equal(SaveData.Instance.MusicVolume, music); // what is heard is what the settings now show
    }

    [Fact]
    public void The_social_toggle_slides_the_links_out_and_each_opens_its_page()
    {
        Host.LoadScene(GameScenes.MainMenu, frames: 2);
        Assert.Null(GameObject.Find("Canvas/Social/Buttons/Facebook"));
        Click("Canvas/Social/Toggle");
        // Gives the row time to slide out; the links cannot be found before the toggle is pressed.
        Host.StepSeconds(0.6f);
        foreach (var name in (string[])["Facebook", "Instagram", "Youtube", "MoreGames"])
            Click("Canvas/Social/Buttons/" + name);
        // Four clicks, four addresses: no link is silent and none opens twice.
        Assert.Equal(4, world.Opener.Opened.Count);
        Assert.All(world.Opener.Opened, url => Assert.StartsWith("https://", url));
    }

    [Fact]
    public void Without_a_program_to_open_links_each_link_is_copied_and_a_toast_says_so()
    {
        // Replaces the recording opener with one whose program does not exist, so opening fails
        // and the copy path is taken. The data directory is passed again to keep the test's files
        // in its own folder.
        Application.Configure(new ApplicationOptions { DataDirectory = world.DataPath, UrlOpener = new ProcessUrlOpener("funfair-no-such-opener") });
        Host.LoadScene(GameScenes.MainMenu, frames: 2);
        Click("Canvas/Social/Toggle");
        Host.StepSeconds(0.6f);
        var clipboard = (MemoryClipboard)NativeClipboard.Port;
        foreach (var (name, url) in (ValueTuple<string, string?>[])[("Facebook", WendraSettings.GetFacebookURL()),
                     ("Instagram", WendraSettings.GetInstagramURL()), ("Youtube", WendraSettings.GetYoutubeURL()),
                     ("MoreGames", WendraSettings.GetMoreGamesURL())])
        {
            // Counted anew on each pass because the history keeps growing; every click must add
            // exactly one toast.
            var toasts = NativeToast.History.Count;
            Click("Canvas/Social/Buttons/" + name);
            // The expected address changes with each pass, so text left over from the previous
            // link would not match.
            Assert.Equal(url, clipboard.Text);
            Assert.Equal(toasts + 1, NativeToast.History.Count);
            Assert.Equal(NorvaneInteractive.Shared.SafeLinks.CopiedTitle, NativeToast.History[^1].Title);
        }
    }

    List<Button> Tiles() => Enumerable.Range(1, 5).Select(i => GameObject.Find("Canvas/Levels/" + i)!.GetComponent<Button>()!).ToList();

    /// <summary>
    /// A missing object or Text throws here, so reading a label also checks that it exists.
    /// </summary>
    static string Label(string path) => GameObject.Find(path)!.GetComponent<Text>()!.Value;
}
