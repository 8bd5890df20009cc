/*
 * Plays a fade and a slide on a UI panel through an Animator while game time is stopped. The
 * default Hidden state holds the group's alpha at 0 until the trigger moves the controller to
 * Shown, whose clip then runs on unscaled time and reports its end once.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Engine.Tests.UI;

public class AnimatedUiTests
{
    [Fact]
    public void Clips_fade_a_control_group_and_slide_a_panel_in_real_time_while_paused()
    {
        using var host = new HeadlessHost();
        var canvas = TestUi.CreateCanvas();
        var panel = TestUi.CreatePanel(canvas.Transform, "Panel", new Vector2(200, 100));
        var group = panel.AddComponent<CanvasGroup>();
        var rect = panel.GetComponent<RectTransform>()!;

        var show = new AnimationClip("Show", 0.5f)
            .Alpha(0f, 1f)
            .Move(new Vector2(0, 300), Vector2.Zero);
        var controller = new AnimatorController()
            .AddState("Hidden", new AnimationClip("Hidden", 0.1f).Alpha(0f, 0f), isDefault: true)
            .AddState("Shown", show)
            .AddTrigger("Hidden", "Shown", "Show");
        var animator = panel.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UseUnscaledTime = true;
        var ended = 0;
        animator.AddClipEndListener("Show", () => ended++);

        Time.TimeScale = 0f;
        host.Step(3);
        Assert.Equal(0f, group.Alpha);

        animator.SetTrigger("Show");
        host.StepSeconds(0.25f);
        // Halfway through the 0.5 s clip, even motion gives alpha 0.5 and Y 150; the ranges leave
        // room for frame steps.
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        Assert.InRange(rect.AnchoredPosition.Y, 90f, 210f);

        host.StepSeconds(0.5f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(1, ended);
    }
}
