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
        PlayerPrefs.SetInt(NorvaneInteractive.Shared.SharedUtils.ConsentPreference, 1);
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

        var rects = paths.Select(p => (Path: p, Rect: (GameObject.Find(p) ?? throw new Xunit.Sdk.XunitException(p + " is not shown")).GetComponent<RectTransform>()!.ScreenRect)).ToArray();
        for (int a = 0; a < rects.Length; a++)
        {
            Assert.True(rects[a].Rect.X >= 0 && rects[a].Rect.XMax <= Screen.Width && rects[a].Rect.Y >= 0 && rects[a].Rect.YMax <= Screen.Height,
                $"{rects[a].Path} {rects[a].Rect} leaves the window");
            for (int b = a + 1; b < rects.Length; b++)
                Assert.False(rects[a].Rect.Overlaps(rects[b].Rect), $"{rects[a].Path} {rects[a].Rect} overlaps {rects[b].Path} {rects[b].Rect}");
        }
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
        var buttons = canvas.GetComponentsInChildren<Button>()
            .Select(b => (Path: b.GameObject.Name, Rect: b.GameObject.GetComponent<RectTransform>()!.ScreenRect)).ToArray();
        Assert.True(buttons.Length > 2);
        for (int a = 0; a < buttons.Length; a++)
            for (int b = a + 1; b < buttons.Length; b++)
                Assert.False(buttons[a].Rect.Overlaps(buttons[b].Rect), $"{buttons[a].Path} {buttons[a].Rect} overlaps {buttons[b].Path} {buttons[b].Rect}");
    }
}
