/*
 * Drops, pushes and throws rigidbodies in small scenes and checks where they end up, how fast they
 * move and which collision events they raise. Each test creates its HeadlessHost first, builds the
 * scene, and then advances simulated time with Step, StepSeconds or RunUntil. Handlers run during
 * those steps, and EventRecorder or a small counting component keeps what they heard for the
 * assertions afterwards. The expected numbers come from simple mechanics, with 60 default steps
 * making one second.
 */
using System.Numerics;
using Funfair.Engine;
using static Funfair.Engine.Tests.Physics.PhysicsScene;
using static Funfair.Engine.Tests.Physics.RaycastTests;

namespace Funfair.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Public because a public test method takes it as a parameter, which C# allows only for a type
    /// at least as accessible.
    /// </summary>
    public enum Kind { Sphere, Capsule, Box }

    /// <summary>
    /// The floor's top is at y = 0, so restHeight is half the height of each default shape: 0.5 for
    /// the sphere and box, 1 for the capsule. The 0.25 s case covers the same three seconds in 12
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(Kind.Sphere, 0.5f, 1 / 60f)]
    [InlineData(Kind.Capsule, 1f, 1 / 60f)]
    [InlineData(Kind.Box, 0.5f, 1 / 60f)]
    [InlineData(Kind.Sphere, 0.5f, 0.25f)] // long frames are split into sub-steps
    public void Falling_body_lands_on_the_floor_rests_on_top_and_reports_one_collision(Kind kind, float restHeight, float frameSeconds)
    {
        using var host = new HeadlessHost(frameSeconds);
        var floor = Floor();
        var floorLog = floor.AddComponent<EventRecorder>();
        var go = new GameObject("Crate");
        go.Transform.Position = new Vector3(1, 4, 2);
        switch (kind)
        {
            case Kind.Sphere: go.AddComponent<SphereCollider>(); break;
            case Kind.Capsule: go.AddComponent<CapsuleCollider>(); break;
            default: go.AddComponent<BoxCollider>(); break;
        }
        var body = go.AddComponent<Rigidbody>();
        var log = go.AddComponent<EventRecorder>();

        // With gravity near 9.8 m/s², the sphere's 3.5 m drop takes about 0.85 s and ends near 8
        // m/s. Three seconds therefore leave time to settle, and the -5 m/s impact check below has
        // room for stepping error.
        host.StepSeconds(3f);

        var p = go.Transform.Position;
        Assert.Equal(restHeight, p.Y, 2);
        Assert.Equal(1f, p.X, 3);
        Assert.Equal(2f, p.Z, 3);
        Assert.True(body.Velocity.Length() < 0.2f, $"still moving at {body.Velocity}");
        // One entry after seconds of resting shows that a lasting contact is reported when it
        // starts and not again on later steps.
        Assert.Equal(["hit:Floor"], log.Events);
        Assert.Equal(["hit:Crate"], floorLog.Events);

        var hit = log.Collisions[0];
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        // The collision describes the other side. The floor has no Rigidbody, so the crate gets
        // null here, while the floor's own record names the crate's body.
        Assert.Null(hit.Rigidbody);
        AssertNear(Vector3.UnitY, hit.Normal, "normal towards the crate");
        Assert.Equal(0f, hit.Point.Y, 1);
        // The body is almost still by now, so this value must have been captured at impact, before
        // the contact took the speed away. Negative Y means the crate was moving down relative to
        // the floor.
        Assert.True(hit.RelativeVelocity.Y < -5f, $"impact {hit.RelativeVelocity}");
        // Each side gets the normal that points towards itself, so the two records hold opposite
        // vectors.
        AssertNear(-hit.Normal, floorLog.Collisions[0].Normal, "floor side");
        Assert.Same(body, floorLog.Collisions[0].Rigidbody);
    }

    /// <summary>
    /// Left unsealed so that the subclass below can receive collisions through this override
    /// without declaring one of its own.
    /// </summary>
    class HitCounter : Component
    {
        public int Hits;
        protected internal override void OnCollisionEnter(Collision collision) => Hits++;
    }

    /// <summary>Hears through the handler it inherits.</summary>
    sealed class InheritedHitCounter : HitCounter { }

    /// <summary>Handles only triggers.</summary>
    sealed class Deaf : Component
    {
        /// <summary>
        /// Has to stay at zero in the test: the ball meets a solid floor, which must not be
        /// delivered as a trigger.
        /// </summary>
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    [Fact]
    public void A_collision_reaches_an_inherited_handler_beside_components_that_have_none()
    {
        using var host = new HeadlessHost();
        Floor();
        var ball = Sphere("Ball", new Vector3(0, 2, 0));
        ball.AddComponent<Rigidbody>();
        var deaf = ball.AddComponent<Deaf>();
        var counter = ball.AddComponent<InheritedHitCounter>();

        Assert.True(host.RunUntil(() => counter.Hits == 1, 300));
        Assert.Equal(0, deaf.Enters);
    }

    [Fact]
    public void Bouncy_body_reports_a_new_collision_after_each_separation()
    {
        using var host = new HeadlessHost();
        Floor();
        var ball = Sphere("Ball", new Vector3(0, 3, 0));
        var body = ball.AddComponent<Rigidbody>();
        // The ball falls 2.5 m and lands at about 7 m/s. Keeping 0.8 of that gives 5.6 m/s
        // upwards, and five frames of gravity take off about 0.8, which leaves it well above the 3
        // m/s checked below.
        body.Bounciness = 0.8f;
        var log = ball.AddComponent<EventRecorder>();

        host.RunUntil(() => log.Events.Count == 1, 300);
        host.Step(5);
        Assert.True(body.Velocity.Y > 3f, $"bounced up at {body.Velocity}");
        Assert.True(host.RunUntil(() => log.Events.Count == 2, 300));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resting_body_switched_off_and_on_reports_its_contact_anew_and_only_then(bool switchOff)
    {
        using var host = new HeadlessHost();
        Floor();
        var crate = Box("Crate", new Vector3(0, 2, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();
        var log = crate.AddComponent<EventRecorder>();
        host.StepSeconds(2f);
        Assert.Equal(["hit:Floor"], log.Events);

        if (switchOff)
        {
            // Off and on again between two steps: it still counts as a new contact.
            crate.SetActive(false);
            crate.SetActive(true);
        }
        // Without the switch this extra second is the control case: continued resting must add no
        // event.
        host.StepSeconds(1f);
        Assert.Equal(switchOff ? ["hit:Floor", "hit:Floor"] : ["hit:Floor"], log.Events);
    }

    /// <summary>
    /// The push is 3 along X. As an impulse it is divided by mass, 3 / 2 = 1.5 and 3 / 0.5 = 6; as
    /// a velocity change it ignores mass and stays 3.
    /// </summary>
    [Theory]
    [InlineData(2f, ForceMode.Impulse, 1.5f)]
    [InlineData(2f, ForceMode.VelocityChange, 3f)]
    [InlineData(0.5f, ForceMode.Impulse, 6f)]
    public void Immediate_forces_change_velocity_by_impulse_over_mass(float mass, ForceMode mode, float expectedSpeed)
    {
        using var host = new HeadlessHost();
        var go = Sphere("Ball", Vector3.Zero);
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = mass;

        body.AddForce(new Vector3(3, 0, 0), mode);
        // Checked before any step, because these modes must act on the velocity at once and not
        // wait for the simulation.
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        // Sixty steps are one second, so the distance travelled in metres equals the speed,
        // provided nothing slows the ball.
        host.Step(60);
        Assert.Equal(expectedSpeed, go.Transform.Position.X, 2);
    }

    [Fact]
    public void Continuous_force_over_one_second_gives_force_over_mass()
    {
        using var host = new HeadlessHost();
        var body = Sphere("Ball", Vector3.Zero).AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 4;
        for (int i = 0; i < 60; i++)
        {
            // The force lasts for one step only and is added again each frame. Acceleration is -8
            // / 4 = -2 m/s², which over 60 steps of 1/60 s gives -2 m/s; a force that carried over
            // would build up far more speed.
            body.AddForce(new Vector3(0, 0, -8));
            host.Step();
        }
        Assert.Equal(-2f, body.Velocity.Z, 3);
    }

    [Fact]
    public void Switching_to_kinematic_stops_gravity_and_back_resumes_it()
    {
        using var host = new HeadlessHost();
        var go = Sphere("Ball", new Vector3(0, 10, 0));
        var body = go.AddComponent<Rigidbody>();
        host.Step(30);
        var fallen = go.Transform.Position.Y;
        Assert.True(fallen < 9f);

        body.IsKinematic = true;
        host.Step(60);
        Assert.Equal(fallen, go.Transform.Position.Y, 5);
        // The fall speed must be dropped on becoming kinematic, or the body would resume with it
        // later.
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Still raises triggers while kinematic.
        var pad = Box("Pad", go.Transform.Position, new Vector3(2, 2, 2), trigger: true);
        var padLog = pad.AddComponent<EventRecorder>();
        host.Step();
        Assert.Equal(["enter:Ball"], padLog.Events);

        body.IsKinematic = false;
        // Ten frames from rest drop the ball about 0.15 m, well past the 0.01 margin. The pad
        // around it is a trigger and does not hold it up.
        host.Step(10);
        Assert.True(go.Transform.Position.Y < fallen - 0.01f);
    }

    [Fact]
    public void Kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        using var host = new HeadlessHost();
        var pusher = Box("Pusher", new Vector3(-2, 0.5f, 0), Vector3.One);
        var pusherBody = pusher.AddComponent<Rigidbody>();
        pusherBody.IsKinematic = true;
        var ball = Sphere("Ball", new Vector3(0, 0.5f, 0));
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.UseGravity = false;

        for (int i = 1; i <= 60; i++)
        {
            // The pusher advances 5 cm a frame and touches the ball at frame 20, when its centre
            // reaches x = -1. It ends at x = 1, so the ball must be at least 0.5 + 0.5 further on,
            // at x = 2, less a centimetre of tolerance.
            pusherBody.MovePosition(new Vector3(-2 + 3f * i / 60f, 0.5f, 0));
            host.Step();
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.X >= 1.99f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void Two_dynamic_bodies_share_the_push_out_by_mass()
    {
        using var host = new HeadlessHost();
        var light = Sphere("Light", new Vector3(0, 0, 0));
        var heavy = Sphere("Heavy", new Vector3(0.6f, 0, 0));
        var lightBody = light.AddComponent<Rigidbody>();
        var heavyBody = heavy.AddComponent<Rigidbody>();
        lightBody.UseGravity = heavyBody.UseGravity = false;
        heavyBody.Mass = 3;

        host.Step();
        // 0.4 m of overlap: the light one takes three quarters of it.
        Assert.Equal(-0.3f, light.Transform.Position.X, 3);
        // The heavy one moves by 1 / (1 + 3) of the overlap, 0.1 m, from 0.6 to 0.7. The centres
        // are then 1 m apart, the sum of the two radii, after a single step.
        Assert.Equal(0.7f, heavy.Transform.Position.X, 3);
    }

    [Fact]
    public void Continuous_collision_stops_a_fast_arrow_at_a_thin_board()
    {
        using var host = new HeadlessHost();
        Box("Board", new Vector3(0, 0, -20), new Vector3(4, 4, 0.05f));
        Arrow(continuous: true, out var stopped);
        Arrow(continuous: false, out var tunnelled);
        // At 80 m/s an arrow covers 1.33 m a frame. The plain one is centred at z = -19.17 after
        // 14 frames and at -20.5 after 15; reaching 0.4 m each way, it overlaps the board at
        // neither position. A change to speed, length or start could make it hit.
        host.Step(30);

        Assert.True(stopped.Transform.Position.Z > -20f, $"continuous arrow at {stopped.Transform.Position}");
        Assert.True(tunnelled.Transform.Position.Z < -20f, "the board is thin enough to miss without sweeping");

        static void Arrow(bool continuous, out GameObject arrow)
        {
            arrow = new GameObject(continuous ? "Swept" : "Plain");
            // The arrows fly 2 m apart so they cannot touch each other, yet both stay within the
            // board's 4 m width.
            arrow.Transform.Position = new Vector3(continuous ? -1 : 1, 0, -0.5f);
            // A capsule's height runs along Y, so a quarter turn about X lays it along Z, the
            // direction of flight.
            arrow.Transform.EulerAngles = new Vector3(90, 0, 0);
            var capsule = arrow.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.03f;
            capsule.Height = 0.8f;
            var body = arrow.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.ContinuousCollision = continuous;
            body.Velocity = new Vector3(0, 0, -80);
        }
    }
}
