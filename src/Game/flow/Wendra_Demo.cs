/*
 * Forwards button and scene-event hooks to the GameManager singleton, so scene objects need no
 * reference of their own; the store alone is opened directly on its manager.
 */
using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>The game manager's operations as hooks for buttons and scene events.</summary>
public class Wendra_Demo : Component
{
    public const string NoStoreWarning = "StoreManager Instace not found !";

    public void TaskComplete() => GameManager.Instance.ObjectiveComplete();
    public void GameLoose(int index) => GameManager.Instance.GameLoose(index);
    public void PauseTimer() => GameManager.Instance.PauseTimer();
    public void ResumeTimer() => GameManager.Instance.ResumeTimer();
    public void SwitchPlayer(int index) => GameManager.Instance.SwitchPlayer(index, true);

    public void OpenStore()
    {
        var store = Wendra_StoreManager.Instance;
        // A store manager can be missing or already destroyed, for instance when its scene was
        // unloaded; the button then only logs a warning.
        if (store == null || store.IsDestroyed)
        {
            SharedUtils.ShowWarning_Wendra(NoStoreWarning);
            return;
        }
        store.OpenStore(false);
    }
}
