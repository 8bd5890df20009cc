/*
 * Tests scene changes made through FadeSystem by stepping the host and reading the opacity of the
 * overlay. RegisterScenes puts in small scenes that count how often they are built, so a test can
 * tell one load from two or none. Reading GameManager.Instance comes before any use of
 * FadeSystem.Instance, because that is what brings the service up. From there a test requests a
 * scene by name, steps through the fade, and compares the cover, the active scene and the build
 * counts.
 */
using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Frontend;

public class FadeSystemTests
{
    /// <summary>
    /// Shared by the tests of this class, which xUnit runs one after another, and emptied by
    /// RegisterScenes. A scene that was never built has no entry, so its absence can be tested with
    /// ContainsKey.
    /// </summary>
    static readonly Dictionary<string, int> builds = [];

    static void RegisterScenes(params string[] names)
    {
        builds.Clear();
        foreach (var name in names)
            SceneManager.Register(name, () =>
            {
                builds[name] = builds.GetValueOrDefault(name) + 1;
                new GameObject(name + "Root");
            });
    }

    /// <summary>
    /// Looks the CanvasGroup up on each read: 0 is clear and 1 is fully black. It throws if the
    /// service or its fader is missing.
    /// </summary>
    static float Cover => FadeSystem.Instance!.GetComponentInChildren<CanvasGroup>()!.Alpha;

    [Fact]
    public void A_scene_change_darkens_loads_once_and_lifts_the_overlay()
    {
        using var world = new KitWorld(logs: false);
        RegisterScenes("A", "B");
        world.Host.LoadScene("A");
        _ = GameManager.Instance;
        world.Host.Step(2);
        Assert.Equal(0, Cover);
        int fadeOuts = 0;
        FadeSystem.Instance!.OnSceneLoaded += () => fadeOuts++;

        FadeSystem.Instance.LoadScene("B");
        var samples = new List<float>();
        // One sample per frame, so the list holds the way up to black as well as the way down. 90
        // frames must be enough for both.
        for (int i = 0; i < 90; i++)
        {
            world.Host.Step();
            samples.Add(Cover);
        }
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.Equal(1, builds["B"]);
        Assert.Equal(1, fadeOuts);
        // A visible fade: it rises through the middle to black, then falls back to clear.
        Assert.Contains(samples, a => a is > 0.3f and < 0.7f);
        var peak = samples.IndexOf(samples.Max());
        Assert.Equal(1f, samples[peak], 3);
        Assert.Equal(0f, samples[^1]);
        // The requested name is cleared at the end, which shows that no request is left over.
        Assert.Equal("", FadeSystem.Instance.SceneName);
        Assert.Same(FadeSystem.Instance, GameObject.FindObjectsByType<FadeSystem>().Single());
    }

    [Fact]
    public void An_empty_name_covers_and_uncovers_without_a_scene_change()
    {
        using var world = new KitWorld(logs: false);
        RegisterScenes("A");
        world.Host.LoadScene("A");
        _ = GameManager.Instance;
        world.Host.Step();
        FadeSystem.Instance!.LoadScene("");
        var max = 0f;
        for (int i = 0; i < 60; i++)
        {
            world.Host.Step();
            max = Math.Max(max, Cover);
        }
        Assert.Equal(1f, max, 3);
        Assert.Equal(0f, Cover);
        // The one build comes from the direct load at the start. A fade with an empty name must
        // not build the active scene again.
        Assert.Equal(1, builds["A"]);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_second_request_before_the_fade_out_ends_wins_and_loads_once_even_while_paused()
    {
        using var world = new KitWorld(logs: false);
        RegisterScenes("A", "B", "C");
        world.Host.LoadScene("A");
        _ = GameManager.Instance;
        world.Host.Step();
        // With the time scale at 0 the fade has to run on unscaled time, or the cover would never
        // reach black and C would never load.
        Time.TimeScale = 0;
        FadeSystem.Instance!.LoadScene("B");
        // Five frames are still within the fade to black. Were it over, B would have been built
        // and the check on its missing entry would fail.
        world.Host.Step(5);
        FadeSystem.Instance.LoadScene("C");
        world.Host.StepSeconds(2);
        Assert.Equal("C", SceneManager.ActiveScene.Name);
        Assert.False(builds.ContainsKey("B"));
        Assert.Equal(1, builds["C"]);
        Assert.Equal(0f, Cover);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_request_mid_fade_goes_on_from_the_cover_it_has_up_to_black(bool duringFadeOut)
    {
        using var world = new KitWorld(logs: false);
        RegisterScenes("A", "B", "C");
        world.Host.LoadScene("A");
        _ = GameManager.Instance;
        world.Host.Step();
        FadeSystem.Instance!.LoadScene("B");
        // Picks the moment of the second request: either the cover is rising past 0.4 on the way
        // to B, or B is active and the cover has fallen below 0.6. The last argument limits the
        // wait.
        if (duringFadeOut) Assert.True(world.Host.RunUntil(() => Cover > 0.4f, 120));
        else Assert.True(world.Host.RunUntil(() => SceneManager.ActiveScene.Name == "B" && Cover < 0.6f, 240));
        var atRequest = Cover;
        // Proves the request comes mid-fade. Near 0 or 1, a fade that restarted from a fixed value
        // could go unnoticed.
        Assert.InRange(atRequest, 0.2f, 0.8f);

        FadeSystem.Instance.LoadScene("C");
        var samples = new List<float>();
        // Stops at the first fully black sample, because the cover falls again once C is loaded
        // and that would break the rising check below. The count test guards samples[^1] while the
        // list is empty.
        for (int i = 0; i < 60 && (samples.Count == 0 || samples[^1] < 1f); i++)
        {
            world.Host.Step();
            samples.Add(Cover);
        }
        // The first sample is compared with the cover at the request, which catches a jump back to
        // clear. The 1e-4 allows for rounding.
        Assert.True(samples[0] >= atRequest - 1e-4f, $"the cover fell from {atRequest} to {samples[0]}");
        for (int i = 1; i < samples.Count; i++)
            Assert.True(samples[i] >= samples[i - 1] - 1e-4f, $"the cover fell from {samples[i - 1]} to {samples[i]}");
        Assert.Equal(1f, samples[^1], 3);
        world.Host.StepSeconds(1.5f);
        Assert.Equal(("C", 1, 0f), (SceneManager.ActiveScene.Name, builds["C"], Cover));
    }

    [Fact]
    public void The_service_survives_scene_loads_and_a_second_copy_destroys_itself()
    {
        using var world = new KitWorld(logs: false);
        RegisterScenes("A", "B");
        world.Host.LoadScene("A");
        var first = GameManager.Instance;
        var service = FadeSystem.Instance;
        world.Host.LoadScene("B");
        Assert.Same(service, FadeSystem.Instance);
        Assert.False(service!.IsDestroyed);

        // No step runs before the assertion, so the copy must destroy itself while it is being
        // added and leave Instance as it was.
        var copy = new GameObject("FadeSystem").AddComponent<FadeSystem>();
        Assert.True(copy.IsDestroyed);
        Assert.Same(service, FadeSystem.Instance);
        Assert.Same(first, GameManager.Instance);
    }

    [Theory]
    [InlineData(1280, 720, "Fader (Landscape)(Clone)")]
    [InlineData(720, 1280, "Fader (Portrait)(Clone)")]
    public void The_fader_follows_the_orientation(int width, int height, string fader)
    {
        // The size is given before the service comes up, because the fader is checked without
        // another step: 1280 by 720 must give the landscape one, 720 by 1280 the portrait one.
        using var world = new KitWorld(width, height, logs: false);
        _ = GameManager.Instance;
        var child = FadeSystem.Instance!.Transform.GetChild(0).GameObject;
        Assert.Equal(fader, child.Name);
        Assert.NotNull(child.GetComponent<FadeEvents>());
        Assert.True(child.GetComponent<Canvas>()!.SortingOrder > 1000);
        Assert.Same(child.GetComponent<Animator>(), FadeSystem.Instance.fadeAnim);
    }
}
