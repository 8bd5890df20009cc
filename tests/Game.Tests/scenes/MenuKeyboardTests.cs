using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.SceneBuilders;

/// <summary>The menus with the keyboard alone: the focus moves, Enter presses, Esc closes the top panel, sliders step.</summary>
public sealed class MenuKeyboardTests : IDisposable
{
    readonly HeadlessHost host = new();

    public MenuKeyboardTests() => GameScenes.RegisterAll();

    public void Dispose() => host.Dispose();

    /// <summary>Presses <paramref name="key"/> until the focus is on <paramref name="name"/>; false after a full round without it.</summary>
    bool FocusOn(string name, Key key = Key.Tab)
    {
        for (int i = 0; i < 40; i++)
        {
            if (EventSystem.Focused?.Name == name) return true;
            host.TapKey(key);
        }
        return EventSystem.Focused?.Name == name;
    }

    [Fact]
    public void SettingsOpenWithEnterCloseWithEscAndPlayStartsByKeys()
    {
        host.LoadScene(GameScenes.MainMenu, 3);
        Assert.Null(EventSystem.Focused);

        Assert.True(FocusOn("Settings", Key.Down), "the arrows never reached Settings");
        Assert.True(EventSystem.Focused!.GetComponent<Button>()!.IsFocused);
        host.TapKey(Key.Enter);
        Assert.NotNull(GameObject.Find("Canvas/SettingsPanel"));

        // The panel is modal: the focus stays among its own controls.
        host.TapKey(Key.Tab);
        Assert.StartsWith("Canvas/SettingsPanel", PathOf(EventSystem.Focused!));
        Assert.True(FocusOn("Slider"));
        var slider = EventSystem.Focused!.GetComponent<Slider>()!;
        var before = slider.Value;
        host.TapKey(Key.Left);
        Assert.True(slider.Value < before || before == slider.MinValue);
        host.TapKey(Key.Right);
        host.TapKey(Key.Right);
        Assert.True(slider.Value > before || before == slider.MaxValue);

        host.TapKey(Key.Escape);
        Assert.Null(GameObject.Find("Canvas/SettingsPanel"));

        Assert.True(FocusOn("Play"));
        host.TapKey(Key.Enter);
        host.StepSeconds(1f);
        Assert.NotEqual(GameScenes.MainMenu, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void MovingTheMouseHidesTheFocus()
    {
        host.LoadScene(GameScenes.MainMenu, 3);
        host.TapKey(Key.Tab);
        Assert.NotNull(EventSystem.Focused);
        host.MoveMouse(new System.Numerics.Vector2(20, 20));
        host.Step();
        Assert.Null(EventSystem.Focused);
    }

    [Theory]
    // The main column and the side column are two columns: the arrows stay in them and cross over sideways.
    [InlineData("Canvas/Menu/Play", Key.Down, "Canvas/Menu/Survival")]
    [InlineData("Canvas/Menu/Survival", Key.Up, "Canvas/Menu/Play")]
    [InlineData("Canvas/Menu/Store", Key.Down, "Canvas/Menu/Settings")]
    [InlineData("Canvas/Extras/Share", Key.Down, "Canvas/Extras/Rate")]
    [InlineData("Canvas/Extras/Rate", Key.Up, "Canvas/Extras/Share")]
    [InlineData("Canvas/Extras/Share", Key.Right, "Canvas/Menu/Play")]
    [InlineData("Canvas/Menu/Survival", Key.Left, "Canvas/Extras/Rate")]
    public void The_arrows_move_the_focus_to_the_control_that_way_on_screen(string from, Key key, string to)
    {
        host.LoadScene(GameScenes.MainMenu, 3);
        var leaf = from[(from.LastIndexOf('/') + 1)..];
        Assert.True(FocusOn(leaf), $"Tab never reached {from}");
        Assert.Equal(from, PathOf(EventSystem.Focused!));
        host.TapKey(key);
        Assert.Equal(to, PathOf(EventSystem.Focused!));
    }

    // Down on a fresh menu went to "Follow us" (first in reading order), and Enter then opened the social row.
    [Theory]
    [InlineData(Key.Down)]
    [InlineData(Key.Tab)]
    [InlineData(Key.Right)]
    public void The_first_key_on_the_main_menu_lands_on_Play(Key key)
    {
        host.LoadScene(GameScenes.MainMenu, 3);
        Assert.Null(EventSystem.Focused);
        host.TapKey(key);
        Assert.Equal("Canvas/Menu/Play", PathOf(EventSystem.Focused!));
        host.TapKey(Key.Down);
        Assert.Equal("Canvas/Menu/Survival", PathOf(EventSystem.Focused!));
    }

    static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) parts.Insert(0, t.GameObject.Name);
        return string.Join("/", parts);
    }
}
