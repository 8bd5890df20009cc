using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Desktop.Dev;

/// <summary>
/// The main menu with a window already open, for looking at it in a scripted run:
/// <c>--scene StorePreview</c> (the coin store), <c>--scene AlertPreview</c> (a purchase confirmation) and
/// <c>--scene SettingsPreview</c> (the settings panel) and <c>--scene SharePreview</c> (the share sheet).
/// Nothing is saved: the coins they show live in memory only.
/// </summary>
public static class MenuPreviewScenes
{
    public const string Store = "StorePreview";
    public const string Alert = "AlertPreview";
    public const string Settings = "SettingsPreview";
    public const string Share = "SharePreview";

    public static void Register()
    {
        SceneManager.Register(Store, () => Build(alert: false));
        SceneManager.Register(Alert, () => Build(alert: true));
        SceneManager.Register(Settings, () =>
        {
            MainMenuScene.Build();
            new GameObject("Preview").AddComponent<OpenOnFirstFrame>().Settings = true;
        });
        SceneManager.Register(Share, () =>
        {
            MainMenuScene.Build();
            new GameObject("Preview").AddComponent<OpenOnFirstFrame>().Share = true;
        });
    }

    static void Build(bool alert)
    {
        MainMenuScene.Build();
        new GameObject("Preview").AddComponent<OpenOnFirstFrame>().Alert = alert;
    }

    sealed class OpenOnFirstFrame : Component
    {
        public bool Alert;
        public bool Settings;
        public bool Share;
        bool done;

        protected override void Update()
        {
            if (done || SaveData.Instance == null || Wendra_StoreManager.Instance == null) return;
            done = true;
            if (Settings)
            {
                GameObject.FindFirstObjectByType<Wendra_MainMenu>()?.OpenSettingsScreen();
                return;
            }
            if (Share)
            {
                GameObject.FindFirstObjectByType<Wendra_MainMenu>()?.ShareGame();
                return;
            }
            SaveData.Instance.Coins = 480;
            var store = Wendra_StoreManager.Instance;
            store.OpenStore(false);
            if (Alert) store.QueuePurchaseVirtualItem(1);
        }
    }
}
