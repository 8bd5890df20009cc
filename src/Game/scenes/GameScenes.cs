using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>The game's scenes by name, and the one place that registers their builders.</summary>
public static class GameScenes
{
    public const string SplashScreen = nameof(Scenes.SplashScreen);
    public const string MainMenu = nameof(Scenes.MainMenu);
    public const string GamePlay = nameof(Scenes.GamePlay);

    public static void RegisterAll()
    {
        SceneManager.Register(SplashScreen, SplashScreenScene.Build);
        SceneManager.Register(MainMenu, MainMenuScene.Build);
        SceneManager.Register(GamePlay, GamePlayScene.Build, GamePlayScene.Prepare);
    }
}
