/*
 * Loads game scenes in a headless host, drives its keys and pointer, and reads AudioEngine.Played
 * to see which clips were started. The constructor registers the scenes before a test loads one.
 * The footstep and button tests count a clip before and after the input, so what was played
 * earlier does not matter.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.SceneBuilders;

/// <summary>The park's sound: the murmur and the rides play, footsteps follow the ground, the UI ticks on hover and press.</summary>
public sealed class ParkSoundTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ParkSoundTests() => GameScenes.RegisterAll();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Matches on the clip's name over everything in the played list, so a caller after new plays
    /// subtracts an earlier count.
    /// </summary>
    static int Count(AudioClip clip) => AudioEngine.Played.Count(p => p.ClipName == clip.Name);

    [Fact]
    public void TheBedLoopsEverywhereAndEachRideIsHeardFromItsPlace()
    {
        host.LoadScene(GameScenes.GamePlay, 3);
        Assert.Contains(AudioEngine.Played, p => p.ClipName == ParkAudioClips.FairgroundBed.Name && p.Loop && p.Group == "SFX");
        var rides = GameObject.FindObjectsByType<AudioSource>().Where(s => s.Name == "RideSound").ToArray();
        Assert.Equal(4, rides.Length);
        Assert.All(rides, s => Assert.True(s.IsPlaying && s.SpatialBlend == 1f && s.Loop));
    }

    [Theory]
    [InlineData(0f, 24f, true)]    // the avenue inside the gate
    [InlineData(12f, 22f, false)]  // the lawn beside it
    public void FootstepsCrunchOnGravelAndBrushOnGrass(float x, float z, bool gravel)
    {
        host.LoadScene(GameScenes.GamePlay, 3);
        var walker = GameObject.FindFirstObjectByType<FirstPersonController>()!;
        walker.Transform.Position = new Vector3(x, 0.05f, z);
        // Yaw 0 walks along -Z and stays at X 0, while yaw 90 walks along -X, from X 12 over the
        // lawn.
        walker.SetLook(gravel ? 0f : 90f);
        host.Step(10);
        var steps = walker.GetComponent<Footsteps>()!;
        var before = steps.Steps;
        var clip = gravel ? ParkAudioClips.StepGravel : ParkAudioClips.StepGrass;
        var heard = Count(clip);

        host.HoldKey(Key.W, 1.5f);

        // About 4.5 m walked: a step every 0.75 m.
        Assert.InRange(steps.Steps - before, 4, 8);
        Assert.Equal(gravel, steps.LastOnGravel);
        // One clip per step, and the right one: a step on the other ground's clip would leave this
        // count short.
        Assert.Equal(steps.Steps - before, Count(clip) - heard);

        var still = steps.Steps;
        host.StepSeconds(1f);
        Assert.Equal(still, steps.Steps);
    }

    [Fact]
    public void TheUiTicksWhenTheMouseComesOntoAButtonAndWhenItPresses()
    {
        // The window's first pointer reports (from nowhere to where it rests) never tick.
        host.LoadScene(GameScenes.MainMenu, 3);
        host.MoveMouse(UiSystemCentre("Canvas/Menu/Exit"));
        host.Step();
        Assert.Equal(0, Count(ParkAudioClips.UiHover));
        // Takes the pointer off Exit before the counts are read, so that moving to Play is one
        // fresh hover.
        host.MoveMouse(new Vector2(5, 5));
        host.Step(12);
        var play = UiSystemCentre("Canvas/Menu/Play");
        var hovers = Count(ParkAudioClips.UiHover);
        var presses = Count(ParkAudioClips.UiPress);

        host.MoveMouse(play);
        host.Step(2);
        Assert.Equal(hovers + 1, Count(ParkAudioClips.UiHover));
        host.PointerDown(play);
        // No frame is stepped between the press and this check, so the tick has to sound within
        // PointerDown itself.
        Assert.Equal(presses + 1, Count(ParkAudioClips.UiPress));
    }

    static Vector2 UiSystemCentre(string path)
    {
        var rect = GameObject.Find(path)!.GetComponent<RectTransform>()!;
        return rect.ScreenRect.Center;
    }
}
