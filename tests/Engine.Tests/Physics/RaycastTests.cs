/*
 * Tests ray casts against boxes, spheres, capsules and character controllers, including ordering,
 * range limits, triggers, disabled colliders and rays made by a camera. A table of single-shape
 * cases runs through Make and one shared test, which checks the whole hit record; the remaining
 * tests build scenes with the PhysicsScene helpers. Each test creates its HeadlessHost before any
 * collider. AssertNear compares vectors by distance and is also used by QueryTests.
 */
using System.Numerics;
using Funfair.Engine;
using static Funfair.Engine.Tests.Physics.PhysicsScene;

namespace Funfair.Engine.Tests.Physics;

public class RaycastTests
{
    public enum Kind { Box, Sphere, Capsule }

    // Every shape sits at (0, 0, -10); the expected hit is (point, normal, distance).
    public static TheoryData<string, Kind, Vector3, Vector3, Vector3, Vector3, float> Hits => new()
    {
        { "box front face", Kind.Box, Vector3.Zero, -Vector3.UnitZ, new(0, 0, -9), Vector3.UnitZ, 9f },
        { "box off centre", Kind.Box, new(0.5f, 0.5f, 0), -Vector3.UnitZ, new(0.5f, 0.5f, -9), Vector3.UnitZ, 9f },
        { "box top from above", Kind.Box, new(0.2f, 5, -10), -Vector3.UnitY, new(0.2f, 1, -10), Vector3.UnitY, 4f },
        { "box side from +x", Kind.Box, new(6, 0, -10.3f), -Vector3.UnitX, new(1, 0, -10.3f), Vector3.UnitX, 5f },
        { "sphere centre", Kind.Sphere, Vector3.Zero, -Vector3.UnitZ, new(0, 0, -9), Vector3.UnitZ, 9f },
        { "sphere at 0.6 off axis", Kind.Sphere, new(0.6f, 0, 0), -Vector3.UnitZ, new(0.6f, 0, -9.2f), new(0.6f, 0, 0.8f), 9.2f },
        { "capsule side", Kind.Capsule, new(0, 0.5f, 0), -Vector3.UnitZ, new(0, 0.5f, -9), Vector3.UnitZ, 9f },
        { "capsule top cap", Kind.Capsule, new(0, 8, -10), -Vector3.UnitY, new(0, 2, -10), Vector3.UnitY, 6f },
        { "capsule bottom cap", Kind.Capsule, new(0, -8, -10), Vector3.UnitY, new(0, -2, -10), -Vector3.UnitY, 6f },
        { "capsule cap off axis", Kind.Capsule, new(0.6f, 8, -10), -Vector3.UnitY, new(0.6f, 1.8f, -10), new(0.6f, 0.8f, 0), 6.2f },
    };

    /// <summary>Box 2×2×2, sphere radius 1, capsule radius 1 and height 4 (caps at y = ±2).</summary>
    static Collider Make(Kind kind)
    {
        // Naming the object after its kind makes no difference to the result; the position must
        // stay at z = -10, since the table's points and distances are worked out from it.
        var go = new GameObject(kind.ToString());
        go.Transform.Position = new Vector3(0, 0, -10);
        switch (kind)
        {
            case Kind.Box: go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2); break;
            case Kind.Sphere: go.AddComponent<SphereCollider>().Radius = 1; break;
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 1;
                // Height is the full length with both caps: 4 with radius 1 leaves a straight part
                // from y = -1 to 1, and cap tips at y = ±2.
                capsule.Height = 4;
                break;
        }
        return go.GetComponent<Collider>()!;
    }

    /// <summary>
    /// Off-axis rows use a 0.6, 0.8, 1 triangle. A ray 0.6 beside the sphere's centre meets it √(1
    /// - 0.36) = 0.8 in front of that centre, at z = -9.2, with normal (0.6, 0, 0.8). The capsule's
    /// top cap is centred at y = 1, so the same offset hits at y = 1.8, and from y = 8 that is 6.2
    /// away.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void First_hit_reports_point_normal_and_distance(string name, Kind kind, Vector3 origin, Vector3 direction,
        Vector3 point, Vector3 normal, float distance)
    {
        using var host = new HeadlessHost();
        var target = Make(kind);

        // Inside this namespace a bare Physics means the namespace Funfair.Engine.Tests.Physics,
        // so the class has to be reached by its full name.
        Assert.True(global::Funfair.Engine.Physics.Raycast(origin, direction, out var hit), name);
        Assert.Same(target, hit.Collider);
        AssertNear(point, hit.Point, name);
        AssertNear(normal, hit.Normal, name);
        Assert.Equal(distance, hit.Distance, 3);
        // The hit must carry the transform of the collider's own object as well as the collider.
        Assert.Same(target.Transform, hit.Transform);

        // Just short of the surface is a miss; pointing away is a miss.
        Assert.False(global::Funfair.Engine.Physics.Raycast(origin, direction, out _, distance - 0.01f), name);
        Assert.False(global::Funfair.Engine.Physics.Raycast(origin, -direction, out _), name);
    }

    [Theory]
    [InlineData(Kind.Box)]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Capsule)]
    public void A_ray_starting_inside_a_collider_does_not_hit_it(Kind kind)
    {
        using var host = new HeadlessHost();
        Make(kind);
        // From the shared centre the ray must leave through the surface at x = 1; that way out is
        // not reported as a hit.
        Assert.False(global::Funfair.Engine.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitX, out _));
    }

    [Fact]
    public void Nearer_collider_wins_and_RaycastAll_sorts_by_distance()
    {
        using var host = new HeadlessHost();
        // Created far first so list order cannot fake the answer.
        Box("Far", new Vector3(0, 0, -20), Vector3.One);
        Sphere("Near", new Vector3(0, 0, -5));
        Box("Middle", new Vector3(0, 0, -12), Vector3.One);
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);

        Assert.True(global::Funfair.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        // The sphere's centre is 5 m away and its default radius is 0.5, so its front is at 4.5.
        Assert.Equal(4.5f, hit.Distance, 4);

        var all = new List<RaycastHit>();
        Assert.Equal(3, global::Funfair.Engine.Physics.RaycastAll(ray, all));
        Assert.Equal(["Near", "Middle", "Far"], all.Select(h => h.Collider.Name));
        // The front faces of the boxes are at 11.5 and 19.5, so a limit of 15 keeps Near and
        // Middle and drops Far.
        Assert.Equal(2, global::Funfair.Engine.Physics.RaycastAll(ray, all, maxDistance: 15f));
    }

    [Fact]
    public void Triggers_are_ignored_unless_asked_and_disabled_colliders_never_hit()
    {
        using var host = new HeadlessHost();
        var zone = Box("Zone", new Vector3(0, 0, -5), Vector3.One, trigger: true);
        var wall = Box("Wall", new Vector3(0, 0, -10), Vector3.One);
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);

        Assert.True(global::Funfair.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
        // The zone's face at 4.5 lies ahead of the wall's at 9.5, so it becomes the first hit once
        // triggers count.
        Assert.True(global::Funfair.Engine.Physics.Raycast(ray, out hit, hitTriggers: true));
        Assert.Equal("Zone", hit.Collider.Name);

        // Covers both ways of switching off: the wall's whole object, and the zone's collider
        // alone. Triggers stay included in the cast, so the zone is missed because it is disabled
        // and not because it is a trigger.
        wall.SetActive(false);
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(global::Funfair.Engine.Physics.Raycast(ray, out _, hitTriggers: true));
    }

    [Fact]
    public void Rotated_and_scaled_box_is_hit_on_its_turned_face()
    {
        using var host = new HeadlessHost();
        var go = Box("Turned", new Vector3(0, 0, -10), Vector3.One);
        // The collider's size of 1 is multiplied by the scale, which gives the 2 m edges that the
        // distances below rely on.
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.Transform.EulerAngles = new Vector3(0, 45, 0);

        // Straight down -Z the leading edge of a 2 m cube turned 45° sits √2 in front of its centre.
        Assert.True(global::Funfair.Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        // Half the diagonal of a 2 m square is √2, so the edge is met at about 8.586.
        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 3);

        // Off to the side the ray meets a face whose normal is turned 45° towards +X.
        Assert.True(global::Funfair.Engine.Physics.Raycast(new Vector3(0.5f, 0, 0), -Vector3.UnitZ, out hit));
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), hit.Normal, "turned face");
        // The face slopes back at 45°, so moving the ray 0.5 sideways adds the same 0.5 to the
        // distance, about 9.086.
        Assert.Equal(10 - MathF.Sqrt(2) + 0.5f, hit.Distance, 3);
    }

    [Fact]
    public void Camera_ray_through_the_screen_centre_hits_the_object_in_front()
    {
        using var host = new HeadlessHost();
        var cameraObject = new GameObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(3, 1.6f, 4);
        cameraObject.Transform.LookAt(new Vector3(3, 1.6f, -6));
        Box("Stall", new Vector3(3, 1.6f, -6), new Vector3(2, 2, 2));
        Box("Aside", new Vector3(8, 1.6f, -6), new Vector3(2, 2, 2));

        // Half the width and height is the middle of the view, so the ray runs along the camera's
        // forward direction, here -Z.
        var ray = camera.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(global::Funfair.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("Stall", hit.Collider.Name);
        // From the camera at z = 4 to the stall's front face at z = -5.
        Assert.Equal(9f, hit.Distance, 3);
        AssertNear(Vector3.UnitZ, hit.Normal, "front face");

        // Through the pixel where the other box's face appears, the ray finds that box instead.
        var aside = camera.WorldToScreenPoint(new Vector3(8, 1.6f, -5));
        // Makes sure the projected point is on screen and right of the centre, so the next ray
        // really tests another pixel.
        Assert.True(aside.X > Screen.Width / 2f && aside.X < Screen.Width);
        Assert.True(global::Funfair.Engine.Physics.Raycast(camera.ScreenPointToRay(new Vector2(aside.X, aside.Y)), out hit));
        Assert.Equal("Aside", hit.Collider.Name);
        // The wider tolerance of 1 cm leaves room for the error of going from world to screen and
        // back.
        AssertNear(new Vector3(8, 1.6f, -5), hit.Point, "face centre", 0.01f);
    }

    [Fact]
    public void Character_controllers_are_hit_by_rays()
    {
        using var host = new HeadlessHost();
        // The feet are at y = 0, so the ray at y = 1 must meet the capsule's straight side: only
        // there is the surface exactly one Radius in front of the axis.
        var cc = Walker(new Vector3(0, 0, -5));
        Assert.True(global::Funfair.Engine.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, out var hit));
        Assert.Same(cc, hit.Collider);
        Assert.Equal(5 - cc.Radius, hit.Distance, 3);
    }

    /// <summary>
    /// Compares the length of the difference and not each component, so the tolerance is a distance
    /// in world units. The label tells which table row or step failed.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");
}
