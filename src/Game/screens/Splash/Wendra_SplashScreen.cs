using System.Collections;
using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The entry scene's controller: initialises the game (the first start loads or writes the save
/// file), plays the splash sound, holds for <see cref="WaitTime"/> seconds of real time and moves on to
/// <see cref="NextScene"/> through the fade service, whatever the backend is doing meanwhile.
/// </summary>
public class Wendra_SplashScreen : Component
{
    public Scenes NextScene = Scenes.MainMenu;
    public float WaitTime = 3f;
    /// <summary>Real seconds before a click, a key or the gamepad's A can cut the wait short.</summary>
    public float SkippableAfter = 1f;

    int setUps;
    float shownAt = -1f;
    bool leaving;

    /// <summary>How often the set-up ran (once, however often the game manager notifies).</summary>
    public int SetUpCount => setUps;

    protected override void Start()
    {
        shownAt = Time.RealtimeSinceStartup;
        SceneFlow.Initialize(SetUp);
        SceneFlow.Play(SoundType.GameSplash);
    }

    void SetUp()
    {
        setUps++;
        StartCoroutine(Splash());
        GameManager.Instance.OnGameInitialized.Remove(SetUp);
    }

    protected override void Update()
    {
        // Only once the game is set up (the save is read), and not in the card's first moment.
        if (setUps == 0 || leaving || shownAt < 0f || Time.RealtimeSinceStartup - shownAt < SkippableAfter) return;
        if (Input.AnyKeyDown || Input.GetMouseButtonDown(MouseButton.Left) || Input.GetGamepadButtonDown(GamepadButton.A)) Leave();
    }

    IEnumerator Splash()
    {
        yield return new WaitForSecondsRealtime(WaitTime);
        Leave();
    }

    void Leave()
    {
        if (leaving) return;
        leaving = true;
        GameManager.Instance.SessionStartScene = Scenes.SplashScreen;
        FadeSystem.Instance!.LoadScene(NextScene.ToString());
    }
}
