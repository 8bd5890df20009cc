using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.SceneBuilders;

/// <summary>The splash card gives way to a click or a key, but not in its first second.</summary>
public sealed class SplashSkipTests : IDisposable
{
    readonly HeadlessHost host = new();

    public SplashSkipTests() => GameScenes.RegisterAll();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0.5f, "key", false)]
    [InlineData(0.5f, "click", false)]
    [InlineData(1.3f, "key", true)]
    [InlineData(1.3f, "click", true)]
    public void APressSkipsTheWaitOnlyAfterTheFirstSecond(float after, string how, bool skips)
    {
        host.LoadScene(GameScenes.SplashScreen);
        host.StepSeconds(after);
        if (how == "key") host.TapKey(Key.Space);
        else host.Click(new Vector2(640, 360));

        // Well before the three seconds are up, the menu has come only if the press counted.
        var menuSoon = host.RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, (int)((2.4f - after) * 60));
        Assert.Equal(skips, menuSoon);
    }
}

/// <summary>The menu's confetti field drifts, on real time, so it moves with the game paused too.</summary>
public sealed class MenuConfettiTests : IDisposable
{
    readonly HeadlessHost host = new();

    public MenuConfettiTests() => GameScenes.RegisterAll();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheConfettiFieldDriftsEvenWhenTheGameIsPaused()
    {
        host.LoadScene(GameScenes.MainMenu, 2);
        var field = GameObject.Find("Canvas/Background")!.GetComponent<RawImage>()!;
        Time.TimeScale = 0f;
        var start = field.UvRect;
        host.StepSeconds(2f);
        var moved = new Vector2(field.UvRect.X - start.X, field.UvRect.Y - start.Y).Length();
        Assert.True(moved > 0.01f, $"moved {moved}");
        Assert.Equal((start.Width, start.Height), (field.UvRect.Width, field.UvRect.Height));
    }
}
