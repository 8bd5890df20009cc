using NorvaneInteractive.Shared;
namespace NorvaneInteractive.Wendra;

/// <summary>The steps every scene controller takes around its scene: the start-up handshake and the way out.</summary>
public static class SceneFlow
{
    /// <summary>
    /// Registers <paramref name="setUp"/> with the game manager and initialises the game; the
    /// set-up runs once the save file is loaded and must remove itself from the list.
    /// </summary>
    public static void Initialize(onGameInitialized setUp)
    {
        var manager = GameManager.Instance;
        manager.OnGameInitialized.Add(setUp);
        manager.InitializeGame();
    }

    public static void Play(SoundType sound)
    {
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.PlaySingleSFX(sound);
    }

    public static void PlayMusic(SoundType music, bool crossFade = false)
    {
        if (!GameManager.Instance.IsSFXControllerAvailable()) return;
        if (crossFade) Wendra_SFXController.Instance!.CrossFadeMusicLoop(music);
        else Wendra_SFXController.Instance!.PlayMusicLoop(music);
    }

    /// <summary>Goes on towards play: through the loading screen when it is switched on, else straight to <paramref name="target"/>.</summary>
    public static void GoOn(Scenes target, bool throughLoadingScreen) => GoOn(target, throughLoadingScreen, target.ToString());

    /// <summary>As <see cref="GoOn(Scenes, bool)"/>, going straight to the scene named <paramref name="straightScene"/>.</summary>
    public static void GoOn(Scenes target, bool throughLoadingScreen, string straightScene)
    {
        if (throughLoadingScreen)
        {
            GameManager.Instance.NextSceneToLoad = target;
            FadeSystem.Instance?.LoadScene(nameof(Scenes.LoadingScreen));
        }
        else
        {
            FadeSystem.Instance?.LoadScene(straightScene);
        }
    }

    /// <summary>The full-screen ads of a menu's placement, or the warning when the settings do not define it; the placement found, or null.</summary>
    public static AdPlacements? ShowPlacementAds(PlacementNames placementName, bool showFullScreen = true)
    {
        var placement = WendraSettings.GetPlacementByName(placementName);
        if (placement == null)
        {
            SharedUtils.ShowWarning_Wendra("Placement not defined for " + placementName + " in WendraSettings !");
            return null;
        }
        if (showFullScreen) AdsManager.ShowAds(placement);
        return placement;
    }

    /// <summary>Tells the ads facade which scene has started.</summary>
    public static void SceneLoaded(Scenes scene) => AdsManager.SceneLoadEvent(scene.ToString());

    /// <summary>Leaves the scene: the button sound, then a fade to <paramref name="scene"/>.</summary>
    public static void Leave(Scenes scene)
    {
        Play(SoundType.ButtonPressed);
        FadeSystem.Instance!.LoadScene(scene.ToString());
    }
}
