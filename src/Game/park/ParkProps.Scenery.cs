using System.Numerics;
using Funfair.Engine;
using static NorvaneInteractive.Content.PropParts;

namespace NorvaneInteractive.Content;

/// <summary>The park's grounds and furniture: lawn, paths, trees, lamps, string lights, fence, gate, benches.</summary>
public static partial class ParkProps
{
    /// <summary>A round-crowned tree; <paramref name="size"/> scales it (1 is about 4.5 m tall).</summary>
    public static GameObject Tree(Vector3 position, float size = 1f, Transform? parent = null)
    {
        var tree = Root("Tree", position, position.X * 37f % 360f, parent);
        var t = tree.Transform;
        var trunk = 2.2f * size;
        Part(t, "Trunk", MeshKind.Cylinder, new(0, trunk / 2, 0), new(0.36f * size, trunk, 0.36f * size), Palette.Bark, ProceduralTextures.Wood(Palette.Bark));
        Part(t, "Crown", MeshKind.Sphere, new(0, trunk + 0.9f * size, 0), new(2.6f * size, 2.4f * size, 2.6f * size), Palette.Leaf);
        Part(t, "CrownTop", MeshKind.Sphere, new(0.3f * size, trunk + 1.8f * size, 0.2f * size), new(1.7f * size, 1.5f * size, 1.7f * size), Palette.LeafLight);
        tree.AddComponent(new BoxCollider { Size = new(0.5f * size, trunk, 0.5f * size), Center = new(0, trunk / 2, 0) });
        return tree;
    }

    public const float LampHeight = 3.6f;

    /// <summary>A park lamp: a dark post, a glowing globe on top. <see cref="LampHeight"/> is the globe's height.</summary>
    public static GameObject LampPost(Vector3 position, Transform? parent = null)
    {
        var lamp = Root("LampPost", position, 0, parent);
        var t = lamp.Transform;
        Part(t, "Base", MeshKind.Cylinder, new(0, 0.2f, 0), new(0.36f, 0.4f, 0.36f), Palette.Iron);
        Part(t, "Post", MeshKind.Cylinder, new(0, LampHeight / 2, 0), new(0.12f, LampHeight, 0.12f), Palette.Iron);
        Part(t, "Globe", MeshKind.Sphere, new(0, LampHeight + 0.15f, 0), new(0.45f, 0.45f, 0.45f), Palette.Bulb).Unlit = true;
        Part(t, "Cap", MeshKind.Cone, new(0, LampHeight + 0.48f, 0), new(0.5f, 0.25f, 0.5f), Palette.Iron);
        lamp.AddComponent(new BoxCollider { Size = new(0.36f, LampHeight, 0.36f), Center = new(0, LampHeight / 2, 0) });
        return lamp;
    }

    /// <summary>Coloured bulbs on a dark wire hanging in a sagging line between two points.</summary>
    public static GameObject StringLights(Vector3 from, Vector3 to, int bulbs = 9, float sag = 0.6f, Transform? parent = null)
    {
        var line = new GameObject("StringLights", parent);
        Color[] colors = [Palette.CarnivalRed, Palette.Sunflower, Palette.Sky, Palette.Mint, Palette.Bubblegum];
        Vector3 At(float f) => Vector3.Lerp(from, to, f) - new Vector3(0, sag * 4f * f * (1f - f), 0);
        // A few straight lengths of wire follow the sag closely enough.
        const int lengths = 4;
        for (int i = 0; i < lengths; i++) Wire(line.Transform, At(i / (float)lengths), At((i + 1) / (float)lengths));
        for (int i = 1; i <= bulbs; i++)
            Part(line.Transform, "Bulb", MeshKind.Sphere, At(i / (float)(bulbs + 1)) - new Vector3(0, 0.08f, 0), new(0.12f, 0.16f, 0.12f), colors[i % colors.Length]).Unlit = true;
        return line;
    }

    /// <summary>A thin dark segment between two points.</summary>
    static void Wire(Transform parent, Vector3 a, Vector3 b)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-4f) return;
        var wire = Part(parent, "Wire", MeshKind.Cube, (a + b) / 2, new(0.025f, 0.025f, length), Palette.Iron);
        wire.Transform.LocalRotation = MathX.LookRotation(d / length, Vector3.UnitY);
    }

    /// <summary>
    /// A white picket-and-rail fence around a rectangle of ground, with a closed gate in the middle of the
    /// south side (+Z). One collider per side keeps the walker in.
    /// </summary>
    public static GameObject Fence(Vector2 min, Vector2 max, float postSpacing = 4f, Transform? parent = null)
    {
        var fence = new GameObject("Fence", parent);
        var t = fence.Transform;
        const float height = 1.1f, colliderHeight = 3f;
        Side("North", new(min.X, 0, min.Y), new(max.X, 0, min.Y));
        Side("South", new(min.X, 0, max.Y), new(max.X, 0, max.Y));
        Side("West", new(min.X, 0, min.Y), new(min.X, 0, max.Y));
        Side("East", new(max.X, 0, min.Y), new(max.X, 0, max.Y));
        return fence;

        void Side(string name, Vector3 a, Vector3 b)
        {
            var side = new GameObject(name, t);
            var length = Vector3.Distance(a, b);
            var mid = (a + b) / 2;
            var alongX = MathF.Abs(b.X - a.X) > MathF.Abs(b.Z - a.Z);
            var posts = Math.Max(1, (int)MathF.Round(length / postSpacing));
            for (int i = 0; i <= posts; i++)
            {
                var p = Vector3.Lerp(a, b, i / (float)posts);
                Part(side.Transform, "Post", MeshKind.Cube, p + new Vector3(0, height / 2 + 0.05f, 0), new(0.16f, height + 0.1f, 0.16f), Palette.FencePaint);
            }
            var railSize = alongX ? new Vector3(length, 0.1f, 0.06f) : new Vector3(0.06f, 0.1f, length);
            Part(side.Transform, "RailHigh", MeshKind.Cube, mid + new Vector3(0, height * 0.8f, 0), railSize, Palette.FencePaint);
            Part(side.Transform, "RailLow", MeshKind.Cube, mid + new Vector3(0, height * 0.35f, 0), railSize, Palette.FencePaint);
            var wall = alongX ? new Vector3(length + 0.6f, colliderHeight, 0.6f) : new Vector3(0.6f, colliderHeight, length + 0.6f);
            side.AddComponent(new BoxCollider { Size = wall, Center = mid + new Vector3(0, colliderHeight / 2, 0) });
        }
    }

    /// <summary>The entrance arch over the fence line: two striped towers and a name board.</summary>
    public static GameObject EntranceArch(string sign, Vector3 position, float width = 6f, Transform? parent = null)
    {
        var arch = Root("EntranceArch", position, 0, parent);
        var t = arch.Transform;
        const float towerHeight = 5f;
        var stripes = ProceduralTextures.Stripes(Palette.CarnivalRed, Palette.Cream, 2);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var x = side * width / 2;
            Part(t, "Tower", MeshKind.Cylinder, new(x, towerHeight / 2, 0), new(0.7f, towerHeight, 0.7f), Color.White, stripes);
            Part(t, "Spire", MeshKind.Cone, new(x, towerHeight + 0.5f, 0), new(0.95f, 1f, 0.95f), Palette.Sunflower);
            // The flag hangs from a pivot on the spire's tip and flaps in the wind.
            var pole = new GameObject("FlagPole", t);
            pole.Transform.LocalPosition = new(x + 0.03f, towerHeight + 1.25f, 0);
            Part(pole.Transform, "Flag", MeshKind.Cube, new(0.27f, 0, 0), new(0.55f, 0.3f, 0.03f), Palette.Sky);
            pole.AddComponent(new Swing { Amplitude = 16f, Period = 1.3f, Phase = side > 0 ? 0.4f : 0f, Axis = Vector3.UnitY });
        }
        Part(t, "Beam", MeshKind.Cube, new(0, towerHeight - 0.6f, 0), new(width, 1.1f, 0.2f), Palette.Sunflower);
        // Lettered on the inside too, so the player reads it when turning back to the gate.
        var face = SignPainter.Paint(sign, Palette.Cream, Palette.CarnivalRed, Palette.Sunflower, (width - 0.6f) / 0.9f);
        Part(t, "SignOut", MeshKind.Plane, new(0, towerHeight - 0.6f, 0.11f), new(width - 0.6f, 1, 0.9f), Color.White, face, TowardsBack).Unlit = true;
        Part(t, "SignIn", MeshKind.Plane, new(0, towerHeight - 0.6f, -0.11f), new(width - 0.6f, 1, 0.9f), Color.White, face, TowardsFront).Unlit = true;
        Part(t, "GateL", MeshKind.Cube, new(-width / 4, 0.6f, 0), new(width / 2 - 0.5f, 1.1f, 0.08f), Palette.CarnivalRed);
        Part(t, "GateR", MeshKind.Cube, new(width / 4, 0.6f, 0), new(width / 2 - 0.5f, 1.1f, 0.08f), Palette.CarnivalRed);
        arch.AddComponent(new BoxCollider { Size = new(width + 0.7f, towerHeight, 0.7f), Center = new(0, towerHeight / 2, 0) });
        return arch;
    }

    /// <summary>
    /// A line of pennants on a sagging cord from one point to another, swaying a little in the wind
    /// about the cord (one built mesh: a single draw).
    /// </summary>
    public static GameObject Bunting(Vector3 from, Vector3 to, float sag = 0.5f, Transform? parent = null)
    {
        var line = new GameObject("Bunting", parent);
        var d = to - from;
        var length = d.Length();
        line.Transform.LocalPosition = from;
        // Built along +X: turn +X onto the line, keeping the pennants hanging down.
        var along = length > 1e-4f ? d / length : Vector3.UnitX;
        var side = Vector3.Cross(along, Vector3.UnitY);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitZ;
        var up = Vector3.Cross(side, along);
        line.Transform.LocalRotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            along.X, along.Y, along.Z, 0, up.X, up.Y, up.Z, 0, -side.X, -side.Y, -side.Z, 0, 0, 0, 0, 1));
        Shape(line.Transform, ProceduralMeshes.Bunting(length, sag, Math.Max(3, (int)(length / 0.55f))));
        line.AddComponent(new Swing { Amplitude = 7f, Period = 2.4f + (from.X + from.Z) % 0.7f, Axis = Vector3.UnitX });
        return line;
    }

    /// <summary>
    /// Park-goers on two loops: up and down the avenue (round the plaza's carousel), and along the cross
    /// walk. Each is a body and four swinging limbs, five draws.
    /// </summary>
    public static void Visitors(Transform parent, Vector3 plaza)
    {
        Vector3 P(float x, float z) => new(x, 0, z);
        // Round the carousel at a walking distance, then on along the other side; they turn back short of the
        // gate, where a player comes in, rather than walking up to the entrance.
        Vector3[] avenue = [P(1.1f, 21f), P(1.1f, plaza.Z + 6f), P(4.6f, plaza.Z + 3f), P(4.6f, plaza.Z - 3f), P(1.1f, plaza.Z - 6f), P(1.1f, -24f),
            P(-1.1f, -24f), P(-1.1f, plaza.Z - 6f), P(-4.6f, plaza.Z - 3f), P(-4.6f, plaza.Z + 3f), P(-1.1f, plaza.Z + 6f), P(-1.1f, 21f)];
        Vector3[] cross = [P(-24f, plaza.Z + 0.7f), P(-6.5f, plaza.Z + 0.7f), P(-5.5f, plaza.Z + 4f), P(5.5f, plaza.Z + 4f), P(6.5f, plaza.Z + 0.7f), P(24f, plaza.Z + 0.7f),
            P(24f, plaza.Z - 0.7f), P(6.5f, plaza.Z - 0.7f), P(5.5f, plaza.Z - 4f), P(-5.5f, plaza.Z - 4f), P(-6.5f, plaza.Z - 0.7f), P(-24f, plaza.Z - 0.7f)];
        (Vector3[] Route, float Start, float Speed)[] walkers =
            [(avenue, 3f, 1.25f), (avenue, 30f, 1.4f), (avenue, 62f, 1.15f), (avenue, 88f, 1.35f), (cross, 10f, 1.2f), (cross, 55f, 1.3f)];
        for (int i = 0; i < walkers.Length; i++)
        {
            var visitor = new GameObject("Visitor", parent);
            visitor.AddComponent(new Visitor { Route = walkers[i].Route, StartAt = walkers[i].Start, Speed = walkers[i].Speed });
            DressVisitor(visitor.Transform, i);
        }
    }

    /// <summary>
    /// The lawn: a big grass plane with a solid slab under it to stand on. The light on it warms from
    /// half <paramref name="parkHalf"/> out from the middle to just past the park's fence, <paramref name="parkHalf"/> out.
    /// </summary>
    public static GameObject Ground(float size, float parkHalf, Transform? parent = null)
    {
        var ground = new GameObject("Ground", parent);
        ground.AddComponent(new BoxCollider { Size = new(size, 1f, size), Center = new(0, -0.5f, 0) });
        var grass = Part(ground.Transform, "Grass", MeshKind.Custom, Vector3.Zero, new(size, 1, size), Color.White, ProceduralTextures.Grass());
        // The light warms towards the fence and the meadow beyond it.
        grass.Mesh = ProceduralMeshes.Lawn(size, parkHalf * 0.45f, parkHalf * 1.1f);
        grass.TextureTiling = new Vector2(size / 4f);
        return ground;
    }

    /// <summary>Soft green hills in a ring around the park, so the horizon is not a bare edge.</summary>
    public static GameObject Hills(float radius, Transform? parent = null)
    {
        var hills = new GameObject("Hills", parent);
        // In the same warm afternoon light as the lawn by the fence.
        Color near = new(0.40f, 0.62f, 0.30f), far = new(0.57f, 0.70f, 0.55f);
        const int count = 10;
        for (int i = 0; i < count; i++)
        {
            var angle = MathX.Rad(360f / count * i + 11f);
            var r = radius * (1f + 0.12f * (i % 3));
            var at = new Vector3(MathF.Sin(angle) * r, 0, MathF.Cos(angle) * r);
            var width = radius * (0.9f + 0.25f * (i % 2));
            Part(hills.Transform, "Hill", MeshKind.Sphere, at, new(width, radius * (0.22f + 0.06f * (i % 3)), width * 0.6f),
                Color.Lerp(near, far, (i % 3) / 2f), euler: new(0, 360f / count * i, 0));
        }
        return hills;
    }

    /// <summary>A straight gravel path between two ground points.</summary>
    public static GameObject Path(Vector3 from, Vector3 to, float width, Transform? parent = null)
    {
        var length = Vector3.Distance(from, to);
        var path = new GameObject("Path", parent);
        path.Transform.LocalPosition = (from + to) / 2 + new Vector3(0, 0.02f, 0);
        path.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(Facing.Towards(from, to)));
        path.Transform.LocalScale = new Vector3(width, 1, length);
        var r = path.AddComponent<MeshRenderer>();
        r.Kind = MeshKind.Plane;
        r.Texture = ProceduralTextures.Path();
        r.TextureTiling = new Vector2(width / 3f, length / 3f);
        return path;
    }

    /// <summary>A round paved plaza.</summary>
    public static GameObject Plaza(Vector3 centre, float radius, Transform? parent = null)
    {
        var plaza = new GameObject("Plaza", parent);
        plaza.Transform.LocalPosition = centre + new Vector3(0, 0.015f, 0);
        plaza.Transform.LocalScale = new Vector3(radius * 2, 0.03f, radius * 2);
        var r = plaza.AddComponent<MeshRenderer>();
        r.Kind = MeshKind.Cylinder;
        r.Texture = ProceduralTextures.Path();
        r.TextureTiling = new Vector2(radius / 1.5f);
        return plaza;
    }

    /// <summary>A slatted park bench.</summary>
    public static GameObject Bench(Vector3 position, float facing, Transform? parent = null)
    {
        var bench = Root("Bench", position, facing, parent);
        var t = bench.Transform;
        Part(t, "Seat", MeshKind.Cube, new(0, 0.45f, 0), new(1.6f, 0.08f, 0.45f), Palette.Timber);
        Part(t, "Back", MeshKind.Cube, new(0, 0.8f, 0.2f), new(1.6f, 0.4f, 0.06f), Palette.Timber, euler: new(-10f, 0, 0));
        Part(t, "LegL", MeshKind.Cube, new(-0.7f, 0.22f, 0), new(0.08f, 0.44f, 0.4f), Palette.Iron);
        Part(t, "LegR", MeshKind.Cube, new(0.7f, 0.22f, 0), new(0.08f, 0.44f, 0.4f), Palette.Iron);
        bench.AddComponent(new BoxCollider { Size = new(1.6f, 1f, 0.5f), Center = new(0, 0.5f, 0) });
        return bench;
    }
}
