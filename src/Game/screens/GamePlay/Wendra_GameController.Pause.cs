/*
 * Freezes and restarts play by changing game state, time scale and music together. Pausing also
 * takes the player's input through HoldPlayer; resuming only raises a flag, and LateUpdate hands
 * the input back. Settings can open over the pause screen or without it, and the paused field
 * tells CloseSettings which state to leave behind.
 */
using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>The level controller's pause and settings screens.</summary>
public partial class Wendra_GameController
{
    public bool IsPaused => paused;

    public void PauseGame()
    {
        // Refusing a second pause matters: HoldPlayer would record the already disabled input as
        // off, and resuming would restore nothing.
        if (levelEnded || StartLoadNextScene || paused) return;
        paused = true;
        ButtonPressedSFX();
        ShowPlacement(pausePlacement, PausePlacement);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        Interface.PauseScreen?.SetActive(true);
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.PauseMusicLoop();
        Time.TimeScale = WendraSettings.Instance.PauseTimeScale;
        HoldPlayer(true);
    }

    public void ResumeGame()
    {
        // Without this check, a call after the level's end would set time running again behind the
        // result window.
        if (!paused) return;
        paused = false;
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        ButtonPressedSFX();
        AdsManager.HideBanner();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.ResumMusicLoop();
        Interface.PauseScreen?.SetActive(false);
        // Given back after this frame's updates, so the Esc that resumed is not read again as the walker's.
        releaseAfterUpdate = true;
    }

    bool releaseAfterUpdate;

    protected override void LateUpdate()
    {
        if (!releaseAfterUpdate) return;
        releaseAfterUpdate = false;
        // Input stays held if the level ended or was paused again after the resume but before this
        // point.
        if (!paused && !levelEnded) HoldPlayer(false);
    }

    public void OpenSettings()
    {
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        Interface.SettingsScreen?.SetActive(true);
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.PauseMusicLoop();
        Time.TimeScale = WendraSettings.Instance.PauseTimeScale;
    }

    public void CloseSettings()
    {
        // Play is restored first; if paused is still true, the block below sets GamePaused and the
        // pause time scale again within the same call, so no frame runs in between.
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.ResumMusicLoop();
        Interface.SettingsScreen?.SetActive(false);
        // Opened from pause, the game stays paused behind it.
        if (paused)
        {
            GameManager.Instance.CurrentGameState = GameState.GamePaused;
            Time.TimeScale = WendraSettings.Instance.PauseTimeScale;
        }
    }
}
