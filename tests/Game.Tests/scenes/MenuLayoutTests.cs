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
        for (int i = 0; i < nextPresses; i++) Assert.True(world.Host.Click("Canvas/Next"));
        world.Host.StepSeconds(0.6f);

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
        Assert.True(buttons.Length > 2);
        AssertApart(buttons);
    }

    /// <summary>Each control lies inside the window and no two of them share a pixel.</summary>
    static void AssertApart((string Name, GameObject Control)[] controls)
    {
        var rects = controls.Select(c => (c.Name, Rect: c.Control.GetComponent<RectTransform>()!.ScreenRect)).ToArray();
        for (int a = 0; a < rects.Length; a++)
        {
            var r = rects[a].Rect;
            Assert.True(r.X >= 0 && r.XMax <= Screen.Width && r.Y >= 0 && r.YMax <= Screen.Height, $"{rects[a].Name} {r} leaves the window");
            for (int b = a + 1; b < rects.Length; b++)
                Assert.False(r.Overlaps(rects[b].Rect), $"{rects[a].Name} {r} overlaps {rects[b].Name} {rects[b].Rect}");
        }
    }
}
