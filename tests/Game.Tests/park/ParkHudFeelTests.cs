/*
 * Runs the gameplay scene in a headless host and reads the HUD through named objects, counting one
 * as shown only when it exists and is active in the hierarchy. xUnit builds a new instance for
 * each case, so the constructor registers the scenes before a load and no case inherits another's
 * host.
 */
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.SceneBuilders;

/// <summary>The park view's reticle, the resume card after Esc, and the controls hint that H or F1 brings back.</summary>
public sealed class ParkHudFeelTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ParkHudFeelTests() => GameScenes.RegisterAll();

    public void Dispose() => host.Dispose();

    static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void ReticleWhileLookingAndResumeCardWhileTheMouseIsFree()
    {
        host.LoadScene(GameScenes.GamePlay, 5);
        ParkViews.Place("gate");
        host.Step(5);
        Assert.True(Input.CursorLocked);
        Assert.True(Shown("Hud/Reticle"));
        Assert.False(Shown("Hud/ClickToResume"));

        host.TapKey(Key.Escape);
        Assert.False(Input.CursorLocked);
        Assert.False(Shown("Hud/Reticle"));
        Assert.True(Shown("Hud/ClickToResume"));

        // A click in the open view takes the mouse back.
        host.Click(new Vector2(640, 300));
        host.Step();
        Assert.True(Input.CursorLocked);
        Assert.True(Shown("Hud/Reticle"));
        Assert.False(Shown("Hud/ClickToResume"));
    }

    [Theory]
    [InlineData(Key.H)]
    [InlineData(Key.F1)]
    public void TheControlsHintComesBackForItsFullTime(Key key)
    {
        host.LoadScene(GameScenes.GamePlay, 5);
        // Thirteen seconds outlast the hint the scene opens with, so the key press starts from a
        // hidden hint. Afterwards it must still show at 11 s and be gone by 13 s, which pins a
        // full new run rather than a remainder.
        host.StepSeconds(13f);
        Assert.False(Shown("Hud/ControlsHint"));

        host.TapKey(key);
        Assert.True(Shown("Hud/ControlsHint"));
        host.StepSeconds(11f);
        Assert.True(Shown("Hud/ControlsHint"));
        host.StepSeconds(2f);
        Assert.False(Shown("Hud/ControlsHint"));
    }
}
