using Funfair.Engine;

namespace NorvaneInteractive.Scenes;

/// <summary>The game's scenes by name, and the one place that registers their builders.</summary>
public static class GameScenes
{
    public const string SplashScreen = "SplashScreen";
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";

    public static void RegisterAll()
    {
        SceneManager.Register(SplashScreen, SplashScreenScene.Build);
        SceneManager.Register(MainMenu, MainMenuScene.Build);
        SceneManager.Register(GamePlay, GamePlayScene.Build, GamePlayScene.Prepare);
    }
}
