/*
 * Drives a CharacterController through small scenes of boxes and checks where it ends up, whether
 * it is grounded and which collision flags Move returns. Each test starts a HeadlessHost, builds
 * its scene with the PhysicsScene helpers and then moves the walker, mostly through Walk, which
 * adds gravity and steps the host once per Move. Tests of a single displacement call Move
 * directly. Expected positions follow from box faces and the controller's own Radius and Height.
 */
using System.Numerics;
using Funfair.Engine;
using static Funfair.Engine.Tests.Physics.PhysicsScene;

namespace Funfair.Engine.Tests.Physics;

public class CharacterControllerTests
{
    [Fact]
    public void Stands_grounded_on_a_floor_and_falls_when_it_walks_off()
    {
        using var host = new HeadlessHost();
        Box("Ledge", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var cc = Walker(new Vector3(0, 1, 0));
        host.Step();

        Walk(host, cc, Vector3.Zero, 1f);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, Feet(cc), 2);
        // Move returns a set of flags, so the mask picks out Below whatever else is set.
        Assert.Equal(CollisionFlags.Below, cc.Move(Vector3.Zero) & CollisionFlags.Below);

        // The ledge ends at x = 2 and the walk covers 4 m, so about the last half second is spent
        // past the edge, falling.
        Walk(host, cc, new Vector3(4, 0, 0), 1f);
        Assert.False(cc.IsGrounded);
        Assert.True(Feet(cc) < -0.5f, $"feet at {Feet(cc)}");
    }

    [Fact]
    public void Cannot_walk_through_a_wall()
    {
        using var host = new HeadlessHost();
        Floor();
        Box("Wall", new Vector3(0, 1.5f, -3), new Vector3(10, 3, 0.2f));
        var cc = Walker(Vector3.Zero);
        host.Step();

        Walk(host, cc, new Vector3(0, 0, -6), 2f);

        // Wall face at z = -2.9; the capsule's surface rests against it.
        Assert.Equal(-2.9f + cc.Radius, cc.Transform.Position.Z, 2);
        Assert.True(cc.IsGrounded);
        // A push of 5 cm towards the wall it already rests against must still report a side
        // contact.
        Assert.NotEqual(CollisionFlags.None, cc.Move(new Vector3(0, 0, -0.05f)) & CollisionFlags.Sides);
    }

    [Fact]
    public void A_fast_single_move_does_not_pass_a_thin_wall()
    {
        using var host = new HeadlessHost();
        Floor();
        Box("Fence", new Vector3(0, 1, -3), new Vector3(10, 2, 0.05f));
        var cc = Walker(Vector3.Zero);
        host.Step();

        // Unhindered, this one call would end at z = -8, 5 m beyond a fence only 5 cm thick.
        cc.Move(new Vector3(0, 0, -8));
        Assert.True(cc.Transform.Position.Z > -3f, $"walker at {cc.Transform.Position}");
    }

    [Fact]
    public void Slides_along_a_wall_when_walking_into_it_at_an_angle()
    {
        using var host = new HeadlessHost();
        Floor();
        Box("Wall", new Vector3(0, 1.5f, -3), new Vector3(20, 3, 0.2f));
        var cc = Walker(new Vector3(0, 0, -2));
        host.Step();

        // 45° into the wall at 4 m/s for a second: all the way along, none of the way through.
        Walk(host, cc, new Vector3(2.828f, 0, -2.828f), 1f);

        var p = cc.Transform.Position;
        Assert.Equal(-2.9f + cc.Radius, p.Z, 2);
        // Free walking would cover 2.828 m along X in the second, so sliding may cost at most
        // about 0.13 m.
        Assert.True(p.X > 2.7f, $"slid only to {p}");
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(1f, false)]
    public void Steps_onto_low_obstacles_but_not_high_ones(float height, bool climbs)
    {
        using var host = new HeadlessHost();
        Floor();
        // Centred at half its height, the box stands on the floor with its front face at z = -2
        // and its back at z = -4.
        Box("Obstacle", new Vector3(0, height / 2, -3), new Vector3(4, height, 2));
        var cc = Walker(Vector3.Zero);
        host.Step();

        // The 4 m walk is just long enough to reach the back edge, so a walker that climbed is
        // still on top when its feet are measured.
        Walk(host, cc, new Vector3(0, 0, -2), 2f);

        var z = cc.Transform.Position.Z;
        if (climbs)
        {
            Assert.Equal(height, Feet(cc), 2);
            Assert.True(z < -2.5f, $"walker at z {z}");
        }
        else
        {
            Assert.Equal(0f, Feet(cc), 2);
            Assert.Equal(-2f + cc.Radius, z, 2);
        }
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_within_the_slope_limit_only(float degrees, bool climbs)
    {
        using var host = new HeadlessHost();
        Floor();
        // A long ramp rising towards -Z, its foot at z = -2.
        var ramp = Box("Ramp", Vector3.Zero, new Vector3(4, 0.2f, 8));
        ramp.Transform.EulerAngles = new Vector3(degrees, 0, 0);
        var rad = degrees * MathX.Deg2Rad;
        // Puts the lower edge of the ramp's top face at floor level. At 30° the centre is at y = 2
        // - 0.087 = 1.913 and z = -2 - 3.464 = -5.464.
        ramp.Transform.Position = new Vector3(0, 4 * MathF.Sin(rad) - 0.1f * MathF.Cos(rad), -2 - 4 * MathF.Cos(rad));
        var cc = Walker(Vector3.Zero);
        host.Step();

        // Four metres of walking ends about 2 m past the foot: a height near 1.15 m at 30°, but
        // about 3.5 m at 60° if the limit did not hold.
        Walk(host, cc, new Vector3(0, 0, -2), 2f);

        if (climbs) Assert.True(Feet(cc) > 0.8f, $"feet only at {Feet(cc)}");
        else Assert.True(Feet(cc) < 0.45f, $"climbed to {Feet(cc)}");
    }

    [Fact]
    public void Velocity_is_the_last_move_over_the_frame_time_and_disabled_controllers_do_not_move()
    {
        using var host = new HeadlessHost();
        var cc = Walker(new Vector3(0, 5, 0));
        host.Step();
        cc.Move(new Vector3(0.05f, 0, 0));
        // 0.05 m in one frame of 1/60 s is 3 m/s.
        Assert.Equal(3f, cc.Velocity.X, 3);

        cc.Enabled = false;
        var before = cc.Transform.Position;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(before, cc.Transform.Position);
    }
}
