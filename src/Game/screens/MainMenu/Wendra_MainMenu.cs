using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The main menu: play in level or survival mode, the settings and exit panels, quitting, sharing,
/// rating, the more-games and social links, and the progress reset; its ads and the menu music.
/// Every public operation is a button's.
/// </summary>
public class Wendra_MainMenu : Component
{
    public const string ShareTitle = "Share Successfull";
    public const string ShareThanks = "Thank you for sharing our game.";

    public Scenes NextScene = Scenes.MainMenu;
    public bool EnableLoadingScreen;
    public Scenes SurvivalModeScene = Scenes.GamePlay;
    public string ShareMessage = "";
    public PlacementNames PlacementName = PlacementNames.MainMenu;
    public GameObject? SettingsScreen;
    public GameObject? ExitScreen;
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.MainMenu;

    readonly onGameInitialized initializeController;

    public Wendra_MainMenu() => initializeController = InitializeController;

    protected override void Awake()
    {
        SceneFlow.Initialize(initializeController);
        InitializeAds();
    }

    protected override void Start()
    {
        // Coming back from the park, the pointer must be free to reach the buttons.
        Input.CursorLocked = false;
        SceneFlow.PlayMusic(SoundType.MenusMusic);
        SceneFlow.SceneLoaded(CurrentScene);
    }

    void InitializeController()
    {
        GameManager.Instance.OnGameInitialized.Remove(initializeController);
        SettingsScreen?.SetActive(false);
        ExitScreen?.SetActive(false);
    }

    void InitializeAds()
    {
        var manager = GameManager.Instance;
        // The first visit of a process shows no full-screen ad; it only uses up the first-launch flag.
        var firstVisit = manager.FirstLaunch;
        var placement = SceneFlow.ShowPlacementAds(PlacementName, showFullScreen: !firstVisit);
        if (placement == null) return;
        if (firstVisit) manager.FirstLaunch = false;
        AdsManager.HideCrosspromoVideo();
        AdsManager.ShowBanner(placement.PlacementName);
    }

    void ButtonPressed() => SceneFlow.Play(SoundType.ButtonPressed);

    public void PlayLevelsMode()
    {
        if (StartLoadNextScene) return;
        ButtonPressed();
        StartLoadNextScene = true;
        var manager = GameManager.Instance;
        manager.SessionStartScene = CurrentScene;
        manager.CurrentGameMode = GameMode.LevelMode;
        manager.CurrentLevel = 1;
        LoadNextScene();
    }

    public void PlaySurvivalMode()
    {
        if (StartLoadNextScene) return;
        ButtonPressed();
        StartLoadNextScene = true;
        var manager = GameManager.Instance;
        manager.SessionStartScene = CurrentScene;
        manager.CurrentGameMode = GameMode.SurvivalMode;
        LoadNextScene();
    }

    void LoadNextScene()
    {
        var target = GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode ? SurvivalModeScene : NextScene;
        SceneFlow.GoOn(target, EnableLoadingScreen);
    }

    public void OpenSettingsScreen()
    {
        ButtonPressed();
        SettingsScreen?.SetActive(true);
    }

    public void CloseSettingsScreen()
    {
        ButtonPressed();
        SettingsScreen?.SetActive(false);
    }

    public void OpenExitScreen()
    {
        ButtonPressed();
        ExitScreen?.SetActive(true);
    }

    public void CloseExitScreen()
    {
        ButtonPressed();
        ExitScreen?.SetActive(false);
    }

    public void ExitGame() => Application.Quit();

    /// <summary>The text shared: product, platform, " Store \n" and the scene's message.</summary>
    public string ShareText => Application.ProductName + " - " + WendraSettings.GetPlatform() + " Store \n" + ShareMessage;

    public void ShareGame()
    {
        var url = WendraSettings.GetRateUsURL();
        // The rate link of a store without one is no link to share.
        var sheet = new ShareSheet(ShareText, SafeLinks.IsAllowed(url) ? url : null) { PopoverPosition = Input.MousePosition };
        sheet.Show(FinishedSharing);
    }

    /// <summary>Thanks the player only when the sheet reports the game was shared.</summary>
    public void FinishedSharing(ShareResult result)
    {
        if (result != ShareResult.Shared) return;
        NativeDialogs.ShowAlert(ShareTitle, ShareThanks, "Ok");
    }

    public void RateGame()
    {
        switch (WendraSettings.GetPlatform())
        {
            case Platforms.Google:
            case Platforms.Apple:
                NativeReview.RequestReview();
                break;
            case Platforms.Amazon:
                SafeLinks.Open(WendraSettings.GetRateUsURL());
                break;
            default:
                // The UDP store has no rating page.
                break;
        }
    }

    public void OpenMoreGames()
    {
        ButtonPressed();
        var url = WendraSettings.GetMoreGamesURL();
        // UDP has no more-games page: nothing to open.
        if (string.IsNullOrEmpty(url)) return;
        SafeLinks.Open(url);
    }

    public void Facebook() => SafeLinks.Open(WendraSettings.GetFacebookURL());

    public void Instagram() => SafeLinks.Open(WendraSettings.GetInstagramURL());

    public void Youtube() => SafeLinks.Open(WendraSettings.GetYoutubeURL());

    public void ResetGame()
    {
        Wendra_SaveSystem.ResetProgress();
        // Store items and the survival best are progress too; they live in a file of their own.
        ExtraProgress.Reset();
    }
}
