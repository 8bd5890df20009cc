/*
 * Measures the menus' controls on screen and fails when two overlap, one leaves the window, or a
 * settings value crowds its knob or the panel's edge. Each test loads a real scene in the headless
 * host, brings it into the state to be measured and steps time so that moving parts settle.
 * AssertApart then compares the screen rectangles; measuring earlier would catch controls in
 * mid-slide.
 */
using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.SceneBuilders;

/// <summary>The menus' controls each keep a place of their own: none covers part of another.</summary>
public sealed class MenuLayoutTests : IDisposable
{
    readonly KitWorld world = new();

    public MenuLayoutTests()
    {
        GameScenes.RegisterAll();
        // Answers the consent question beforehand, so the menus come up without asking it first.
        NorvaneInteractive.Tollwick.Adfuse_PrivacyConsent.StoreAnswer(consent: true);
    }

    public void Dispose() => world.Dispose();

    [Theory]
    // The first character, free to play.
    [InlineData(0, new[] { "Canvas/Card", "Canvas/Previous", "Canvas/Next", "Canvas/Back", "Canvas/Play", "Canvas/Store" })]
    // A locked one: the unlock panel comes up on the right.
    [InlineData(1, new[] { "Canvas/Card", "Canvas/Previous", "Canvas/Next", "Canvas/Back", "Canvas/Play", "Canvas/Store", "Canvas/Unlock/Info" })]
    public void The_player_selection_controls_do_not_overlap(int nextPresses, string[] paths)
    {
        world.Host.LoadScene(GameScenes.PlayerSelection, frames: 2);
        // No press leaves the first character on the card; one press brings up the second, which
        // is locked.
        for (int i = 0; i < nextPresses; i++) Assert.True(world.Host.Click("Canvas/Next"));
        world.Host.StepSeconds(0.6f);

        // A path that finds nothing throws with its name, so a hidden control cannot slip through
        // as one that overlaps nothing.
        AssertApart(paths.Select(p => (p, GameObject.Find(p) ?? throw new Xunit.Sdk.XunitException(p + " is not shown"))).ToArray());
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.LevelSelection)]
    [InlineData(GameScenes.PlayerSelection)]
    public void No_two_buttons_of_a_menu_overlap(string scene)
    {
        world.Host.LoadScene(scene, frames: 2);
        world.Host.StepSeconds(1f); // the social row and the badges settle
        var canvas = GameObject.Find("Canvas")!;
        var buttons = canvas.GetComponentsInChildren<Button>().Select(b => (b.GameObject.Name, b.GameObject)).ToArray();
        // Guards against an empty pass: with no buttons found, the overlap check would succeed
        // without comparing anything.
        Assert.True(buttons.Length > 2);
        AssertApart(buttons);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Each_settings_value_stands_clear_of_its_knob_and_inside_the_panel(float at)
    {
        world.Host.LoadScene(GameScenes.MainMenu, frames: 2);
        Assert.True(world.Host.Click("Canvas/Menu/Settings"));
        world.Host.StepSeconds(0.5f);
        var panel = GameObject.Find("Canvas/SettingsPanel/Window")!.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var row in (string[])["Music", "Effects", "Sensitivity"])
        {
            var slider = GameObject.Find($"Canvas/SettingsPanel/Window/{row}/Slider")!.GetComponent<Slider>()!;
            // Maps 0 to the slider's minimum and 1 to its maximum, whatever its range, which tests
            // the knob at both ends of its travel.
            slider.Value = slider.MinValue + at * (slider.MaxValue - slider.MinValue);
            // The knob and the value text are measured only after a step, once the new value has
            // had a frame to move them.
            world.Host.Step();
            var knob = slider.HandleRect!.ScreenRect;
            var value = slider.Transform.Find("Value")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // At least 8 pixels must lie between them: a knob ending at 500 needs the value to
            // start at 508 or later.
            Assert.True(value.X >= knob.XMax + 8f, $"{row}: the value at {value.X} touches the knob ending at {knob.XMax}");
            Assert.True(value.XMax <= panel.XMax - 8f, $"{row}: the value ends at {value.XMax}, past the panel's edge at {panel.XMax}");
        }
    }

    [Fact]
    public void The_buttons_of_one_alert_share_one_caption_size_and_width()
    {
        world.Host.LoadScene(GameScenes.MainMenu, frames: 2);
        // One long caption and one short one, since sizing each button by its own text would give
        // them different font sizes or widths.
        Funfair.Kits.NativeServices.NativeDialogs.ShowDialog("Share", "Tell a friend", ["Copy to clipboard", "Close"], null);
        world.Host.Step();
        var buttons = new[] { "Copy to clipboard", "Close" }
            .Select(b => GameObject.Find(Funfair.Kits.NativeServices.NativeDialogs.LayerName + "/Alert/Window/" + b)!).ToArray();
        var sizes = buttons.Select(b => b.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.FontSize).Distinct();
        Assert.Single(sizes);
        // Distinct compares the floats exactly, so even a slight difference in width fails.
        Assert.Single(buttons.Select(b => b.GetComponent<RectTransform>()!.ScreenRect.Width).Distinct());
        AssertApart(buttons.Select(b => (b.Name, b)).ToArray());
    }

    /// <summary>Each control lies inside the window and no two of them share a pixel.</summary>
    static void AssertApart((string Name, GameObject Control)[] controls)
    {
        var rects = controls.Select(c => (c.Name, Rect: c.Control.GetComponent<RectTransform>()!.ScreenRect)).ToArray();
        for (int a = 0; a < rects.Length; a++)
        {
            var r = rects[a].Rect;
            // The limits are inclusive: a control may touch the window's edge but not cross it.
            Assert.True(r.X >= 0 && r.XMax <= Screen.Width && r.Y >= 0 && r.YMax <= Screen.Height, $"{rects[a].Name} {r} leaves the window");
            // Starting at a + 1 checks each pair once and never a control against itself; six
            // controls make 15 pairs.
            for (int b = a + 1; b < rects.Length; b++)
                Assert.False(r.Overlaps(rects[b].Rect), $"{rects[a].Name} {r} overlaps {rects[b].Name} {rects[b].Rect}");
        }
    }
}
