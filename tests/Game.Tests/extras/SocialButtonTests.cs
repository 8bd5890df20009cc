/*
 * Opens and closes a row of four buttons by stepping a headless world with chosen frame lengths,
 * and checks which buttons are visible as the container's fill moves between 0 and 1. Row builds
 * the toggle, its container and the hidden children; Open taps the toggle and notes the order in
 * which children appear. The fill moves by two per scaled second, and a tap makes its first move
 * at once with the length of the frame before it. Frame length therefore has to be set and stepped
 * before the tap.
 */
using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Extras;

public sealed class SocialButtonTests : IDisposable
{
    readonly KitWorld world = new();
    HeadlessHost Host => world.Host;

    public void Dispose() => world.Dispose();

    (SocialButton Toggle, Image Fill, GameObject[] Buttons) Row(int buttons = 4)
    {
        var canvas = TestUi.CreateCanvas();
        var toggle = TestUi.CreateRect(canvas.Transform, "Toggle").GameObject;
        toggle.AddComponent<Animator>();
        var container = TestUi.CreateImage(toggle.Transform, "Buttons", Color.White);
        container.FillMethod = ImageFillMethod.Horizontal;
        container.FillAmount = 0f;
        var children = new GameObject[buttons];
        for (int i = 0; i < buttons; i++)
        {
            children[i] = TestUi.CreateButton(container.Transform, "B" + i, "B" + i, new(60, 60)).GameObject;
            // Hidden from the start, so that whatever Open finds active was shown by the toggle.
            children[i].SetActive(false);
        }
        var social = toggle.AddComponent<SocialButton>();
        social.Buttons = container.Transform;
        Host.Step();
        return (social, container, children);
    }

    /// <summary>Opens with these frame lengths (the first is the frame before the tap) and records the order buttons appeared in.</summary>
    static List<int> Open(HeadlessHost host, SocialButton toggle, GameObject[] buttons, float[] frames)
    {
        // ShowButtons uses the length of the last frame for its immediate move, so this frame
        // decides the first fill value: 0.1 s gives 0.2.
        host.FrameSeconds = frames[0];
        host.Step();
        var appeared = new List<int>();
        void Note()
        {
            // Scans upwards, so buttons that appeared within the same frame would be listed lowest
            // index first. The expected 3, 2, 1, 0 thus means that they came in separate frames.
            for (int i = 0; i < buttons.Length; i++)
                if (buttons[i].ActiveSelf && !appeared.Contains(i)) appeared.Add(i);
        }
        toggle.ShowButtons();
        Note();
        foreach (var dt in frames.Skip(1))
        {
            host.FrameSeconds = dt;
            host.Step();
            Note();
        }
        return appeared;
    }

    /// <summary>
    /// With frames of 0.1 s the fill goes 0.2, 0.4, 0.6, 0.8, 1, and the sixth frame shows that it
    /// is held at 1. Frames of 0.05 s move it by 0.1 each.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f }, new[] { 3, 2, 1, 0 })]
    [InlineData(new[] { 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f }, new[] { 3, 2, 1, 0 })]
    // 0.1 then 0.29 and straight on to 0.48: the frame of 0.095 s steps over the band of child 3.
    [InlineData(new[] { 0.05f, 0.095f, 0.095f, 0.095f, 0.095f, 0.095f, 0.095f }, new[] { 2, 1, 0 })]
    public void Opening_shows_the_buttons_one_band_at_a_time_and_a_long_frame_can_skip_a_band(float[] frames, int[] expected)
    {
        var (toggle, fill, buttons) = Row();
        var appeared = Open(Host, toggle, buttons, frames);

        Assert.Equal(expected, appeared);
        Assert.Equal(1f, fill.FillAmount);
        Assert.True(toggle.Active);
        Assert.True(toggle.GetComponent<Animator>()!.IsTriggerSet(SocialButton.OpenTrigger));
    }

    [Fact]
    public void A_second_tap_mid_opening_reverses_from_where_the_fill_is()
    {
        var (toggle, fill, buttons) = Row();
        Open(Host, toggle, buttons, [0.1f, 0.1f]); // fill 0.4: child 3 out
        Assert.Equal(0.4f, fill.FillAmount, 3);
        Assert.True(buttons[3].ActiveSelf);

        toggle.ShowButtons();  // the closing step runs at once: 0.4 → 0.2
        Assert.False(toggle.Active);
        Assert.Equal(0.2f, fill.FillAmount, 3);
        Assert.False(buttons[3].ActiveSelf);
        Assert.True(toggle.GetComponent<Animator>()!.IsTriggerSet(SocialButton.CloseTrigger));

        // One step takes the fill from 0.2 to 0; the other two show that it stays there.
        Host.Step(3);
        Assert.Equal(0f, fill.FillAmount);
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void Closing_hides_them_in_the_order_0_1_2_3()
    {
        var (toggle, _, buttons) = Row();
        Open(Host, toggle, buttons, [0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f]);
        var hidden = new List<int>();
        toggle.ShowButtons();
        // Looks before it steps, because the tap has already moved the fill from 1 to 0.8. Four
        // more steps reach 0, and the rest are spare.
        for (int frame = 0; frame < 8; frame++)
        {
            for (int i = 0; i < 4; i++)
                if (!buttons[i].ActiveSelf && !hidden.Contains(i)) hidden.Add(i);
            Host.Step();
        }
        Assert.Equal([0, 1, 2, 3], hidden);
    }

    [Fact]
    public void While_the_game_time_is_stopped_the_fill_does_not_move()
    {
        var (toggle, fill, _) = Row();
        Time.TimeScale = 0f;
        // Gives the tap a last frame of zero scaled length; otherwise its immediate move would
        // already raise the fill.
        Host.Step();
        toggle.ShowButtons();
        Host.StepSeconds(1f);
        Assert.Equal(0f, fill.FillAmount);
        Time.TimeScale = 1f;
        // No second tap is made: the opening begun while time stood still carries on by itself.
        Host.StepSeconds(1f);
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void A_row_with_missing_buttons_or_no_container_warns_and_does_not_fail()
    {
        var (toggle, fill, buttons) = Row(buttons: 2);
        Open(Host, toggle, buttons, [0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f]);
        Assert.True(buttons[0].ActiveSelf && buttons[1].ActiveSelf);
        Assert.Equal(1f, fill.FillAmount);
        // One warning for the whole opening, not one for each of its frames.
        Assert.Single(world.Warnings, w => w.Contains("fewer than 4", StringComparison.Ordinal));

        // This toggle has neither a container nor an Animator.
        var bare = new GameObject("Bare").AddComponent<SocialButton>();
        Host.Step();
        bare.ShowButtons();
        Host.StepSeconds(1f);
        Assert.Contains(world.Warnings, w => w.Contains("no button container", StringComparison.Ordinal));
        Assert.Empty(world.Errors);
    }
}
