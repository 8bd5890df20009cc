using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// Ride pieces built as one coloured mesh each, so a moving part (a cup, a turntable, a boat) is a single
/// draw however many bands and stripes it shows. Made once per look and shared, like the textures.
/// </summary>
public static class ProceduralMeshes
{
    static readonly Memo<(Color Body, Color Stripe), Mesh> cups = new(static k => BuildTeaCup(k.Body, k.Stripe));
    static readonly Memo<(float Radius, Color Skirt, Color Rings), Mesh> turntables = new(static k => BuildTurntable(k.Radius, k.Skirt, k.Rings));
    static readonly Memo<(float Arm, Color Hull, Color Stripe), Mesh> boats = new(static k => BuildSwingBoat(k.Arm, k.Hull, k.Stripe));
    static readonly Memo<(Color Shirt, Color Legs, Color Skin, bool Seated), Mesh> figures = new(static k => BuildFigure(k.Shirt, k.Legs, k.Skin, k.Seated));
    static readonly Memo<(float Length, float Sag, int Flags), Mesh> buntings = new(static k => BuildBunting(k.Length, k.Sag, k.Flags));

    /// <summary>
    /// A simple park-goer, feet at the origin facing -Z, about 1.7 m tall: legs, a rounded body in
    /// <paramref name="shirt"/>, arms and a head. Seated, the hips are at the origin and the legs reach forward.
    /// </summary>
    public static Mesh Figure(Color shirt, Color legs, Color skin, bool seated = false) => figures.Get((shirt, legs, skin, seated));

    static Mesh BuildFigure(Color shirt, Color legs, Color skin, bool seated)
    {
        var b = new Builder();
        var hip = seated ? 0.05f : 0.85f;
        if (seated)
        {
            // Thighs forward along -Z, shins hanging down.
            foreach (var x in (ReadOnlySpan<float>)[-0.11f, 0.11f])
            {
                b.Strut(new(x, hip, 0.02f), new(x, hip, -0.42f), 0.075f, legs);
                b.Strut(new(x, hip, -0.42f), new(x, hip - 0.42f, -0.46f), 0.065f, legs);
            }
        }
        else
        {
            foreach (var x in (ReadOnlySpan<float>)[-0.11f, 0.11f])
                b.Strut(new(x, 0.02f, 0), new(x, hip, 0), 0.075f, legs);
        }
        // The body: a rounded barrel from the hips to the shoulders.
        Span<Vector2> torso = [new(0.001f, hip - 0.02f), new(0.19f, hip), new(0.2f, hip + 0.35f), new(0.17f, hip + 0.55f), new(0.06f, hip + 0.62f)];
        b.Lathe(torso, 10, [shirt, shirt, shirt, shirt], -1);
        foreach (var x in (ReadOnlySpan<float>)[-0.24f, 0.24f])
            b.Strut(new(x, hip + 0.54f, 0), new(x * 1.1f, hip + (seated ? 0.3f : 0.18f), seated ? -0.2f : 0.02f), 0.055f, shirt);
        Head(b, hip + 0.8f, skin);
        return b.Build(seated ? "Rider" : "Visitor");
    }

    // A figure's head: a little sphere of rings centred at height y.
    static void Head(Builder b, float y, Color skin)
    {
        Span<Vector2> ball = stackalloc Vector2[8];
        for (int i = 0; i < ball.Length; i++)
        {
            var a = MathF.PI * i / (ball.Length - 1);
            ball[i] = new(MathF.Max(MathF.Sin(a) * 0.13f, 0.001f), y - MathF.Cos(a) * 0.14f);
        }
        b.Lathe(ball, 10, [skin, skin, skin, skin, skin, skin, skin], -1);
    }

    static readonly Memo<(Color Shirt, Color Skin, Color Hair, int Style), Mesh> walkerBodies = new(static k => BuildWalkerBody(k.Shirt, k.Skin, k.Hair, k.Style));
    static readonly Memo<(Color Cloth, Color End, bool Leg), Mesh> limbs = new(static k => BuildLimb(k.Cloth, k.End, k.Leg));

    /// <summary>Where a walking visitor's limbs hang from, in its own frame (feet at the origin, facing -Z).</summary>
    public static readonly Vector3 HipL = new(-0.11f, 0.85f, 0), HipR = new(0.11f, 0.85f, 0), ShoulderL = new(-0.24f, 1.39f, 0), ShoulderR = new(0.24f, 1.39f, 0);

    /// <summary>
    /// A walking visitor's body without its limbs: a rounded body in <paramref name="shirt"/>, a head
    /// with eyes, brows and a smile facing -Z, and hair in <paramref name="hair"/>: short (style 0), a
    /// ponytail (1) or a cap (2). The limbs (<see cref="Limb"/>) hang from <see cref="HipL"/> and the rest.
    /// </summary>
    public static Mesh WalkerBody(Color shirt, Color skin, Color hair, int style) => walkerBodies.Get((shirt, skin, hair, style % 3));

    /// <summary>A leg with its shoe or an arm with its hand, hanging down from its joint at the origin.</summary>
    public static Mesh Limb(Color cloth, Color end, bool leg) => limbs.Get((cloth, end, leg));

    static readonly Memo<(float Chain, Color Seat), Mesh> chairs = new(static k => BuildChair(k.Chain, k.Seat));

    /// <summary>
    /// A swing-carousel chair hanging from its hinge at the origin: two chains at its sides down to a seat
    /// <paramref name="chain"/> below, a seat back and a lap bar, in one mesh (one draw for a turning chair).
    /// The rider sits on the seat's top at (0, -chain - 0.03, 0.12), facing -Z.
    /// </summary>
    public static Mesh Chair(float chain, Color seat) => chairs.Get((chain, seat));

    static Mesh BuildChair(float chain, Color seat)
    {
        var b = new Builder();
        foreach (var x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
            b.Strut(new(x, 0, 0.05f), new(x, -chain, 0.05f), 0.02f, Palette.Iron);
        b.Box(new(0, -chain - 0.1f, 0), new Vector3(0.31f, 0.07f, 0.275f), 0, seat);
        b.Box(new(0, -chain + 0.22f, 0.36f), new Vector3(0.31f, 0.275f, 0.03f), 0, seat);
        b.Strut(new(-0.31f, -chain + 0.16f, -0.16f), new(0.31f, -chain + 0.16f, -0.16f), 0.018f, Palette.Iron);
        return b.Build("Chair");
    }

    static readonly Memo<(float Size, float WarmFrom, float WarmTo), Mesh> lawns = new(static k => BuildLawn(k.Size, k.WarmFrom, k.WarmTo));

    /// <summary>The afternoon light's tint on the lawn: full at the park's fence and beyond, none in the middle.</summary>
    public static readonly Color WarmLight = new(1f, 0.91f, 0.72f);

    /// <summary>
    /// The lawn as the unit plane (1 x 1 in XZ, facing +Y, its texture once across) for a ground
    /// <paramref name="size"/> metres across, on a grid whose vertex colours warm towards the edges: white
    /// within <paramref name="warmFrom"/> metres of the middle (either way), <see cref="WarmLight"/> from
    /// <paramref name="warmTo"/>. Baked in, so the warmer light costs nothing per frame.
    /// </summary>
    public static Mesh Lawn(float size, float warmFrom, float warmTo) => lawns.Get((size, warmFrom, warmTo));

    static Mesh BuildLawn(float size, float warmFrom, float warmTo)
    {
        // Cells of about 6 m: the tint only needs to change smoothly across the park's 60 m.
        var cells = Math.Clamp((int)(size / 6f), 2, 60);
        var n = cells + 1;
        var positions = new Vector3[n * n];
        var colors = new Color[n * n];
        var uvs = new Vector2[n * n];
        var normals = new Vector3[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)cells, v = j / (float)cells;
                var k = j * n + i;
                positions[k] = new Vector3(u - 0.5f, 0, v - 0.5f);
                uvs[k] = new Vector2(u, v);
                normals[k] = Vector3.UnitY;
                var metres = MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) * size;
                var t = MathX.SmoothStep(Math.Clamp((metres - warmFrom) / MathF.Max(warmTo - warmFrom, 1e-3f), 0f, 1f));
                colors[k] = Color.Lerp(Color.White, WarmLight, t);
            }
        var indices = new ushort[cells * cells * 6];
        int w = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                ushort a = (ushort)(j * n + i), b = (ushort)(a + 1), c = (ushort)(a + n + 1), d = (ushort)(a + n);
                indices[w++] = a; indices[w++] = c; indices[w++] = b;
                indices[w++] = a; indices[w++] = d; indices[w++] = c;
            }
        return new Mesh { Name = "Lawn", Vertices = positions, Normals = normals, UVs = uvs, Colors = colors, Indices = indices };
    }

    static readonly Memo<(Color Cloth, bool Tails), Mesh> garments = new(static k => BuildGarment(k.Cloth, k.Tails));

    /// <summary>
    /// Clothes laid on a body drawn as the unit capsule (radius 0.5, poles at y ±1, front +Z), in that
    /// capsule's own space so they share its transform and hug it: overalls (a band at the hips, a bib up the
    /// front and two straps over the shoulders) or coat tails (the back half below the waist, flaring past
    /// the hem). Painted on rather than boxed on, nothing stands off the body when it turns side-on.
    /// </summary>
    public static Mesh Garment(Color cloth, bool tails) => garments.Get((cloth, tails));

    static Mesh BuildGarment(Color cloth, bool tails)
    {
        var b = new Builder();
        const int around = 40, rows = 36;
        // Down the capsule's outline from the top pole: a quarter arc, the straight side, a quarter arc.
        const float arc = MathF.PI / 4f, length = 2f * arc + 1f;
        static (Vector3 P, Vector3 N) At(float phi, float s)
        {
            var h = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            float polar, y;
            if (s < arc) { polar = s / arc * MathF.PI / 2f; y = 0.5f; }
            else if (s > arc + 1f) { polar = MathF.PI / 2f + (s - arc - 1f) / arc * MathF.PI / 2f; y = -0.5f; }
            else { polar = MathF.PI / 2f; y = 0.5f - (s - arc); }
            var n = h * MathF.Sin(polar) + Vector3.UnitY * MathF.Cos(polar);
            // A hair outside the skin, so the cloth always wins the depth test.
            return (n * 0.515f + new Vector3(0, y, 0), n);
        }
        for (int i = 0; i < around; i++)
            for (int j = 0; j < rows; j++)
            {
                float phi0 = MathF.Tau * i / around, phi1 = MathF.Tau * (i + 1) / around;
                float s0 = length * j / rows, s1 = length * (j + 1) / rows;
                var (c, _) = At((phi0 + phi1) / 2f, (s0 + s1) / 2f);
                var front = MathF.Cos((phi0 + phi1) / 2f);
                bool worn = tails
                    ? c.Y < -0.35f && front < -0.2f
                    : c.Y < -0.45f || c.Y < 0.35f && front > 0.62f || MathF.Abs(MathF.Abs(c.X) - 0.24f) < 0.06f && c.Y >= 0.35f;
                if (!worn) continue;
                var (a, na) = At(phi0, s0);
                var (d, nd) = At(phi1, s0);
                var (e, ne) = At(phi1, s1);
                var (f, nf) = At(phi0, s1);
                b.Quad(a, d, e, f, na, nd, ne, nf, cloth);
            }
        if (tails)
        {
            // Below the hem the tails hang free, a little flared, over the back of the legs.
            const int segments = 14;
            for (int i = 0; i < segments; i++)
            {
                float phi0 = MathF.PI * (0.62f + 0.76f * i / segments), phi1 = MathF.PI * (0.62f + 0.76f * (i + 1) / segments);
                Vector3 h0 = new(MathF.Sin(phi0), 0, MathF.Cos(phi0)), h1 = new(MathF.Sin(phi1), 0, MathF.Cos(phi1));
                Vector3 top0 = h0 * 0.49f + new Vector3(0, -0.75f, 0), top1 = h1 * 0.49f + new Vector3(0, -0.75f, 0);
                Vector3 low0 = h0 * 0.56f + new Vector3(0, -1.45f, 0), low1 = h1 * 0.56f + new Vector3(0, -1.45f, 0);
                b.Quad(top0, low0, low1, top1, h0, h0, h1, h1, cloth);
                b.Quad(top1, low1, low0, top0, -h1, -h1, -h0, -h0, cloth);
            }
        }
        return b.Build(tails ? "Tails" : "Overalls");
    }

    static readonly Lazy<Mesh> archeryTarget = new(BuildArcheryTarget);

    /// <summary>
    /// An archery target in one mesh, its face towards -Z at z = -0.03: rings of radius 0.8, 0.7, 0.5, 0.3
    /// and 0.1 (white, ink, sky, red, gold) on a straw-edged boss, and two wooden legs behind it, so a
    /// sliding target is one draw.
    /// </summary>
    public static Mesh ArcheryTarget => archeryTarget.Value;

    static Mesh BuildArcheryTarget()
    {
        var b = new Builder();
        ReadOnlySpan<Color> colours = [Color.White, Palette.Ink, Palette.Sky, Palette.CarnivalRed, Palette.Sunflower];
        ReadOnlySpan<float> radii = [0.8f, 0.7f, 0.5f, 0.3f, 0.1f];
        const int around = 28;
        var face = -Vector3.UnitZ;
        for (int i = 0; i < radii.Length; i++)
        {
            var outer = radii[i];
            var inner = i + 1 < radii.Length ? radii[i + 1] : 0f;
            // Each ring a hair in front of the one it sits on.
            var z = -0.03f - 0.004f * i;
            for (int k = 0; k < around; k++)
            {
                float a0 = MathF.Tau * k / around, a1 = MathF.Tau * (k + 1) / around;
                Vector3 o0 = new(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, z), o1 = new(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, z);
                Vector3 i0 = new(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, z), i1 = new(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, z);
                b.Quad(i0, o0, o1, i1, face, face, face, face, colours[i]);
            }
        }
        // The boss's edge and back, in straw.
        var straw = new Color(0.86f, 0.74f, 0.45f);
        for (int k = 0; k < around; k++)
        {
            float a0 = MathF.Tau * k / around, a1 = MathF.Tau * (k + 1) / around;
            Vector3 d0 = new(MathF.Cos(a0), MathF.Sin(a0), 0), d1 = new(MathF.Cos(a1), MathF.Sin(a1), 0);
            b.Quad(d0 * 0.8f + new Vector3(0, 0, -0.03f), d1 * 0.8f + new Vector3(0, 0, -0.03f), d1 * 0.8f + new Vector3(0, 0, 0.09f), d0 * 0.8f + new Vector3(0, 0, 0.09f), d0, d1, d1, d0, straw);
            b.Quad(Vector3.Zero + new Vector3(0, 0, 0.09f), d0 * 0.8f + new Vector3(0, 0, 0.09f), d1 * 0.8f + new Vector3(0, 0, 0.09f), new Vector3(0, 0, 0.09f), Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, straw);
        }
        foreach (var x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            b.Strut(new(x, 0.0f, 0.12f), new(x, -1.55f, 0.38f), 0.04f, Palette.Timber);
        return b.Build("ArcheryTarget");
    }

    static readonly Memo<(Color Fur, int Kind), Mesh> plushes = new(static k => BuildPlush(k.Fur, k.Kind));

    /// <summary>
    /// A plush prize about 0.36 m tall sitting on its bottom, facing -Z: a teddy (kind 0), a bunny with
    /// long ears (1) or a round chick (2), in <paramref name="fur"/> with a paler muzzle and belly.
    /// </summary>
    public static Mesh Plush(Color fur, int kind) => plushes.Get((fur, kind % 3));

    static Mesh BuildPlush(Color fur, int kind)
    {
        var b = new Builder();
        var pale = Color.Lerp(fur, Color.White, 0.55f);
        var ink = new Color(0.1f, 0.07f, 0.08f);
        Ball(b, new(0, 0.11f, 0), new(0.11f, 0.11f, 0.1f), fur);
        Ball(b, new(0, 0.1f, -0.07f), new(0.07f, 0.075f, 0.04f), pale);
        var head = kind == 2 ? 0.11f : 0.27f;
        if (kind != 2) Ball(b, new(0, head, 0), new(0.09f, 0.085f, 0.085f), fur);
        // Paws and feet.
        foreach (var x in (ReadOnlySpan<float>)[-0.1f, 0.1f])
        {
            Ball(b, new(x, 0.14f, -0.03f), new(0.04f, 0.06f, 0.04f), fur);
            Ball(b, new(x * 0.7f, 0.03f, -0.08f), new(0.045f, 0.03f, 0.05f), pale);
        }
        switch (kind)
        {
            case 0:
                foreach (var x in (ReadOnlySpan<float>)[-0.07f, 0.07f])
                    Ball(b, new(x, head + 0.08f, 0), new(0.035f, 0.035f, 0.02f), fur);
                Ball(b, new(0, head - 0.02f, -0.075f), new(0.04f, 0.03f, 0.025f), pale);
                break;
            case 1:
                foreach (var x in (ReadOnlySpan<float>)[-0.04f, 0.04f])
                    Ball(b, new(x, head + 0.13f, 0), new(0.022f, 0.075f, 0.015f), fur);
                break;
            default:
                // A beak and a tuft on the round body.
                b.Box(new(0, 0.15f, -0.115f), new Vector3(0.025f, 0.015f, 0.02f), 0, Palette.Tangerine);
                Ball(b, new(0, 0.225f, 0), new(0.015f, 0.03f, 0.015f), fur);
                head = 0.17f;
                break;
        }
        var eyesY = kind == 2 ? 0.18f : head + 0.015f;
        var eyesZ = kind == 2 ? -0.095f : -0.075f;
        foreach (var x in (ReadOnlySpan<float>)[-0.032f, 0.032f])
            b.Box(new(x, eyesY, eyesZ), new Vector3(0.012f, 0.014f, 0.008f), 0, ink);
        if (kind == 0) b.Box(new(0, head - 0.01f, -0.1f), new Vector3(0.014f, 0.01f, 0.008f), 0, ink);
        return b.Build("Plush");
    }

    // A squashed ball of rings (ends closed) centred at c with radii r.
    static void Ball(Builder b, Vector3 c, Vector3 r, Color color)
    {
        Span<Vector2> ring = stackalloc Vector2[5];
        for (int i = 0; i < ring.Length; i++)
        {
            var a = MathF.PI * i / (ring.Length - 1);
            ring[i] = new(MathF.Max(MathF.Sin(a), 0.01f), -MathF.Cos(a));
        }
        b.Ellipsoid(c, r, ring, 7, color);
    }

    /// <summary>Several meshes as one, each moved by its own matrix: a shelf of prizes is one draw.</summary>
    public static Mesh Combine(string name, ReadOnlySpan<(Mesh Mesh, Matrix4x4 Place)> parts)
    {
        int vertices = 0, indices = 0;
        foreach (var (mesh, _) in parts) { vertices += mesh.Vertices.Length; indices += mesh.Indices.Length; }
        var colors = new Color[vertices];
        var result = new Mesh
        {
            Name = name,
            Vertices = new Vector3[vertices],
            Normals = new Vector3[vertices],
            Colors = colors,
            UVs = new Vector2[vertices],
            Indices = new ushort[indices],
        };
        int v = 0, n = 0;
        foreach (var (mesh, place) in parts)
        {
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                result.Vertices[v + i] = Vector3.Transform(mesh.Vertices[i], place);
                result.Normals[v + i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], place));
                colors[v + i] = mesh.Colors?[i] ?? Color.White;
            }
            for (int i = 0; i < mesh.Indices.Length; i++) result.Indices[n + i] = (ushort)(mesh.Indices[i] + v);
            v += mesh.Vertices.Length;
            n += mesh.Indices.Length;
        }
        return result;
    }

    static Mesh BuildWalkerBody(Color shirt, Color skin, Color hair, int style)
    {
        var b = new Builder();
        const float hip = 0.85f;
        Span<Vector2> torso = [new(0.001f, hip - 0.05f), new(0.19f, hip - 0.02f), new(0.2f, hip + 0.35f), new(0.17f, hip + 0.55f), new(0.06f, hip + 0.62f)];
        b.Lathe(torso, 10, [shirt, shirt, shirt, shirt], -1);
        // The neck and the head.
        b.Strut(new(0, hip + 0.58f, 0), new(0, hip + 0.7f, 0), 0.045f, skin);
        var head = hip + 0.8f;
        Head(b, head, skin);
        // The face, on the -Z side: eyes with a glint, brows, a nose and a smile.
        var ink = new Color(0.12f, 0.08f, 0.1f);
        foreach (var x in (ReadOnlySpan<float>)[-0.045f, 0.045f])
        {
            b.Box(new(x, head + 0.02f, -0.122f), new Vector3(0.018f, 0.024f, 0.01f), 0, ink);
            b.Box(new(x + 0.006f, head + 0.03f, -0.131f), new Vector3(0.006f, 0.006f, 0.003f), 0, Color.White);
            b.Box(new(x, head + 0.065f, -0.118f), new Vector3(0.028f, 0.007f, 0.01f), 0, (hair * 0.8f).WithAlpha(1f));
        }
        b.Box(new(0, head - 0.005f, -0.134f), new Vector3(0.014f, 0.022f, 0.012f), 0, (skin * 0.9f).WithAlpha(1f));
        b.Box(new(0, head - 0.055f, -0.122f), new Vector3(0.035f, 0.009f, 0.01f), 0, new Color(0.72f, 0.22f, 0.24f));
        // Hair: a cap over the crown and the back of the head, clear of the face.
        Span<Vector2> crown = stackalloc Vector2[5];
        for (int i = 0; i < crown.Length; i++)
        {
            var a = MathF.PI * 0.42f * i / (crown.Length - 1);
            crown[i] = new(MathF.Max(MathF.Sin(a) * 0.145f, 0.001f), head + 0.01f + MathF.Cos(a) * 0.145f);
        }
        crown.Reverse();
        b.Lathe(crown, 10, [hair, hair, hair, hair], -1);
        b.Box(new(0, head - 0.01f, 0.07f), new Vector3(0.12f, 0.09f, 0.06f), 0, hair);
        if (style == 1)
            b.Strut(new(0, head + 0.02f, 0.13f), new(0, head - 0.2f, 0.17f), 0.045f, hair);
        else if (style == 2)
        {
            // A cap in the shirt's colour with its peak to the front.
            Span<Vector2> cap = [new(0.001f, head + 0.17f), new(0.1f, head + 0.155f), new(0.15f, head + 0.08f), new(0.152f, head + 0.06f)];
            cap.Reverse();
            b.Lathe(cap, 10, [shirt, shirt, shirt], -1);
            b.Box(new(0, head + 0.065f, -0.17f), new Vector3(0.1f, 0.012f, 0.06f), 0, shirt);
        }
        return b.Build("Visitor");
    }

    static Mesh BuildLimb(Color cloth, Color end, bool leg)
    {
        var b = new Builder();
        if (leg)
        {
            b.Strut(new(0, 0, 0), new(0, -0.8f, 0), 0.075f, cloth);
            b.Box(new(0, -0.8f, -0.04f), new Vector3(0.07f, 0.04f, 0.12f), 0, end);
        }
        else
        {
            b.Strut(new(0, 0, 0), new(0, -0.52f, 0.01f), 0.05f, cloth);
            b.Box(new(0, -0.58f, 0.01f), new Vector3(0.045f, 0.06f, 0.04f), 0, end);
        }
        return b.Build(leg ? "Leg" : "Arm");
    }

    /// <summary>
    /// A line of pennants hanging from a sagging cord along +X, <paramref name="length"/> long, its ends at
    /// the origin and (length, 0, 0); carnival colours in turn.
    /// </summary>
    public static Mesh Bunting(float length, float sag, int flags) => buntings.Get((length, sag, flags));

    static Mesh BuildBunting(float length, float sag, int flags)
    {
        var b = new Builder();
        Color[] colors = [Palette.CarnivalRed, Palette.Sunflower, Palette.Sky, Palette.Mint, Palette.Bubblegum, Palette.Tangerine];
        float Y(float x) { var f = x / length; return -sag * 4f * f * (1f - f); }
        var width = length / flags * 0.8f;
        for (int i = 0; i < flags; i++)
        {
            var x0 = (i + 0.1f) * length / flags;
            var x1 = x0 + width;
            var tip = new Vector3((x0 + x1) / 2, Y((x0 + x1) / 2) - 0.34f, 0);
            Vector3 a = new(x0, Y(x0), 0), c = new(x1, Y(x1), 0);
            var color = colors[i % colors.Length];
            // Built meshes are drawn from both sides, so one face serves either side of the path.
            b.Quad(a, c, tip, tip, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, color);
        }
        // The cord.
        const int lengths = 8;
        for (int i = 0; i < lengths; i++)
        {
            float xa = length * i / lengths, xb = length * (i + 1) / lengths;
            b.Strut(new(xa, Y(xa), 0), new(xb, Y(xb), 0), 0.012f, Palette.Iron);
        }
        return b.Build("Bunting");
    }

    /// <summary>
    /// A big tea cup on its saucer, foot at the origin, about 1.9 m across and 1 m tall: the body in
    /// <paramref name="body"/>, a striped band below the rim, a cream inside and a handle on +X.
    /// </summary>
    public static Mesh TeaCup(Color body, Color stripe) => cups.Get((body, stripe));

    static Mesh BuildTeaCup(Color body, Color stripe)
    {
        var b = new Builder();
        var inside = new Color(0.99f, 0.97f, 0.92f);
        var foot = (body * 0.8f).WithAlpha(1f);
        // The saucer: its rolled edge, then its top towards the middle.
        b.Lathe([new(1.05f, 0.0f), new(1.2f, 0.1f), new(1.05f, 0.12f), new(0f, 0.08f)], 20, [stripe, Palette.Cream, Palette.Cream], stripedBand: -1);
        // The cup, outside up to the rim, over the lip, down the inside to the floor.
        b.Lathe([
            new(0.5f, 0.08f), new(0.6f, 0.18f), new(0.55f, 0.26f), new(0.78f, 0.5f), new(0.9f, 0.74f),
            new(0.96f, 0.98f), new(0.88f, 1.04f), new(0.82f, 0.94f), new(0.7f, 0.5f), new(0f, 0.38f),
        ], 20, [foot, foot, body, body, stripe, Palette.Cream, inside, inside, inside], stripedBand: 4, stripeB: Palette.Cream);
        b.Handle(new(0.95f, 0.62f, 0), 0.24f, 0.065f, body);
        return b.Build("TeaCup");
    }

    /// <summary>The tea cups' turning floor: a disc of rings with a scalloped, striped skirt.</summary>
    public static Mesh Turntable(float radius, Color skirt, Color rings) => turntables.Get((radius, skirt, rings));

    static Mesh BuildTurntable(float radius, Color skirt, Color rings)
    {
        var b = new Builder();
        const float height = 0.3f;
        b.Lathe([new(radius, 0), new(radius, height), new(radius * 0.72f, height), new(radius * 0.42f, height), new(0, height)],
            24, [skirt, Palette.Cream, rings, Palette.Cream], stripedBand: 0, stripeB: Palette.Cream);
        // Scallops hang from the edge, every other one in the skirt colour.
        for (int i = 0; i < 24; i++)
        {
            var a = 2f * MathF.PI * (i + 0.5f) / 24;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Box(dir * (radius + 0.02f) + new Vector3(0, height * 0.82f, 0), new(0.05f, 0.07f, radius * MathF.PI / 24 * 0.8f), a, i % 2 == 0 ? skirt : Palette.Sunflower);
        }
        return b.Build("Turntable");
    }

    /// <summary>
    /// A swing boat hanging from its pivot at the origin, <paramref name="arm"/> metres below, the hull
    /// along X with curled bow and stern, striped along its sides; arms and seats are in the mesh too.
    /// </summary>
    public static Mesh SwingBoat(float arm, Color hull, Color stripe) => boats.Get((arm, hull, stripe));

    static Mesh BuildSwingBoat(float arm, Color hull, Color stripe)
    {
        var b = new Builder();
        const float halfLength = 1.9f, halfWidth = 0.75f, depth = 0.7f;
        var gunwale = -arm + 0.35f;
        b.Hull(halfLength, halfWidth, depth, gunwale, hull, stripe);
        var iron = Palette.Iron;
        // Two pairs of arms in a V from the pivot to the boat's ends, across both sides.
        foreach (var z in (ReadOnlySpan<float>)[-halfWidth * 0.8f, halfWidth * 0.8f])
            foreach (var x in (ReadOnlySpan<float>)[-1.1f, 1.1f])
                b.Strut(new(0, 0, z), new(x, gunwale + 0.05f, z), 0.05f, iron);
        b.Strut(new(-1.1f, gunwale + 0.05f, -halfWidth * 0.8f), new(-1.1f, gunwale + 0.05f, halfWidth * 0.8f), 0.05f, iron);
        b.Strut(new(1.1f, gunwale + 0.05f, -halfWidth * 0.8f), new(1.1f, gunwale + 0.05f, halfWidth * 0.8f), 0.05f, iron);
        // Benches facing each other across the middle.
        var wood = Palette.Timber;
        b.Box(new(-0.8f, gunwale - 0.25f, 0), new(0.2f, 0.04f, halfWidth * 0.8f), 0, wood);
        b.Box(new(0.8f, gunwale - 0.25f, 0), new(0.2f, 0.04f, halfWidth * 0.8f), 0, wood);
        return b.Build("SwingBoat");
    }

    /// <summary>Quads with their own four corners each, so bands and stripes keep hard colour edges.</summary>
    sealed class Builder
    {
        readonly List<Vector3> positions = [];
        readonly List<Vector3> normals = [];
        readonly List<Color> colors = [];
        readonly List<ushort> indices = [];

        /// <summary>
        /// A quad a-b-c-d. The renderer lights a face by its winding (the front turns anticlockwise round its
        /// normal), so each triangle is wound to face its vertex normals, whichever way round the corners came.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, Color color)
        {
            var first = (ushort)positions.Count;
            positions.Add(a); positions.Add(b); positions.Add(c); positions.Add(d);
            normals.Add(na); normals.Add(nb); normals.Add(nc); normals.Add(nd);
            for (int i = 0; i < 4; i++) colors.Add(color);
            Triangle(first, 0, 1, 2);
            Triangle(first, 0, 2, 3);
        }

        void Triangle(ushort first, int i, int j, int k)
        {
            Vector3 a = positions[first + i], b = positions[first + j], c = positions[first + k];
            var n = normals[first + i] + normals[first + j] + normals[first + k];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f) (j, k) = (k, j);
            indices.Add((ushort)(first + i)); indices.Add((ushort)(first + j)); indices.Add((ushort)(first + k));
        }

        void Flat(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
        {
            var n = Vector3.Cross(b - a, d - a);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : outward;
            if (Vector3.Dot(n, outward) < 0) n = -n;
            Quad(a, b, c, d, n, n, n, n, color);
        }

        /// <summary>
        /// Turns a profile of (radius, height) points about Y. Each span between two points is a band in
        /// its colour; the band <paramref name="stripedBand"/> alternates with <paramref name="stripeB"/>
        /// segment by segment. Normals face the right-hand side of the profile's direction.
        /// </summary>
        public void Lathe(ReadOnlySpan<Vector2> profile, int segments, ReadOnlySpan<Color> bands, int stripedBand, Color stripeB = default)
        {
            for (int p = 0; p + 1 < profile.Length; p++)
            {
                Vector2 p0 = profile[p], p1 = profile[p + 1];
                var d = p1 - p0;
                var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
                for (int s = 0; s < segments; s++)
                {
                    float a0 = 2f * MathF.PI * s / segments, a1 = 2f * MathF.PI * (s + 1) / segments;
                    Vector3 r0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), r1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
                    var color = p == stripedBand && s % 2 == 1 ? stripeB : bands[p];
                    Vector3 n0 = r0 * n2.X + new Vector3(0, n2.Y, 0), n1 = r1 * n2.X + new Vector3(0, n2.Y, 0);
                    Quad(r0 * p0.X + new Vector3(0, p0.Y, 0), r1 * p0.X + new Vector3(0, p0.Y, 0),
                         r1 * p1.X + new Vector3(0, p1.Y, 0), r0 * p1.X + new Vector3(0, p1.Y, 0), n0, n1, n1, n0, color);
                }
            }
        }

        /// <summary>A profile of (radius, height) on the unit ball turned about Y, scaled by <paramref name="r"/> and moved to <paramref name="c"/>.</summary>
        public void Ellipsoid(Vector3 c, Vector3 r, ReadOnlySpan<Vector2> profile, int segments, Color color)
        {
            for (int p = 0; p + 1 < profile.Length; p++)
            {
                Vector2 p0 = profile[p], p1 = profile[p + 1];
                for (int s = 0; s < segments; s++)
                {
                    float a0 = 2f * MathF.PI * s / segments, a1 = 2f * MathF.PI * (s + 1) / segments;
                    Vector3 U(Vector2 q, float a) => new(MathF.Cos(a) * q.X, q.Y, MathF.Sin(a) * q.X);
                    Vector3 u00 = U(p0, a0), u01 = U(p0, a1), u11 = U(p1, a1), u10 = U(p1, a0);
                    // On a ball the normal is the unit point, squashed the other way.
                    Vector3 N(Vector3 u) => Vector3.Normalize(new Vector3(u.X / r.X, u.Y / r.Y, u.Z / r.Z));
                    Quad(c + u00 * r, c + u01 * r, c + u11 * r, c + u10 * r, N(u00), N(u01), N(u11), N(u10), color);
                }
            }
        }

        /// <summary>A cup handle: a ring of tube in the XY plane around <paramref name="centre"/>, its inner third hidden in the cup.</summary>
        public void Handle(Vector3 centre, float ring, float tube, Color color)
        {
            const int around = 10, across = 6;
            const float from = -0.62f * MathF.PI, to = 0.62f * MathF.PI;
            Vector3 Point(float u, float v, out Vector3 n)
            {
                var spine = new Vector3(MathF.Cos(u), MathF.Sin(u), 0);
                n = spine * MathF.Cos(v) + new Vector3(0, 0, MathF.Sin(v));
                return centre + spine * ring + n * tube;
            }
            for (int i = 0; i < around; i++)
                for (int j = 0; j < across; j++)
                {
                    float u0 = from + (to - from) * i / around, u1 = from + (to - from) * (i + 1) / around;
                    float v0 = 2f * MathF.PI * j / across, v1 = 2f * MathF.PI * (j + 1) / across;
                    var a = Point(u0, v0, out var na); var b = Point(u1, v0, out var nb);
                    var c = Point(u1, v1, out var nc); var d = Point(u0, v1, out var nd);
                    Quad(a, b, c, d, na, nb, nc, nd, color);
                }
        }

        /// <summary>A box of half size <paramref name="half"/> turned to the lathe's angle <paramref name="yaw"/> (radians).</summary>
        public void Box(Vector3 centre, Vector3 half, float yaw, Color color)
        {
            // Local X runs along the lathe's radius at this angle, local Z along its tangent.
            Vector3 x = new(MathF.Cos(yaw), 0, MathF.Sin(yaw)), y = Vector3.UnitY, z = new(-MathF.Sin(yaw), 0, MathF.Cos(yaw));
            Box(centre, x * half.X, y * half.Y, z * half.Z, color);
        }

        /// <summary>A square bar of half width <paramref name="half"/> from one point to another.</summary>
        public void Strut(Vector3 from, Vector3 to, float half, Color color)
        {
            var along = (to - from) * 0.5f;
            var dir = Vector3.Normalize(along);
            var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX)) * half;
            var up = Vector3.Normalize(Vector3.Cross(side, dir)) * half;
            Box((from + to) * 0.5f, along, side, up, color);
        }

        void Box(Vector3 c, Vector3 x, Vector3 y, Vector3 z, Color color)
        {
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Flat(c + s * x - y - z, c + s * x + y - z, c + s * x + y + z, c + s * x - y + z, s * x, color);
                Flat(c + s * y - x - z, c + s * y + x - z, c + s * y + x + z, c + s * y - x + z, s * y, color);
                Flat(c + s * z - x - y, c + s * z + x - y, c + s * z + x + y, c + s * z - x + y, s * z, color);
            }
        }

        /// <summary>
        /// A boat hull along X: a half-round section that narrows to a point at bow and stern, where its top
        /// edge curls up. Painted in bands along the sides: a stripe under the gunwale, the hull colour below.
        /// </summary>
        public void Hull(float halfLength, float halfWidth, float depth, float gunwale, Color hull, Color stripe)
        {
            const int along = 14, around = 8;
            Vector3 Point(int i, int j)
            {
                var u = -1f + 2f * i / along;
                var v = MathF.PI * j / around; // 0 and π are the two gunwales, π/2 the keel
                var width = halfWidth * MathF.Pow(MathF.Max(0f, 1f - u * u), 0.45f);
                var top = gunwale + 0.45f * u * u * u * u;
                var keel = depth * MathF.Pow(MathF.Max(0f, 1f - u * u), 0.3f);
                return new Vector3(halfLength * u, top - keel * MathF.Sin(v), width * MathF.Cos(v));
            }
            var middle = new Vector3(0, gunwale, 0);
            for (int i = 0; i < along; i++)
                for (int j = 0; j < around; j++)
                {
                    var band = MathF.Min(j, around - 1 - j);
                    var color = band == 0 ? Palette.Cream : band == 1 ? stripe : hull;
                    Vector3 a = Point(i, j), b = Point(i + 1, j), c = Point(i + 1, j + 1), d = Point(i, j + 1);
                    Flat(a, b, c, d, (a + c) * 0.5f - middle, color);
                }
        }

        public Mesh Build(string name) => new()
        {
            Name = name,
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            UVs = new Vector2[positions.Count],
            Indices = indices.ToArray(),
        };
    }
}
