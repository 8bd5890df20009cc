using System.Numerics;
using Funfair.Engine;

namespace Funfair.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Dragging_a_slider_sets_its_value_and_reports_only_real_changes()
    {
        using var host = new HeadlessHost();
        var canvas = TestUi.CreateCanvas();
        // 400 px wide from x = 440 to 840, at y = 360.
        var slider = TestUi.CreateSlider(canvas.Transform, "Volume", new(400, 20), 0f, 10f, 5f);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        host.PointerDown(new Vector2(540, 360));
        Assert.Equal(2.5f, slider.Value, 3);
        host.Drag(new Vector2(540, 300)); // off the slider vertically, same x: no change
        host.Drag(new Vector2(1200, 300)); // far right: clamped to the maximum
        Assert.Equal(10f, slider.Value);
        host.Drag(new Vector2(1250, 300));
        host.PointerUp();
        host.Drag(new Vector2(440, 360)); // released: moving does nothing

        Assert.Equal([2.5f, 10f], changes);
        Assert.Equal(new Vector2(1, 1), slider.FillRect!.AnchorMax);
        Assert.Equal(1f, slider.HandleRect!.AnchorMin.X);

        slider.WholeNumbers = true;
        host.Click(new Vector2(440 + 400 * 0.33f, 360));
        Assert.Equal(3f, slider.Value);
        slider.SetValueWithoutNotify(7);
        slider.Value = 7;
        Assert.Equal([2.5f, 10f, 3f], changes);
        Assert.Equal(0.7f, slider.FillRect.AnchorMax.X, 3);
    }

    [Theory]
    // A full slider's knob stands half past the track's end: pressed there it is still held.
    [InlineData(1f, 855f, 845f, 0.975f)]
    // Pressed off its middle, the knob does not jump to the pointer, and follows it from there.
    [InlineData(0.5f, 630f, 670f, 0.6f)]
    // Pressed on the bare track, the value goes to the pointer at once.
    [InlineData(0.5f, 540f, 580f, 0.35f)]
    public void A_slider_knob_is_held_where_it_was_pressed(float start, float pressX, float dragX, float expected)
    {
        using var host = new HeadlessHost();
        var canvas = TestUi.CreateCanvas();
        // 400 px wide from x = 440 to 840, at y = 360; the knob is 38 px round.
        var slider = TestUi.CreateSlider(canvas.Transform, "Volume", new(400, 20), 0f, 1f, start);
        host.PointerDown(new Vector2(pressX, 360));
        Assert.True(slider.IsPressed);
        host.Drag(new Vector2(dragX, 360));
        host.PointerUp();
        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void A_slider_that_cannot_be_used_ignores_the_pointer()
    {
        using var host = new HeadlessHost();
        var canvas = TestUi.CreateCanvas();
        var slider = TestUi.CreateSlider(canvas.Transform, "Volume", new(400, 20), 0f, 1f, 0.5f);
        slider.Interactable = false;
        host.PointerDown(new Vector2(460, 360));
        host.Drag(new Vector2(800, 360));
        host.PointerUp();
        Assert.Equal(0.5f, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_a_group_keeps_one_on()
    {
        using var host = new HeadlessHost();
        var canvas = TestUi.CreateCanvas();
        var music = TestUi.CreateToggle(canvas.Transform, "Music", "Music", false);
        music.RectTransform.AnchoredPosition = new(0, -100);
        var seen = new List<bool>();
        music.OnValueChanged.AddListener(seen.Add);

        Assert.True(host.Click("Canvas/Music/Label")); // the label is part of the row
        Assert.True(music.IsOn);
        Assert.True(music.Checkmark!.Enabled);
        host.Click("Canvas/Music");
        music.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);

        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var easy = TestUi.CreateToggle(canvas.Transform, "Easy", "Easy", true);
        var hard = TestUi.CreateToggle(canvas.Transform, "Hard", "Hard", false);
        hard.RectTransform.AnchoredPosition = new(0, 100);
        easy.Group = group;
        hard.Group = group;

        host.Click("Canvas/Hard");
        Assert.False(easy.IsOn);
        Assert.Same(hard, group.ActiveToggle);
        host.Click("Canvas/Hard"); // the one that is on stays on
        Assert.True(hard.IsOn);
        Assert.False(hard.Checkmark!.Enabled is false);
    }

    [Fact]
    public void Ui_events_add_remove_and_tolerate_changes_while_running()
    {
        var e = new UiEvent<int>();
        var seen = new List<string>();
        Action<int> first = v => seen.Add($"first {v}");
        Action<int>? second = null;
        second = v => { seen.Add($"second {v}"); e.RemoveListener(second!); e.AddListener(x => seen.Add($"late {x}")); };
        e.AddListener(first);
        e.AddListener(second);

        e.Invoke(1);
        e.Invoke(2);
        e.RemoveListener(first);
        e.Invoke(3);

        Assert.Equal(["first 1", "second 1", "first 2", "late 2", "late 3"], seen);
        Assert.Equal(1, e.ListenerCount);
    }
}
