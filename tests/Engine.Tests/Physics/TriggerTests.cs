/*
 * Checks that trigger overlaps produce one enter and one exit on both sides, whether the overlap
 * ends by movement, by removal or by a handler switching objects off. A test places a trigger box
 * and something that can overlap it, puts an EventRecorder on the sides it wants to hear from, and
 * steps the host. Events arrive during the steps, so every change to the scene is followed by a
 * step before the logs are read. At least one side needs a Rigidbody or a character controller,
 * since two static colliders raise nothing.
 */
using System.Numerics;
using Funfair.Engine;
using static Funfair.Engine.Tests.Physics.PhysicsScene;

namespace Funfair.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Returns the recorder along with the pad, because most tests here read only the pad's log.
    /// </summary>
    static (GameObject Pad, EventRecorder PadLog) Pad(Vector3 position, Vector3 size)
    {
        var pad = Box("Pad", position, size, trigger: true);
        return (pad, pad.AddComponent<EventRecorder>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Body_passing_through_a_trigger_enters_once_then_exits_once(bool kinematic)
    {
        using var host = new HeadlessHost();
        var (_, padLog) = Pad(new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var ball = Sphere("Ball", new Vector3(-5, 0, 0));
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = kinematic;
        var ballLog = ball.AddComponent<EventRecorder>();

        // 10 m in 2 s at 5 m/s, either by velocity or by the owner moving the kinematic body.
        for (int frame = 1; frame <= 120; frame++)
        {
            // The pad reaches 1 m from the origin and the ball's radius is 0.5, so they overlap
            // while the ball is between x = -1.5 and 1.5, roughly frames 42 to 78. The check at
            // frame 60 falls in the middle, with the ball at x = 0.
            if (kinematic) body.MovePosition(new Vector3(-5 + 5f * frame / 60f, 0, 0));
            else body.Velocity = new Vector3(5, 0, 0);
            host.Step();
            if (frame == 60) Assert.Equal(["enter:Ball"], padLog.Events);
        }

        Assert.Equal(["enter:Ball", "exit:Ball"], padLog.Events);
        Assert.Equal(["enter:Pad", "exit:Pad"], ballLog.Events);
        Assert.Equal(5, ball.Transform.Position.X, 2);
    }

    [Fact]
    public void Character_walking_across_a_pad_enters_once_and_exits_once_in_order()
    {
        using var host = new HeadlessHost();
        Floor();
        var (_, padLog) = Pad(new Vector3(0, 0.05f, 0), new Vector3(2, 0.1f, 2));
        var cc = Walker(new Vector3(-4, 0, 0));
        var walkerLog = cc.GameObject.AddComponent<EventRecorder>();
        host.Step();

        // Three seconds at 3 m/s is 9 m, from x = -4 to about 5. That is well clear of the pad's
        // edge at x = 1, so the exit has happened and the trigger has not blocked the walk.
        Walk(host, cc, new Vector3(3, 0, 0), 3f);

        Assert.Equal(["enter:Walker", "exit:Walker"], padLog.Events);
        Assert.Equal(["enter:Pad", "exit:Pad"], walkerLog.Events);
        Assert.True(cc.Transform.Position.X > 4.5f, $"walker at {cc.Transform.Position}");
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The first three values take away the ball's side of the overlap, the last one the pad's.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DisableOtherCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DisableOtherCollider)]
    public void Removing_either_side_while_overlapping_sends_exit_to_the_other(Removal removal)
    {
        using var host = new HeadlessHost();
        var (pad, padLog) = Pad(Vector3.Zero, new Vector3(2, 2, 2));
        var ball = Sphere("Ball", Vector3.Zero);
        // A body is needed for the pair to raise events at all; making it kinematic keeps gravity
        // from carrying the ball out of the pad.
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        var ballLog = ball.AddComponent<EventRecorder>();
        host.Step();
        Assert.Equal(["enter:Ball"], padLog.Events);

        switch (removal)
        {
            case Removal.DisableCollider: ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Removal.DeactivateObject: ball.SetActive(false); break;
            case Removal.DestroyObject: ball.Destroy(); break;
            case Removal.DisableOtherCollider: pad.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        // One step could deliver the exit; the further steps would show it being sent twice.
        host.Step(3);

        Assert.Equal(["enter:Ball", "exit:Ball"], padLog.Events);
        // The side that was removed hears its exit as well, even when its object was destroyed.
        // The log can still be read because the test holds its own reference to the recorder.
        Assert.Equal(["enter:Pad", "exit:Pad"], ballLog.Events);

        if (removal != Removal.DisableOtherCollider) return;
        // Back on while still overlapping: a fresh enter.
        pad.GetComponent<BoxCollider>()!.Enabled = true;
        // The earlier exit ended the pair, so the unchanged overlap counts as new once the
        // collider is enabled again.
        host.Step();
        Assert.Equal(["enter:Ball", "exit:Ball", "enter:Ball"], padLog.Events);
    }

    [Fact]
    public void Static_colliders_never_raise_events_between_themselves()
    {
        using var host = new HeadlessHost();
        var (_, padLog) = Pad(Vector3.Zero, new Vector3(2, 2, 2));
        var rock = Sphere("Rock", Vector3.Zero);
        rock.AddComponent<EventRecorder>();
        host.Step(2);
        // Moving a static collider into or out of a trigger stays silent too.
        rock.Transform.Position = new Vector3(10, 0, 0);
        host.Step(2);
        Assert.Empty(padLog.Events);

        // Giving it a body makes it take part.
        rock.Transform.Position = Vector3.Zero;
        // Nothing moves in this step: gaining a body is enough for an existing overlap to be
        // noticed and reported.
        rock.AddComponent<Rigidbody>().IsKinematic = true;
        host.Step();
        Assert.Equal(["enter:Rock"], padLog.Events);
    }

    [Fact]
    public void Handler_that_switches_objects_off_mid_dispatch_keeps_events_paired()
    {
        using var host = new HeadlessHost();
        var cc = Walker(Vector3.Zero);
        var walkerLog = cc.GameObject.AddComponent<EventRecorder>();
        // Both coins lie inside the standing walker, so the same step finds two overlaps and the
        // first handler runs while the second is still waiting.
        var first = Box("CoinA", new Vector3(0, 0.9f, 0), new Vector3(0.3f, 0.3f, 0.3f), trigger: true);
        var second = Box("CoinB", new Vector3(0, 0.5f, 0), new Vector3(0.3f, 0.3f, 0.3f), trigger: true);
        // Picking up one coin switches off both, as a "collect all" pickup would.
        first.AddComponent<Collect>().Also = second;
        // The links go both ways, so the outcome does not depend on which coin is handled first.
        second.AddComponent<Collect>().Also = first;

        host.Step(3);

        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        // Whichever coin was found first: its enter then its exit; the other was never entered.
        Assert.Equal(2, walkerLog.Events.Count);
        Assert.StartsWith("enter:Coin", walkerLog.Events[0]);
        // The names must match: an exit for the coin that was never entered would leave the events
        // unpaired.
        Assert.Equal(walkerLog.Events[0].Replace("enter:", "exit:"), walkerLog.Events[1]);
    }

    /// <summary>
    /// Changes the scene from inside an event. The other coin is inactive by the time its own
    /// overlap comes up, so that enter must be dropped.
    /// </summary>
    sealed class Collect : Component
    {
        /// <summary>
        /// Null for a coin with no partner, which then switches off only itself.
        /// </summary>
        public GameObject? Also;

        protected internal override void OnTriggerEnter(Collider other)
        {
            GameObject.SetActive(false);
            Also?.SetActive(false);
        }
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_side_still_hears()
    {
        using var host = new HeadlessHost();
        var sink = new ListLogSink();
        // The log's sinks are shared by the whole process, so the finally block has to remove this
        // one or it would go on collecting messages from later tests.
        Log.AddSink(sink);
        try
        {
            var (pad, padLog) = Pad(Vector3.Zero, new Vector3(2, 2, 2));
            // Added after the recorder on the same pad. Its exception must neither escape from
            // Step nor keep the event from the ball.
            pad.AddComponent<Throwing>();
            var ball = Sphere("Ball", Vector3.Zero);
            ball.AddComponent<Rigidbody>().IsKinematic = true;
            var ballLog = ball.AddComponent<EventRecorder>();
            host.Step();

            Assert.Equal(["enter:Ball"], padLog.Events);
            Assert.Equal(["enter:Pad"], ballLog.Events);
            // The logged error has to name the component type and the handler, so that the failing
            // script can be found.
            Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("Throwing.OnTriggerEnter"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    sealed class Throwing : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
