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

    int setUps;

    /// <summary>How often the set-up ran (once, however often the game manager notifies).</summary>
    public int SetUpCount => setUps;

    protected override void Start()
    {
        SceneFlow.Initialize(SetUp);
        SceneFlow.Play(SoundType.GameSplash);
    }

    void SetUp()
    {
        setUps++;
        StartCoroutine(Splash());
        GameManager.Instance.OnGameInitialized.Remove(SetUp);
    }

    IEnumerator Splash()
    {
        yield return new WaitForSecondsRealtime(WaitTime);
        GameManager.Instance.SessionStartScene = Scenes.SplashScreen;
        FadeSystem.Instance!.LoadScene(NextScene.ToString());
    }
}
