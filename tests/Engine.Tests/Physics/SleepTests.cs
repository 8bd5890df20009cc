using System.Numerics;
using Funfair.Engine;
using static Funfair.Engine.Tests.Physics.PhysicsScene;

namespace Funfair.Engine.Tests.Physics;

public class SleepTests
{
    /// <summary>A crate dropped on a support, left until it sleeps.</summary>
    static (Rigidbody Body, EventRecorder Log) SleepingCrate(HeadlessHost host, Vector3 at)
    {
        var crate = Box("Crate", at, Vector3.One);
        var body = crate.AddComponent<Rigidbody>();
        var log = crate.AddComponent<EventRecorder>();
        Assert.True(host.RunUntil(() => body.IsSleeping, 300), "a resting crate falls asleep");
        return (body, log);
    }

    [Fact]
    public void A_resting_body_falls_asleep_where_it_rests_and_wakes_with_its_contact_kept()
    {
        using var host = new HeadlessHost();
        Floor();
        var (body, log) = SleepingCrate(host, new Vector3(1, 3, 2));
        var rest = body.Transform.Position;
        Assert.Equal(0.5f, rest.Y, 2);
        Assert.Equal(Vector3.Zero, body.Velocity);

        host.StepSeconds(2f);
        Assert.True(body.IsSleeping);
        Assert.Equal(rest, body.Transform.Position);

        // Woken, it slides on along the floor it never left: no second touch of it.
        body.Velocity = new Vector3(2, 0, 0);
        Assert.False(body.IsSleeping);
        host.StepSeconds(0.5f);
        Assert.True(body.Transform.Position.X > rest.X + 0.9f, $"slid to {body.Transform.Position}");
        Assert.Equal(0.5f, body.Transform.Position.Y, 2);
        Assert.Equal(["hit:Floor"], log.Events);
    }

    public enum Wake { Force, Velocity, MovedUp, SupportGone, SupportMovedDown, KinematicSupportMovedDown, Kinematic }

    [Theory]
    [InlineData(Wake.Force)]
    [InlineData(Wake.Velocity)]
    [InlineData(Wake.MovedUp)]
    [InlineData(Wake.SupportGone)]
    [InlineData(Wake.SupportMovedDown)]
    [InlineData(Wake.KinematicSupportMovedDown)]
    [InlineData(Wake.Kinematic)]
    public void A_sleeping_body_wakes_when_pushed_moved_or_left_without_support(Wake how)
    {
        using var host = new HeadlessHost();
        Floor();
        // A 4 m table whose top is at y = 2, away from the floor's edge.
        var table = Box("Table", new Vector3(0, 1.5f, 0), new Vector3(4, 1, 4));
        if (how == Wake.KinematicSupportMovedDown) table.AddComponent<Rigidbody>().IsKinematic = true;
        var (body, _) = SleepingCrate(host, new Vector3(0, 3, 0));
        Assert.Equal(2.5f, body.Transform.Position.Y, 2);

        switch (how)
        {
            case Wake.Force: body.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange); break;
            case Wake.Velocity: body.Velocity = new Vector3(0, 6, 0); break;
            case Wake.MovedUp: body.Transform.Position += new Vector3(0, 2, 0); break;
            case Wake.SupportGone: table.SetActive(false); break;
            case Wake.SupportMovedDown: table.Transform.Position -= new Vector3(0, 1, 0); break;
            case Wake.KinematicSupportMovedDown: table.GetComponent<Rigidbody>()!.MovePosition(new Vector3(0, 0.5f, 0)); break;
            case Wake.Kinematic: body.IsKinematic = true; break;
        }
        host.Step();
        Assert.False(body.IsSleeping);

        if (how == Wake.Kinematic)
        {
            // Moved by its owner now, and never asleep while kinematic.
            body.MovePosition(new Vector3(0, 4, 0));
            host.StepSeconds(1f);
            Assert.False(body.IsSleeping);
            Assert.Equal(4f, body.Transform.Position.Y, 3);
            return;
        }

        float expected = how switch
        {
            Wake.SupportGone => 0.5f,
            Wake.SupportMovedDown or Wake.KinematicSupportMovedDown => 1.5f,
            _ => 2.5f,
        };
        // Up and back, or down onto what is left: resting again, and asleep again.
        if (how is Wake.Force or Wake.Velocity or Wake.MovedUp)
        {
            host.Step(6);
            Assert.True(body.Transform.Position.Y > 2.6f, $"rose to {body.Transform.Position}");
        }
        Assert.True(host.RunUntil(() => body.IsSleeping, 600), $"asleep again, at {body.Transform.Position}");
        Assert.Equal(expected, body.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_body_landing_on_a_sleeper_wakes_it_and_both_hear_one_new_collision()
    {
        using var host = new HeadlessHost();
        Floor();
        var (bottom, bottomLog) = SleepingCrate(host, new Vector3(0, 0.5f, 0));
        var top = Box("Top", new Vector3(0, 4, 0), Vector3.One);
        var topBody = top.AddComponent<Rigidbody>();
        var topLog = top.AddComponent<EventRecorder>();

        Assert.True(host.RunUntil(() => topLog.Events.Count > 0, 300));
        Assert.False(bottom.IsSleeping);
        Assert.True(host.RunUntil(() => bottom.IsSleeping && topBody.IsSleeping, 600), "the stack sleeps again");
        Assert.Equal(1.5f, top.Transform.Position.Y, 1);
        Assert.Equal(0.5f, bottom.Transform.Position.Y, 1);
        Assert.Equal(["hit:Crate"], topLog.Events);
        Assert.Equal(["hit:Floor", "hit:Top"], bottomLog.Events);

        // A nudge up on the stack's bottom (too small to leave the floor) wakes the top; nobody touches anew.
        bottom.AddForce(new Vector3(0, 0.3f, 0), ForceMode.VelocityChange);
        host.Step();
        Assert.False(topBody.IsSleeping);
        host.StepSeconds(1f);
        Assert.Equal(["hit:Crate"], topLog.Events);
        Assert.Equal(["hit:Floor", "hit:Top"], bottomLog.Events);
    }

    [Fact]
    public void A_sleeper_is_still_hit_by_rays_keeps_its_trigger_overlap_and_is_met_by_moving_triggers()
    {
        using var host = new HeadlessHost();
        Floor();
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        var zoneLog = zone.AddComponent<EventRecorder>();
        var (body, log) = SleepingCrate(host, new Vector3(0, 1, 0));
        host.StepSeconds(1f);
        Assert.True(body.IsSleeping);
        Assert.Equal(["enter:Crate"], zoneLog.Events);

        Assert.True(global::Funfair.Engine.Physics.Raycast(new Vector3(-5, 0.5f, 0), Vector3.UnitX, out var hit));
        Assert.Same(body.GameObject, hit.Collider.GameObject);

        // A moving trigger passes through the sleeper: enters and leaves it, and the sleeper sleeps on.
        var probe = Sphere("Probe", new Vector3(-4, 0.5f, 0), 0.3f);
        probe.GetComponent<SphereCollider>()!.IsTrigger = true;
        var probeBody = probe.AddComponent<Rigidbody>();
        probeBody.IsKinematic = true;
        for (int i = 1; i <= 60; i++)
        {
            probeBody.MovePosition(new Vector3(-4 + 8f * i / 60f, 0.5f, 0));
            host.Step();
        }
        Assert.Equal(["enter:Zone", "enter:Probe", "exit:Probe"], log.Events.Where(e => !e.StartsWith("hit:", StringComparison.Ordinal)));
        Assert.True(body.IsSleeping);

        // Gone while asleep: out of the overlap and of the rays.
        Component.Destroy(body.GameObject);
        host.Step();
        Assert.Equal(["enter:Crate", "exit:Crate"], zoneLog.Events.Where(e => e.EndsWith("Crate", StringComparison.Ordinal)));
        Assert.False(global::Funfair.Engine.Physics.Raycast(new Vector3(-5, 0.5f, 0), Vector3.UnitX, out _));
    }

    // A sleeper's overlap with a trigger that stands still is not tested: a trigger that moves or
    // appears must wake it, or the overlap would never start or end.
    [Fact]
    public void A_still_trigger_that_moves_off_onto_or_appears_over_a_sleeper_starts_and_ends_its_overlap()
    {
        using var host = new HeadlessHost();
        Floor();
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        var (body, log) = SleepingCrate(host, new Vector3(0, 1, 0));
        string[] Overlaps() => [.. log.Events.Where(e => !e.StartsWith("hit:", StringComparison.Ordinal))];
        Assert.Equal(["enter:Zone"], Overlaps());

        zone.Transform.Position = new Vector3(10, 1, 0);
        host.Step(2);
        Assert.Equal(["enter:Zone", "exit:Zone"], Overlaps());

        Assert.True(host.RunUntil(() => body.IsSleeping, 300));
        zone.Transform.Position = new Vector3(0, 1, 0);
        host.Step(2);
        Assert.Equal(["enter:Zone", "exit:Zone", "enter:Zone"], Overlaps());

        Assert.True(host.RunUntil(() => body.IsSleeping, 300));
        Box("Pad", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
        host.Step(2);
        Assert.Equal(["enter:Zone", "exit:Zone", "enter:Zone", "enter:Pad"], Overlaps());
    }

    // The sleepers rested under the world's settings of the moment: new ones wake them all.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void New_gravity_or_sleeping_switched_off_wakes_every_sleeper(bool switchOff)
    {
        using var host = new HeadlessHost();
        Floor();
        var (first, _) = SleepingCrate(host, new Vector3(-3, 1, 0));
        var (second, _) = SleepingCrate(host, new Vector3(3, 1, 0));
        Assert.True(first.IsSleeping && second.IsSleeping);

        if (switchOff) global::Funfair.Engine.Physics.SleepingEnabled = false;
        else global::Funfair.Engine.Physics.Gravity = new Vector3(0, 9.81f, 0);
        Assert.False(first.IsSleeping || second.IsSleeping);
        host.StepSeconds(1f);

        Assert.False(first.IsSleeping || second.IsSleeping);
        // Upward gravity lifts them off the floor (about 4.9 m in the second); without sleeping they rest there awake.
        foreach (var body in (Rigidbody[])[first, second])
        {
            var y = body.Transform.Position.Y;
            if (switchOff) Assert.Equal(0.5f, y, 2);
            else Assert.True(y > 4f, $"{body.Name} only rose to {y}");
        }
    }

    // A support turned trigger (a trapdoor) lets through what slept on it; a sleeper turned trigger
    // falls through its support. Either way the crate's overlap with the trapdoor is reported.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_turned_trigger_wakes_the_sleepers_it_held_or_held_it(bool theSleeper)
    {
        using var host = new HeadlessHost();
        Floor();
        var trapdoor = Box("Trapdoor", new Vector3(0, 1.5f, 0), new Vector3(4, 1, 4));
        var (body, log) = SleepingCrate(host, new Vector3(0, 3, 0));
        Assert.Equal(2.5f, body.Transform.Position.Y, 2);

        (theSleeper ? body.GetComponent<BoxCollider>()! : trapdoor.GetComponent<BoxCollider>()!).IsTrigger = true;
        Assert.False(body.IsSleeping);
        host.StepSeconds(2f);

        // Through the trapdoor onto the floor, or (a trigger itself) through the floor too.
        if (theSleeper) Assert.True(body.Transform.Position.Y < 0f, $"at {body.Transform.Position}");
        else Assert.Equal(0.5f, body.Transform.Position.Y, 2);
        Assert.Contains("enter:Trapdoor", log.Events);
    }

    // The step does not look at a sleeper's shape: a new size must wake it (pushed out of the floor,
    // found where it now reaches) and what rested on its old shape (left without support).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sleeper_given_a_new_size_wakes_and_so_does_what_rested_on_it(bool shrink)
    {
        using var host = new HeadlessHost();
        Floor();
        var (bottom, _) = SleepingCrate(host, new Vector3(0, 0.5f, 0));
        var (top, _) = SleepingCrate(host, new Vector3(0, 1.5f, 0));
        Assert.True(bottom.IsSleeping && top.IsSleeping);

        var box = bottom.GetComponent<BoxCollider>()!;
        box.Size = shrink ? new Vector3(1, 0.4f, 1) : new Vector3(1, 1.4f, 1);
        Assert.False(bottom.IsSleeping);
        Assert.True(host.RunUntil(() => bottom.IsSleeping && top.IsSleeping, 600), "the stack sleeps again");

        // Grown: out of the floor to stand 1.4 m tall, the top lifted onto it; shrunk: down to the floor, the top onto it.
        Assert.Equal(shrink ? 0.2f : 0.7f, bottom.Transform.Position.Y, 1);
        Assert.True(MathF.Abs((shrink ? 0.9f : 1.9f) - top.Transform.Position.Y) < 0.05f, $"top at {top.Transform.Position}, bottom at {bottom.Transform.Position}");
        var found = new List<Collider>();
        global::Funfair.Engine.Physics.OverlapSphere(bottom.Transform.Position + new Vector3(0, shrink ? 0.15f : 0.6f, 0), 0.05f, found);
        Assert.Contains(box, found);
    }
}
