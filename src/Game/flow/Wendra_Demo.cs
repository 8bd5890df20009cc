using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>The game manager's operations as hooks for buttons and scene events.</summary>
public class Wendra_Demo : Component
{
    public const string NoStoreWarning = "StoreManager Instace not found !";

    /// <summary>Opens the coin store without stopping time; set by the store when one exists in the scene.</summary>
    public static Action<bool>? OpenStoreHook;

    static Wendra_Demo() => Frame.WorldReset += () => OpenStoreHook = null;

    public void TaskComplete() => GameManager.Instance.ObjectiveComplete();
    public void GameLoose(int index) => GameManager.Instance.GameLoose(index);
    public void PauseTimer() => GameManager.Instance.PauseTimer();
    public void ResumeTimer() => GameManager.Instance.ResumeTimer();
    public void SwitchPlayer(int index) => GameManager.Instance.SwitchPlayer(index, true);

    public void OpenStore()
    {
        if (OpenStoreHook == null)
        {
            SharedUtils.ShowWarning_Wendra(NoStoreWarning);
            return;
        }
        OpenStoreHook(false);
    }
}
