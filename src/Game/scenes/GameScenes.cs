/*
 * Ties each scene's name to the static method that builds it, so SceneManager can be asked for a
 * scene by its string. The strings come from nameof on the Scenes members, so renaming a member
 * also changes the name registered here.
 */
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>The game's scenes by name, and the one place that registers their builders.</summary>
public static class GameScenes
{
    public const string SplashScreen = nameof(Scenes.SplashScreen);
    public const string MainMenu = nameof(Scenes.MainMenu);
    public const string GamePlay = nameof(Scenes.GamePlay);
    public const string LevelSelection = nameof(Scenes.LevelSelection);
    public const string PlayerSelection = nameof(Scenes.PlayerSelection);
    public const string LoadingScreen = nameof(Scenes.LoadingScreen);

    public static void RegisterAll()
    {
        NativeDialogs.Presenter = new HouseAlertPresenter();
        SceneManager.Register(SplashScreen, SplashScreenScene.Build);
        SceneManager.Register(MainMenu, MainMenuScene.Build);
        SceneManager.Register(LevelSelection, LevelSelectionScene.Build);
        SceneManager.Register(PlayerSelection, PlayerSelectionScene.Build);
        // The park also registers Prepare, which paints its textures before Build and yields 0.4,
        // 0.7 and 1 as the share done.
        SceneManager.Register(GamePlay, GamePlayScene.Build, GamePlayScene.Prepare);
        SceneManager.Register(LoadingScreen, LoadingScreenScene.Build);
    }
}
