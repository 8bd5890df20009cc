using Funfair.Desktop.Dev;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Shared;

namespace Funfair.Desktop;

/// <summary>What the desktop host tells the game before its first frame.</summary>
public static class GameBootstrap
{
    /// <summary>Registers every scene the window can start: the game's, and the renderer's own test scene.</summary>
    public static void RegisterScenes()
    {
        GameScenes.RegisterAll();
        RenderTestScene.Register();
        MenuPreviewScenes.Register();
        AdPreviewScenes.Register();
        ResultPreviewScenes.Register();
    }

    /// <summary>Points the game's HTTP requests at <paramref name="baseAddress"/> (scheme, host and port).</summary>
    public static void UseBackend(string baseAddress) => SharedUtils.BackendBaseURL = baseAddress;
}
