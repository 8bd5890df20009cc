using System.Numerics;
using Funfair.Engine;
using static Funfair.Engine.Tests.Physics.PhysicsScene;

namespace Funfair.Engine.Tests.Physics;

/// <summary>
/// Moving colliders are found through a grid of 4 m cells: these cases move things across many
/// cells, and by other means than the solver, to show that no pair that is near is missed.
/// </summary>
public class BroadPhaseTests
{
    static Rigidbody Kinematic(GameObject go)
    {
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return body;
    }

    public enum Mover { MovePosition, TransformInUpdate, Velocity }

    /// <summary>Moves the object the way its case says, one frame at a time.</summary>
    sealed class Drive : Component
    {
        public Mover How;
        public Vector3 Step;
        protected internal override void Update()
        {
            var body = GetComponent<Rigidbody>()!;
            switch (How)
            {
                case Mover.MovePosition: body.MovePosition(Transform.Position + Step); break;
                case Mover.TransformInUpdate: Transform.Position += Step; break;
            }
        }
    }

    [Theory]
    [InlineData(Mover.MovePosition)]
    [InlineData(Mover.TransformInUpdate)]
    [InlineData(Mover.Velocity)]
    public void Two_moving_triggers_that_start_cells_apart_meet_and_part(Mover how)
    {
        using var host = new HeadlessHost();
        Engine.Physics.Gravity = Vector3.Zero;
        var a = Sphere("A", new Vector3(-30, 1, 3.9f));
        a.GetComponent<SphereCollider>()!.IsTrigger = true;
        var b = Sphere("B", new Vector3(30, 1, 4.1f));
        var recorder = a.AddComponent<EventRecorder>();
        foreach (var (go, dir) in new[] { (a, 1f), (b, -1f) })
        {
            var body = Kinematic(go);
            if (how == Mover.Velocity)
            {
                body.IsKinematic = false;
                body.UseGravity = false;
                body.Velocity = new Vector3(dir * 6f, 0, 0);
            }
            else go.AddComponent<Drive>().How = how;
            if (go.GetComponent<Drive>() is { } d) d.Step = new Vector3(dir * 0.1f, 0, 0);
        }

        host.StepSeconds(6f); // 36 m each: they have met and crossed
        Assert.Equal(["enter:B", "exit:B"], recorder.Events);
    }

    [Fact]
    public void A_body_falling_onto_bodies_on_cell_corners_lands_on_them()
    {
        using var host = new HeadlessHost();
        Floor(80f);
        // Four resting boxes meeting at a cell corner (x = 8, z = -4), and one dropped on them from high up.
        foreach (var (x, z) in new[] { (7.5f, -4.5f), (8.5f, -4.5f), (7.5f, -3.5f), (8.5f, -3.5f) })
            Box($"Base{x}{z}", new Vector3(x, 0.5f, z), Vector3.One).AddComponent<Rigidbody>();
        var top = Box("Top", new Vector3(8, 12, -4), new Vector3(1.8f, 1, 1.8f));
        top.AddComponent<Rigidbody>();
        var recorder = top.AddComponent<EventRecorder>();

        host.StepSeconds(4f);
        Assert.InRange(top.Transform.Position.Y, 1.4f, 1.6f);
        Assert.DoesNotContain("hit:Floor", recorder.Events);
        Assert.Contains(recorder.Events, e => e.StartsWith("hit:Base", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_whose_place_among_the_moving_ones_shifted_is_still_landed_on()
    {
        using var host = new HeadlessHost();
        Floor(80f);
        var gone = Box("Gone", new Vector3(-20, 0.5f, 10), Vector3.One);
        gone.AddComponent<Rigidbody>();
        // Kinematic: it never looks for what meets it, so the falling body has to find it in the grid.
        Kinematic(Box("Base", new Vector3(8, 0.5f, -4), Vector3.One));
        host.StepSeconds(0.5f);
        // The last listed fills the place of one that goes; a body enabled after it takes the old place.
        gone.SetActive(false);
        host.Step(2);
        Box("Far", new Vector3(-30, 0.5f, 30), Vector3.One).AddComponent<Rigidbody>();
        host.Step(2);
        var top = Box("Top", new Vector3(8, 4, -4), new Vector3(0.8f, 1, 0.8f));
        top.AddComponent<Rigidbody>();
        var recorder = top.AddComponent<EventRecorder>();

        host.StepSeconds(3f);
        Assert.InRange(top.Transform.Position.Y, 1.4f, 1.6f);
        Assert.Equal(["hit:Base"], recorder.Events);
    }

    [Fact]
    public void A_body_carried_by_a_moving_body_still_meets_triggers_on_its_way()
    {
        using var host = new HeadlessHost();
        var carrier = new GameObject("Carrier");
        Kinematic(carrier);
        var drive = carrier.AddComponent<Drive>();
        drive.How = Mover.MovePosition;
        drive.Step = new Vector3(0.2f, 0, 0);
        var rider = Sphere("Rider", Vector3.Zero);
        rider.Transform.SetParent(carrier.Transform, false);
        Kinematic(rider);
        var gate = Box("Gate", new Vector3(20, 0, 0), new Vector3(1, 4, 4), trigger: true);
        var recorder = gate.AddComponent<EventRecorder>();

        host.StepSeconds(3f); // 36 m: through the gate and out
        Assert.Equal(["enter:Rider", "exit:Rider"], recorder.Events);
    }

    [Fact]
    public void Overlap_queries_between_frames_see_where_game_code_put_a_moving_collider()
    {
        using var host = new HeadlessHost();
        var mover = Sphere("Mover", Vector3.Zero);
        Kinematic(mover);
        host.Step();
        mover.Transform.Position = new Vector3(50, 0, -50);
        var found = new List<Collider>();
        Engine.Physics.OverlapSphere(new Vector3(50, 0, -50), 1f, found);
        Assert.Equal([mover.GetComponent<Collider>()!], found);
        Engine.Physics.OverlapSphere(Vector3.Zero, 1f, found);
        Assert.Empty(found);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_of_many_cells_in_one_frame_meets_a_moving_collider_there_in_that_frame(bool riding)
    {
        using var host = new HeadlessHost();
        // The one waiting there is made first, so it is the side that looks for the pair.
        var waiting = Sphere("Waiting", new Vector3(40, 0, -40));
        Kinematic(waiting);
        var recorder = waiting.AddComponent<EventRecorder>();
        var jumper = Sphere("Jumper", Vector3.Zero);
        jumper.GetComponent<SphereCollider>()!.IsTrigger = true;
        var moved = jumper;
        if (riding)
        {
            moved = new GameObject("Carrier");
            jumper.Transform.SetParent(moved.Transform, false);
        }
        var body = Kinematic(moved);
        Kinematic(jumper);
        host.Step(2);

        body.MovePosition(new Vector3(40, 0, -40));
        host.Step();
        Assert.Equal(["enter:Jumper"], recorder.Events);
    }
}
