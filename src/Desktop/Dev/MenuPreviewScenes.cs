using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Desktop.Dev;

/// <summary>
/// The main menu with a window already open, for looking at it in a scripted run:
/// <c>--scene StorePreview</c> (the coin store) and <c>--scene AlertPreview</c> (a purchase confirmation).
/// Nothing is saved: the coins they show live in memory only.
/// </summary>
public static class MenuPreviewScenes
{
    public const string Store = "StorePreview";
    public const string Alert = "AlertPreview";

    public static void Register()
    {
        SceneManager.Register(Store, () => Build(alert: false));
        SceneManager.Register(Alert, () => Build(alert: true));
    }

    static void Build(bool alert)
    {
        MainMenuScene.Build();
        new GameObject("Preview").AddComponent<OpenOnFirstFrame>().Alert = alert;
    }

    sealed class OpenOnFirstFrame : Component
    {
        public bool Alert;
        bool done;

        protected override void Update()
        {
            if (done || SaveData.Instance == null || Wendra_StoreManager.Instance == null) return;
            done = true;
            SaveData.Instance.Coins = 480;
            var store = Wendra_StoreManager.Instance;
            store.OpenStore(false);
            if (Alert) store.QueuePurchaseVirtualItem(1);
        }
    }
}
