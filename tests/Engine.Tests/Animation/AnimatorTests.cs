/*
 * Drives Animator components through a headless engine, frame by frame, and checks the state they
 * are in, the clip ends they report and the values they write. Make attaches a controller to a new
 * object, and the first step after that enters the start state at its first pose. Only later
 * frames add clip time, so many expected numbers count one frame less than was stepped. The tests
 * cover transitions by trigger, bool and clip end, then time scale, easing and tracks on other
 * components.
 */
using System.Numerics;

namespace Funfair.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.1 s unless a test changes it, and the expected values below are worked out
    /// from that.
    /// </summary>
    readonly HeadlessHost host = new(frameSeconds: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A clip without tracks: state tests need only its name, length and looping.
    /// </summary>
    static AnimationClip Still(string name, float length = 1f, bool loop = false) => new(name, length, loop);

    Animator Make(AnimatorController controller, string name = "Thing")
    {
        var animator = new GameObject(name).AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Each row gives a label, the action, the state expected afterwards, and whether the "Back"
    /// trigger should still be set.
    /// </summary>
    public static TheoryData<string, Action<Animator>, string, bool> Parameters => new()
    {
        { "trigger fires and is consumed", a => a.SetTrigger("Go"), "B", false },
        { "bool at the wanted value", a => a.SetBool("Open", true), "C", false },
        { "bool at the other value", a => a.SetBool("Open", false), "A", false },
        { "trigger of another state stays pending", a => a.SetTrigger("Back"), "A", true },
        { "reset trigger does nothing", a => { a.SetTrigger("Go"); a.ResetTrigger("Go"); }, "A", false },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Parameters_drive_transitions(string _, Action<Animator> act, string expected, bool backPending)
    {
        // "Back" leads only out of B. Set while in A it has no transition to use it, so it has to
        // stay pending.
        var controller = new AnimatorController()
            .AddState("A", Still("a"))
            .AddState("B", Still("b"))
            .AddState("C", Still("c"))
            .AddTrigger("A", "B", "Go")
            .AddBool("A", "C", "Open", true)
            .AddTrigger("B", "A", "Back");
        var animator = Make(controller);
        // The start state must be entered before the action, so that the action is seen from A.
        host.Step();
        Assert.Equal("A", animator.CurrentState);

        act(animator);
        // The second frame shows that the new state holds and does not bounce on.
        host.Step(2);

        Assert.Equal(expected, animator.CurrentState);
        // True for each row: the trigger was consumed, reset or not set at all.
        Assert.False(animator.IsTriggerSet("Go"));
        Assert.Equal(backPending, animator.IsTriggerSet("Back"));
    }

    [Fact]
    public void Any_state_trigger_leaves_every_state_but_a_bool_does_not_re_enter_its_target()
    {
        var controller = new AnimatorController()
            .AddState("Idle", Still("idle"))
            .AddState("Walk", Still("walk", 0.5f, loop: true))
            .AddState("Hit", Still("hit"))
            .AddBool(AnimatorController.AnyState, "Walk", "Moving", true)
            .AddTrigger(AnimatorController.AnyState, "Hit", "Hit");
        var animator = Make(controller);
        animator.SetBool("Moving", true);
        host.Step(5);
        Assert.Equal("Walk", animator.CurrentState);
        // Four frames of play would bring the 0.5 s clip to 0.8. Restarting the state on each
        // frame would keep this near zero.
        Assert.True(animator.NormalizedTime > 0.5f, "an any-state bool must not restart the state it leads to");

        // With the bool off, nothing pulls the animator back to Walk, and Hit is reached from Walk
        // through the any-state trigger alone.
        animator.SetBool("Moving", false);
        animator.SetTrigger("Hit");
        host.Step();
        Assert.Equal("Hit", animator.CurrentState);
    }

    /// <summary>
    /// The clip lasts 1 s. Half a second reaches no end; 3 s passes one, and the 10 s clip that
    /// follows adds none; a loop run for 2.55 s ends at 1 s and 2 s and stays in its state.
    /// </summary>
    public static TheoryData<bool, float, int, string> Ends => new()
    {
        // loop, seconds stepped, ends expected, state after
        { false, 0.5f, 0, "Fade" },
        { false, 3f, 1, "Shown" },
        { true, 2.55f, 2, "Fade" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Clip_end_is_reported_once_per_pass_with_the_state_name(bool loop, float seconds, int ends, string after)
    {
        var controller = new AnimatorController()
            .AddState("Fade", Still("fade-out", 1f, loop))
            .AddState("Shown", Still("shown", 10f));
        if (!loop) controller.AddExit("Fade", "Shown");
        var animator = Make(controller);
        var events = new List<string>();
        var listenerCalls = 0;
        // The event reports the state's name, while the listener is registered under the clip's
        // name; the two differ here so that a mix-up would show.
        animator.ClipEnded += (a, state) => { Assert.Same(animator, a); events.Add(state); };
        animator.AddClipEndListener("fade-out", () => listenerCalls++);

        host.StepSeconds(seconds);

        Assert.Equal(Enumerable.Repeat("Fade", ends), events);
        Assert.Equal(ends, listenerCalls);
        Assert.Equal(after, animator.CurrentState);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void At_time_scale_zero_only_an_unscaled_animator_moves(bool unscaled, float expectedX)
    {
        var clip = new AnimationClip("slide", 1f).LocalPosition(Vector3.Zero, new Vector3(1, 0, 0));
        var animator = Make(new AnimatorController().AddState("Slide", clip));
        animator.UseUnscaledTime = unscaled;
        // The state is entered while time still runs, so only the playing is tested at scale zero:
        // half of a 1 s slide from 0 to 1 gives 0.5.
        host.Step();
        Time.TimeScale = 0;

        host.StepSeconds(0.5f);

        Assert.Equal(expectedX, animator.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The eased values fit 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, times 10 is
    /// 1.5625. The last row runs past the 1 s clip and must hold its end value.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 2.5f)]
    [InlineData(Ease.EaseInOut, 0.25f, 1.5625f)]
    [InlineData(Ease.EaseInOut, 0.5f, 5f)]
    [InlineData(Ease.Linear, 2f, 10f)]
    public void A_position_track_moves_the_transform(Ease ease, float seconds, float expectedX)
    {
        var clip = new AnimationClip("slide", 1f).Move(new Vector3(0, 2, 0), new Vector3(10, 2, 0), ease);
        var animator = Make(new AnimatorController().AddState("Slide", clip));
        // At this length 0.25 s is exactly five frames; at 0.1 s it would not be a whole number.
        host.FrameSeconds = 0.05f;
        host.Step();    // enters the state at its first pose
        Assert.Equal(0f, animator.Transform.LocalPosition.X, 3);

        host.StepSeconds(seconds);

        Assert.Equal(new Vector3(expectedX, 2, 0), animator.Transform.LocalPosition, new Vector3Comparer(1e-3f));
    }

    /// <summary>
    /// Records what the tracks write. The setters can ignore the property name because the
    /// component offers just one property of each kind.
    /// </summary>
    sealed class Fadeable : Component, IAnimatable
    {
        public float Alpha = 1;
        public Color Tint = Color.White;
        public Vector3 Anchored;

        public bool HasAnimatedProperty(string property) =>
            property is AnimatedProperty.Alpha or AnimatedProperty.Color or AnimatedProperty.AnchoredPosition;

        public void SetAnimatedFloat(string property, float value) => Alpha = value;
        public void SetAnimatedColor(string property, Color value) => Tint = value;
        public void SetAnimatedVector(string property, Vector3 value) => Anchored = value;
    }

    [Fact]
    public void Tracks_drive_animatable_components_even_ones_added_after_the_animator()
    {
        var clip = new AnimationClip("show", 1f)
            .Alpha(0, 1)
            .Color(Color.Black, Color.White)
            .Move(new Vector2(0, -100), Vector2.Zero);
        var animator = Make(new AnimatorController().AddState("Show", clip));
        host.Step();    // entered before its target exists
        var target = animator.GameObject.AddComponent<Fadeable>();
        // Enters the state again now that the component exists, so its tracks have something to
        // write to.
        animator.Play("Show");

        host.StepSeconds(0.5f);

        Assert.Equal(0.4f, target.Alpha, 3);    // entered on the first frame, then four frames of 0.1 s
        Assert.Equal(0.4f, target.Tint.R, 3);
        // Four tenths of the way from -100 to 0.
        Assert.Equal(-60f, target.Anchored.Y, 3);
    }

    [Fact]
    public void A_handler_that_plays_another_state_from_the_clip_end_wins_over_the_exit_transition()
    {
        // Only "Out" is short enough to end within the five frames (0.5 s), so the handler fires
        // for it alone and its choice competes with the exit to "Next".
        var controller = new AnimatorController()
            .AddState("Out", Still("out", 0.2f))
            .AddState("Next", Still("next"))
            .AddState("Chosen", Still("chosen"))
            .AddExit("Out", "Next");
        var animator = Make(controller);
        animator.ClipEnded += (a, _) => a.Play("Chosen");

        host.Step(5);

        Assert.Equal("Chosen", animator.CurrentState);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, so their hashes must agree; one constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
