/*
 * Drives the loading scene in a headless play world and checks its words, its bar, the fade, the
 * fallback target, the timing and the music. The scene takes its destination from
 * GameManager.Instance.NextSceneToLoad, so a test that picks a destination writes it before
 * loading the scene. Two frames are then stepped so the screen can set itself up, and the world
 * runs until the active scene changes. Frame limits turn a load that hangs into a failed assertion
 * instead of an endless run.
 */
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>The loading scene: its bar, its rule for letting the next scene in, and the ways it could hang.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    const string IconLoading = "LoadingScreenIcon";
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// xUnit makes a new instance for each test case, and field initializers run before this body.
    /// The icon scene is therefore registered after PlayWorld has called GameScenes.RegisterAll.
    /// </summary>
    public LoadingScreenTests()
    {
        // The same scene shown as a turning icon instead of the bar.
        SceneManager.Register(IconLoading, () =>
        {
            // The build has to come first, because the lookup after it finds the component only
            // once it is in the scene.
            LoadingScreenScene.Build();
            GameObject.FindFirstObjectByType<Wendra_LoadingScreen>()!.LoadingType = LoadingTypes.Icon;
        });
    }

    /// <summary>
    /// Inside this class the name hides the engine's own Screen, which is why the screen width
    /// below is read through its full name. The lookup runs again on each access, so it finds the
    /// component in whatever scene is loaded at that time.
    /// </summary>
    Wendra_LoadingScreen Screen => GameObject.FindFirstObjectByType<Wendra_LoadingScreen>()!;

    [Theory]
    // where to, mode, last level played: the title and the line under it
    [InlineData(Scenes.MainMenu, GameMode.LevelMode, 5, "Funfair Park", "Back to the main menu.")]
    [InlineData(Scenes.GamePlay, GameMode.LevelMode, 5, "Shooting Gallery", null)]
    [InlineData(Scenes.GamePlay, GameMode.SurvivalMode, 5, "Survival", null)]
    public void The_words_fit_where_the_load_goes_and_keep_clear_of_the_native_card(Scenes next, GameMode mode, int level, string title, string? tip)
    {
        GameManager.Instance.NextSceneToLoad = next;
        GameManager.Instance.CurrentGameMode = mode;
        GameManager.Instance.CurrentLevel = level;
        world.Host.LoadScene(GameScenes.LoadingScreen, frames: 2);
        string Text(string path) => GameObject.Find(path)!.GetComponent<Text>()!.Value;
        Assert.Equal(title, Text("Canvas/Title"));
        // Levels counts from zero while level numbers start at 1, hence the minus one.
        var gallery = ParkGameData.Levels[ShootingGalleryGame.Game.Level - 1].Blurb;
        if (tip != null) Assert.Equal(tip, Text("Canvas/Tip"));
        // Compares two booleans, so it checks both ways: level-mode play must show the gallery's
        // blurb, and the menu and Survival rows must show something else. This is the only check
        // on the tip for rows where it is null.
        Assert.Equal(next == Scenes.GamePlay && mode == GameMode.LevelMode, Text("Canvas/Tip") == gallery);

        // The native card stands at the right, middle (400 wide, 40 from the edge): nothing of this screen goes under it.
        var cardLeft = Funfair.Engine.Screen.Width - 440f;
        foreach (var path in (string[])["Canvas/Title", "Canvas/Tip", "Canvas/Bar", "Canvas/Bar/Caption"])
        {
            var rect = GameObject.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(rect.XMax <= cardLeft, $"{path} reaches {rect.XMax}, under the native card from {cardLeft}");
        }
    }

    [Theory]
    [InlineData(GameScenes.LoadingScreen, "Canvas/Bar", "Canvas/Icon")]
    [InlineData(IconLoading, "Canvas/Icon", "Canvas/Bar")]
    public void The_bar_follows_the_load_and_lets_the_scene_in_once_when_nearly_full(string scene, string shown, string hidden)
    {
        GameManager.Instance.NextSceneToLoad = Scenes.MainMenu;
        world.Host.LoadScene(scene, frames: 2);
        Assert.NotNull(GameObject.Find(shown));
        Assert.Null(GameObject.Find(hidden));
        // Held in a local so that the loop keeps reading this one component and does not look it
        // up again each frame.
        var screen = Screen;
        Assert.Equal(0f, screen.Fill);

        var last = 0f;
        var activationsStarted = 0;
        var wasComplete = false;
        for (int frame = 0; frame < 900 && world.ActiveScene == scene; frame++)
        {
            world.Host.Step();
            // The step may have switched scenes, and the loading screen's values are then no
            // longer worth reading.
            if (world.ActiveScene != scene) break;
            // The bar never jumps back, and the scene is let in only from 0.98 with the load at 0.9.
            Assert.True(screen.Fill >= last - 1e-6f, "the bar went back");
            last = screen.Fill;
            // Counts changes from false to true, not frames: false, true, true gives 1, while a
            // flag that dropped and rose again would give 2.
            if (screen.LevelLoadComplete && !wasComplete)
            {
                activationsStarted++;
                Assert.True(screen.Fill >= Wendra_LoadingScreen.ActivationFill);
                Assert.True(screen.Async!.Progress >= Wendra_LoadingScreen.LoadedProgress);
            }
            wasComplete = screen.LevelLoadComplete;
        }
        Assert.Equal(GameScenes.MainMenu, world.ActiveScene);
        Assert.Equal(1, activationsStarted);
    }

    [Fact]
    public void The_fade_covers_the_moment_the_next_scene_comes_in()
    {
        GameManager.Instance.NextSceneToLoad = Scenes.MainMenu;
        world.Host.LoadScene(GameScenes.LoadingScreen, frames: 2);
        var fader = FadeSystem.Instance!.fadeAnim!.GetComponent<CanvasGroup>()!;
        // Minus one is no alpha, so if the handler never sees the main menu the last check fails.
        var alphaAtSwitch = -1f;
        // Samples the alpha during the scene change itself; once RunUntilScene returns, the fade
        // may have moved on.
        SceneManager.ActiveSceneChanged += (_, entered) => { if (entered.Name == GameScenes.MainMenu) alphaAtSwitch = fader.Alpha; };
        Assert.True(world.RunUntilScene(GameScenes.MainMenu, 900));
        Assert.True(alphaAtSwitch > 0.95f, $"the screen was not dark when the scene changed ({alphaAtSwitch})");
    }

    [Theory]
    [InlineData(Scenes.LoadingScreen)]
    [InlineData((Scenes)42)]
    public void A_target_that_is_the_loading_screen_itself_or_no_scene_goes_to_the_main_menu(Scenes target)
    {
        GameManager.Instance.NextSceneToLoad = target;
        world.Host.LoadScene(GameScenes.LoadingScreen, frames: 2);
        Assert.True(world.RunUntilScene(GameScenes.MainMenu, 900));
        Assert.Contains(world.Kit.Errors, e => e.Contains("going to the main menu instead"));
    }

    [Fact]
    public void A_frozen_result_screen_before_it_does_not_slow_the_loading()
    {
        world.Enter(2);
        world.Seconds(64f); // won: the result screen freezes the game
        // Confirms the freeze is really in force, without which the timing below would prove
        // nothing.
        Assert.True(Time.TimeScale < 0.1f);
        Assert.True(world.Host.Click("GameUI/LevelComplete/Window/Park"));
        Assert.True(world.RunUntilScene(GameScenes.LoadingScreen, 120));
        // Measured on the real-time clock, because game time hardly advances at this time scale.
        var started = Time.RealtimeSinceStartup;
        Assert.True(world.RunUntilScene(GameScenes.GamePlay, 600), "the loading hung");
        Assert.InRange(Time.RealtimeSinceStartup - started, 0f, 6f);
        Assert.Equal(1, world.Controller.StartLevel);
    }

    [Theory]
    [InlineData(Scenes.GamePlay, true)]
    [InlineData(Scenes.MainMenu, false)]
    public void Going_to_play_cross_fades_to_the_game_play_music(Scenes target, bool crossFades)
    {
        world.Host.LoadScene(GameScenes.MainMenu, frames: 3);
        var sfx = Wendra_SFXController.Instance!;
        // The menus must have set this flag first, or finding it false after the cross-fade would
        // mean nothing.
        Assert.True(sfx.Initialized); // the menus' tune
        GameManager.Instance.NextSceneToLoad = target;
        world.Host.LoadScene(GameScenes.LoadingScreen, frames: 2);
        // Uses the enum member's name as the scene name, so the two have to stay spelled alike.
        Assert.True(world.RunUntilScene(target.ToString(), 900));
        world.Seconds(1.5f);
        Assert.Equal(crossFades ? KitAudioClips.GamePlayMusic : KitAudioClips.MenusMusic, sfx.BGAudioSource!.Clip);
        Assert.Equal(!crossFades, sfx.Initialized);
    }
}
