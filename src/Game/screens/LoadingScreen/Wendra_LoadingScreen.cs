using System.Collections;
using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

public enum LoadingTypes { Bar = 0, Icon = 1 }

/// <summary>
/// The loading scene: loads the scene the game manager names in the background, shows a bar or a
/// turning icon, and lets the loaded scene in under the fade once the bar is (nearly) full.
/// </summary>
public class Wendra_LoadingScreen : Component
{
    public const float ActivationFill = 0.98f;
    public const float LoadedProgress = 0.9f;

    public float DelayTime = 3f;
    public LoadingTypes LoadingType = LoadingTypes.Bar;
    public PlacementNames PlacementName = PlacementNames.LoadingScreen;
    public GameObject? LoadingBar;
    public Image? LoadingBarFill;
    public GameObject? LoadingIcon;
    public AsyncOperation? Async;
    public bool LevelLoadComplete;

    float fill;
    onSceneLoaded? activateUnderFade;

    /// <summary>The bar's fill, also kept when there is no bar image.</summary>
    public float Fill => fill;

    protected override void Start()
    {
        // Whatever the scene before left (a frozen result screen), loading runs at the normal pace.
        Time.TimeScale = WendraSettings.Instance.DefaultTimeScale;
        LoadingBar?.SetActive(false);
        LoadingIcon?.SetActive(false);
        SetFill(0f);
        if (LoadingType == LoadingTypes.Icon) LoadingIcon?.SetActive(true);
        else LoadingBar?.SetActive(true);
        StartCoroutine(LoadRoutine());

        var placement = WendraSettings.GetPlacementByName(PlacementName);
        if (placement != null) AdsManager.ShowAds(placement);
        else SharedUtils.ShowWarning_Wendra($"Placement not defined for {PlacementName} in WendraSettings !");
        AdsManager.ShowCrosspromoNativeAd();
    }

    /// <summary>The scene to load: the game manager's, unless that is this scene or no scene at all.</summary>
    public static Scenes Target()
    {
        var next = GameManager.Instance.NextSceneToLoad;
        if (next != Scenes.LoadingScreen && Enum.IsDefined(next) && SceneManager.IsRegistered(next.ToString())) return next;
        Log.Error($"The loading screen cannot load \"{next}\"; going to the main menu instead !");
        GameManager.Instance.NextSceneToLoad = Scenes.MainMenu;
        return Scenes.MainMenu;
    }

    IEnumerator LoadRoutine()
    {
        yield return new WaitForSeconds(DelayTime);
        var target = Target();
        Async = SceneManager.LoadSceneAsync(target.ToString());
        if (Async == null) yield break;
        Async.AllowSceneActivation = false;
        yield return Async;
    }

    protected override void Update()
    {
        if (Async == null || Async.IsDone) return;
        var dt = Time.DeltaTime;
        if (fill < 0.8f) SetFill(Lerp(fill, Async.Progress, dt));
        else if (fill != 1f) SetFill(Lerp(fill, 1f, 5f * dt));
        // Checked at any fill of 0.98 or more, 1 included, so a full bar never waits forever.
        if (fill >= ActivationFill && Async.Progress >= LoadedProgress && !LevelLoadComplete)
        {
            LevelLoadComplete = true;
            StartCoroutine(Activate());
        }
    }

    static float Lerp(float a, float b, float k) => a + (b - a) * Math.Clamp(k, 0f, 1f);

    void SetFill(float value)
    {
        fill = value;
        if (LoadingBarFill != null) LoadingBarFill.FillAmount = value;
    }

    IEnumerator Activate()
    {
        if (GameManager.Instance.NextSceneToLoad == Scenes.GamePlay && GameManager.Instance.IsSFXControllerAvailable())
            Wendra_SFXController.Instance!.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        AdsManager.HideCrosspromoNativeAd();
        AdsManager.HideBanner();
        var fader = FadeSystem.Instance;
        if (fader == null)
        {
            yield return new WaitForSeconds(1f);
            Async!.AllowSceneActivation = true;
            yield break;
        }
        // The new scene comes in while the screen is dark: at the end of the fade-out, before it lifts.
        activateUnderFade = () =>
        {
            fader.OnSceneLoaded -= activateUnderFade;
            if (Async != null) Async.AllowSceneActivation = true;
        };
        fader.OnSceneLoaded += activateUnderFade;
        fader.LoadScene("");
    }

    protected override void OnDestroy()
    {
        if (activateUnderFade != null && FadeSystem.Instance != null) FadeSystem.Instance.OnSceneLoaded -= activateUnderFade;
    }
}
