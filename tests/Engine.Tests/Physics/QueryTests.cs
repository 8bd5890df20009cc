/*
 * Tests the shape queries of the physics class: penetration depth, sphere overlap, sphere cast and
 * closest point. The penetration cases are written as short texts that Make turns into colliders,
 * while the other tests build their scenes with the PhysicsScene helpers. Each test creates a
 * HeadlessHost before its colliders and compares the answers with values found by plain geometry,
 * using AssertNear from RaycastTests for vectors.
 */
using System.Numerics;
using Funfair.Engine;
using static Funfair.Engine.Tests.Physics.PhysicsScene;
using static Funfair.Engine.Tests.Physics.RaycastTests;

namespace Funfair.Engine.Tests.Physics;

public class QueryTests
{
    // Shape text: "sphere r x y z", "box sx sy sz x y z [rz]", "capsule r h x y z [rz]" (rz: degrees about Z).
    public static TheoryData<string, string, string, Vector3, float> Penetrations => new()
    {
        { "spheres", "sphere 0.5 0.8 0 0", "sphere 0.5 0 0 0", Vector3.UnitX, 0.2f },
        { "sphere on a box face", "sphere 0.5 0 0.9 0", "box 2 1 2 0 0 0", Vector3.UnitY, 0.1f },
        { "sphere on a box edge", "sphere 0.5 1.2 0.7 0", "box 2 1 2 0 0 0", Vector3.Normalize(new(1, 1, 0)), 0.5f - MathF.Sqrt(0.08f) },
        { "sphere centre inside a box", "sphere 0.5 0 0.3 0", "box 2 1 2 0 0 0", Vector3.UnitY, 0.7f },
        { "lying capsule on a box", "capsule 0.5 2 0 0.8 0 90", "box 4 1 4 0 0 0", Vector3.UnitY, 0.2f },
        { "capsule end into a sphere", "capsule 0.5 2 0 1.3 0", "sphere 0.5 0 0 0", Vector3.UnitY, 0.2f },
        { "box on a box", "box 1 1 1 0 0.9 0", "box 2 1 2 0 0 0", Vector3.UnitY, 0.1f },
        { "turned box corner into a face", "box 1 1 1 1.6 0 0 45", "box 2 2 2 0 0 0", Vector3.UnitX, 1 - (1.6f - MathF.Sqrt(0.5f)) },
        { "apart", "sphere 0.5 2 0 0", "sphere 0.5 0 0 0", Vector3.Zero, 0f },
        { "box apart", "box 1 1 1 0 2 0", "capsule 0.5 2 0 0 0", Vector3.Zero, 0f },
    };

    /// <summary>
    /// Depths in the table follow from the shapes' nearest features. For the sphere on an edge, the
    /// edge is at (1, 0.5) and the centre 0.2 away on both axes, so the depth is 0.5 - 0.283 =
    /// 0.217. A centre inside the box needs the 0.2 to the top face plus the radius, 0.7. The
    /// turned box's corner reaches x = 1.6 - 0.707 = 0.893, which is 0.107 inside the face at x =
    /// 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Penetrations))]
    public void ComputePenetration_gives_the_shortest_way_out(string name, string a, string b, Vector3 direction, float distance)
    {
        using var host = new HeadlessHost();
        var ca = Make(a);
        var cb = Make(b);

        bool overlapping = global::Funfair.Engine.Physics.ComputePenetration(ca, cb, out var dir, out var dist);

        // A distance of 0 in the table marks a pair that is apart; its expected direction is the
        // zero vector.
        Assert.Equal(distance > 0, overlapping);
        AssertNear(direction, dir, name);
        Assert.Equal(distance, dist, 3);
        if (!overlapping) return;
        // The other way round is the mirror image; moving a out by the answer leaves them touching.
        Assert.True(global::Funfair.Engine.Physics.ComputePenetration(cb, ca, out var back, out var backDist));
        AssertNear(-direction, back, name + " reversed");
        Assert.Equal(distance, backDist, 3);
        // The extra millimetre clears the surfaces, so rounding at exact contact cannot count as
        // an overlap.
        ca.Transform.Position += dir * (dist + 1e-3f);
        Assert.False(global::Funfair.Engine.Physics.ComputePenetration(ca, cb, out _, out _), name + " after moving out");
    }

    [Fact]
    public void OverlapSphere_finds_what_it_touches_and_triggers_on_request()
    {
        using var host = new HeadlessHost();
        Box("Near", new Vector3(1.2f, 0, 0), Vector3.One);
        Sphere("Touching", new Vector3(0, 0, -1.4f));
        Sphere("Far", new Vector3(0, 0, 5));
        Box("Zone", Vector3.Zero, new Vector3(10, 10, 10), trigger: true);
        var ball = Sphere("Body", new Vector3(0, -1.2f, 0));
        // Without gravity the body stays where it was placed while the host steps.
        ball.AddComponent<Rigidbody>().UseGravity = false;
        host.Step();
        var found = new List<Collider>();

        // Near and Body come within 0.7 of the centre and Touching within 0.9, all inside the
        // radius of 1. Far starts at 4.5, and Zone surrounds the centre but is a trigger.
        Assert.Equal(3, global::Funfair.Engine.Physics.OverlapSphere(Vector3.Zero, 1f, found));
        // Sorting the names keeps the test independent of the order in which the query lists them.
        Assert.Equal(["Body", "Near", "Touching"], found.Select(c => c.Name).Order());
        Assert.Equal(4, global::Funfair.Engine.Physics.OverlapSphere(Vector3.Zero, 1f, found, includeTriggers: true));
        Assert.Equal(0, global::Funfair.Engine.Physics.OverlapSphere(new Vector3(50, 0, 0), 1f, found));
    }

    [Fact]
    public void SphereCast_stops_where_the_sphere_first_touches()
    {
        using var host = new HeadlessHost();
        Box("Wall", new Vector3(0, 0, -10), new Vector3(4, 4, 1));
        Sphere("Post", new Vector3(3, 0, -5));

        Assert.True(global::Funfair.Engine.Physics.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
        // The wall's front face is at z = -9.5 and the sphere touches it half a metre earlier.
        // Distance is the travel of the sphere's centre, while Point lies on the wall.
        Assert.Equal(9f, hit.Distance, 3);
        AssertNear(new Vector3(0, 0, -9.5f), hit.Point, "on the wall");

        // A fat sphere passing 3 m from the post's centre clips it (radii 2.6 + 0.5 > 3).
        Assert.True(global::Funfair.Engine.Physics.SphereCast(Vector3.Zero, 2.6f, -Vector3.UnitZ, out hit));
        // Contact comes when the centres are 3.1 m apart: √(3.1² - 3²) = 0.78 before the post, at
        // about 4.22 m. The wall would stop this sphere only at 6.9 m.
        Assert.Equal("Post", hit.Collider.Name);
    }

    [Theory]
    [InlineData(3f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0.2f, 0.1f, 0f, 0.2f, 0.1f, 0f)]
    [InlineData(2f, 2f, 0f, 1f, 1f, 0f)]
    public void ClosestPoint_is_on_the_surface_or_the_point_itself_inside(float x, float y, float z, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        // The box reaches 1 m each way from the origin, so outside points are clamped per axis:
        // (2, 2, 0) lands on the edge at (1, 1, 0).
        var box = Box("Box", Vector3.Zero, new Vector3(2, 2, 2)).GetComponent<Collider>()!;
        AssertNear(new Vector3(ex, ey, ez), box.ClosestPoint(new Vector3(x, y, z)), "closest");
    }

    /// <summary>
    /// Builds a collider from a shape text. The first word picks the type, and any word other than
    /// sphere or box is read as a capsule.
    /// </summary>
    static Collider Make(string text)
    {
        var parts = text.Split(' ');
        // The invariant culture keeps "0.5" readable on machines whose decimal sign is a comma.
        float F(int i) => float.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture);
        var go = new GameObject(parts[0]);
        Collider collider;
        // Index of the x coordinate, which differs because each shape has its own number of size
        // values.
        int at;
        switch (parts[0])
        {
            case "sphere":
                collider = go.AddComponent<SphereCollider>();
                ((SphereCollider)collider).Radius = F(1);
                at = 2;
                break;
            case "box":
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(F(1), F(2), F(3));
                collider = box;
                at = 4;
                break;
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = F(1);
                capsule.Height = F(2);
                collider = capsule;
                at = 3;
                break;
        }
        go.Transform.Position = new Vector3(F(at), F(at + 1), F(at + 2));
        // The turn is optional. "capsule 0.5 2 0 0.8 0 90" has seven parts and at = 3, so part 6
        // gives 90°; a sphere text of five parts with at = 2 stops before it.
        if (parts.Length > at + 3) go.Transform.EulerAngles = new Vector3(0, 0, F(at + 3));
        return collider;
    }
}
