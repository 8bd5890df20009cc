using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>The level controller's ways out of the scene: replay, the park, the next level, the menu.</summary>
public partial class Wendra_GameController
{
    public void LoadCurrentLevel()
    {
        if (!BeginLeaving()) return;
        // Straight there is a reload of the scene itself.
        SceneFlow.GoOn(CurrentScene, EnableLoadingScreen, SceneManager.ActiveScene.Name);
    }

    public void LoadOpenWorld()
    {
        // Back from a booth's round: to that booth, not the gate.
        if (!StartLoadNextScene && !IsSurvival && currentLevel != 1) ParkReturn.NoteBooth(PlayedGame?.Booth);
        GameManager.Instance.CurrentLevel = 1;
        LoadCurrentLevel();
    }

    public void PlaySelectedLevel()
    {
        if (!StartLoadNextScene && currentLevel == 1) ParkReturn.NoteLeavingPark(MainPlayer);
        LoadCurrentLevel();
    }

    public void LoadNextLevel()
    {
        if (StartLoadNextScene) return;
        var manager = GameManager.Instance;
        manager.SessionStartScene = Scenes.LoadingScreen;
        Scenes target;
        if (IsSurvival || currentLevel >= PlayableLevels) target = PreviousScene;
        else
        {
            manager.CurrentLevel = currentLevel + 1;
            target = NextScene;
        }
        LoadTarget(target);
    }

    public void LoadPreviousLevel()
    {
        if (StartLoadNextScene) return;
        LoadTarget(PreviousScene);
    }

    void LoadTarget(Scenes target)
    {
        if (!BeginLeaving()) return;
        SceneFlow.GoOn(target, EnableLoadingScreen);
    }

    bool BeginLeaving()
    {
        if (StartLoadNextScene) return false;
        StopAllCoroutines();
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        ButtonPressedSFX();
        StartLoadNextScene = true;
        Input.CursorLocked = false;
        return true;
    }
}
