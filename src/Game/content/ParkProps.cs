using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// The park's furniture, each built from a handful of lit primitives under one named root.
/// Positions are the object's foot point on the ground; headings are yaw degrees (see <see cref="Facing"/>).
/// Solid props carry box colliders on their root so the walker bumps into them.
/// </summary>
public static class ParkProps
{
    // Stall proportions (metres): the front (counter side) faces the root's forward, -Z.
    const float BoothWidth = 4f, BoothDepth = 3f, WallHeight = 2.6f;

    /// <summary>
    /// A market stall: striped walls, a counter, a sloping striped canopy with a scalloped valance,
    /// a name board on top and a glowing pad in front, named "Pad", where the player steps up.
    /// </summary>
    public static GameObject Booth(string name, string sign, Vector3 position, float facing, Color stripeA, Color stripeB, Transform? parent = null)
    {
        var booth = Root(name, position, facing, parent);
        var t = booth.Transform;
        var walls = ProceduralTextures.Stripes(stripeA, Palette.Cream, 3);
        var awning = ProceduralTextures.Stripes(stripeA, stripeB, 4);
        var wood = ProceduralTextures.Wood(Palette.Timber);
        const float front = -BoothDepth / 2f;

        Part(t, "Floor", MeshKind.Cube, new(0, 0.05f, 0), new(BoothWidth, 0.1f, BoothDepth), Palette.Timber, wood);
        Part(t, "Back", MeshKind.Cube, new(0, WallHeight / 2, BoothDepth / 2 - 0.08f), new(BoothWidth, WallHeight, 0.16f), Color.White, walls);
        Part(t, "Left", MeshKind.Cube, new(-BoothWidth / 2 + 0.08f, WallHeight / 2, 0), new(0.16f, WallHeight, BoothDepth), Color.White, walls);
        Part(t, "Right", MeshKind.Cube, new(BoothWidth / 2 - 0.08f, WallHeight / 2, 0), new(0.16f, WallHeight, BoothDepth), Color.White, walls);
        Part(t, "Counter", MeshKind.Cube, new(0, 0.55f, front + 0.3f), new(BoothWidth - 0.32f, 1.1f, 0.5f), Color.White, ProceduralTextures.Stripes(stripeB, Palette.Cream, 4));
        Part(t, "CounterTop", MeshKind.Cube, new(0, 1.14f, front + 0.28f), new(BoothWidth - 0.1f, 0.08f, 0.66f), Palette.Timber, wood);

        // Canopy slopes down towards the front; the valance hangs from its front edge.
        Part(t, "Canopy", MeshKind.Cube, new(0, WallHeight + 0.2f, -0.25f), new(BoothWidth + 0.6f, 0.12f, BoothDepth + 0.9f), Color.White, awning, new(-9f, 0, 0));
        var valanceZ = front - 0.68f;
        Part(t, "Valance", MeshKind.Cube, new(0, WallHeight - 0.02f, valanceZ), new(BoothWidth + 0.6f, 0.36f, 0.06f), Color.White, awning);
        const int scallops = 5;
        var step = (BoothWidth + 0.6f) / scallops;
        for (int i = 0; i < scallops; i++)
        {
            var x = -(BoothWidth + 0.6f) / 2 + step * (i + 0.5f);
            Part(t, "Scallop", MeshKind.Sphere, new(x, WallHeight - 0.2f, valanceZ), new(step, 0.34f, 0.06f), i % 2 == 0 ? stripeA : stripeB);
        }

        // Name board above the canopy, lettered on its front.
        const float boardWidth = BoothWidth - 0.2f, boardHeight = 0.72f;
        var boardY = WallHeight + 0.95f;
        var boardZ = front - 0.2f;
        Part(t, "SignBoard", MeshKind.Cube, new(0, boardY, boardZ + 0.05f), new(boardWidth + 0.16f, boardHeight + 0.16f, 0.08f), stripeA);
        var face = Part(t, "Sign", MeshKind.Plane, new(0, boardY, boardZ), new(boardWidth, 1f, boardHeight), Color.White,
            SignPainter.Paint(sign, Palette.Cream, Palette.Ink, stripeB, boardWidth / boardHeight), TowardsFront);
        face.Unlit = true;
        Part(t, "SignPostL", MeshKind.Cylinder, new(-boardWidth / 2 + 0.3f, WallHeight + 0.45f, boardZ + 0.1f), new(0.07f, 0.5f, 0.07f), Palette.Iron);
        Part(t, "SignPostR", MeshKind.Cylinder, new(boardWidth / 2 - 0.3f, WallHeight + 0.45f, boardZ + 0.1f), new(0.07f, 0.5f, 0.07f), Palette.Iron);

        // The stall is one solid block; the pad in front is a trigger for the booth's prompt.
        booth.AddComponent(new BoxCollider { Size = new(BoothWidth, WallHeight + 0.4f, BoothDepth), Center = new(0, (WallHeight + 0.4f) / 2, 0) });
        var pad = new GameObject("Pad", t);
        pad.Transform.LocalPosition = new(0, 0.02f, front - 1.4f);
        Part(pad.Transform, "Glow", MeshKind.Cylinder, Vector3.Zero, new(1.6f, 0.03f, 1.6f), Palette.Sunflower.WithAlpha(0.9f)).Unlit = true;
        pad.AddComponent(new BoxCollider { Size = new(1.6f, 2f, 1.6f), Center = new(0, 1f, 0), IsTrigger = true });
        return booth;
    }

    /// <summary>Balloons pinned to the back wall of a stall.</summary>
    public static void BalloonWall(GameObject booth)
    {
        Color[] colors = [Palette.CarnivalRed, Palette.Sky, Palette.Sunflower, Palette.Mint, Palette.Bubblegum, Palette.Grape, Palette.Tangerine];
        for (int i = 0; i < colors.Length; i++)
        {
            var x = -1.5f + i * 0.5f;
            var y = 1.5f + (i % 2) * 0.45f;
            Part(booth.Transform, "Balloon", MeshKind.Sphere, new(x, y, BoothDepth / 2 - 0.32f), new(0.4f, 0.48f, 0.4f), colors[i]);
        }
    }

    /// <summary>A board of holes with beavers peeking out, behind the counter.</summary>
    public static void BeaverBoard(GameObject booth)
    {
        var t = booth.Transform;
        Part(t, "Board", MeshKind.Cube, new(0, 1.0f, 0.2f), new(2.6f, 0.12f, 1.4f), Palette.Mint);
        for (int i = 0; i < 3; i++)
        {
            var x = -0.8f + i * 0.8f;
            Part(t, "Hole", MeshKind.Cylinder, new(x, 1.07f, 0.2f), new(0.42f, 0.02f, 0.42f), Palette.Ink);
            if (i != 1) Part(t, "Beaver", MeshKind.Capsule, new(x, 1.25f, 0.2f), new(0.3f, 0.18f, 0.3f), new Color(0.55f, 0.36f, 0.22f));
        }
        Part(t, "Mallet", MeshKind.Cylinder, new(1.3f, 1.3f, -1.25f), new(0.26f, 0.36f, 0.26f), Palette.CarnivalRed, euler: new(0, 0, 90f));
    }

    /// <summary>Ring targets on stands at the back of the stall.</summary>
    public static void ArcheryTargets(GameObject booth)
    {
        var rings = ProceduralTextures.Rings([Color.White, Palette.Ink, Palette.Sky, Palette.CarnivalRed, Palette.Sunflower]);
        for (int i = 0; i < 3; i++)
        {
            var x = -1.2f + i * 1.2f;
            var size = 0.9f - i * 0.15f;
            Part(booth.Transform, "Target", MeshKind.Cylinder, new(x, 1.75f, BoothDepth / 2 - 0.3f), new(size, 0.08f, size), Color.White, rings, new(90f, 0, 0));
        }
        Part(booth.Transform, "HayBale", MeshKind.Cube, new(0, 0.55f, BoothDepth / 2 - 0.55f), new(3.2f, 0.9f, 0.5f), new Color(0.93f, 0.80f, 0.42f));
    }

    /// <summary>A row of tin ducks and a bullseye for the gallery.</summary>
    public static void GalleryTargets(GameObject booth)
    {
        var t = booth.Transform;
        Part(t, "Rail", MeshKind.Cube, new(0, 1.35f, 0.6f), new(3.4f, 0.1f, 0.12f), Palette.Brass);
        for (int i = 0; i < 5; i++)
        {
            var x = -1.4f + i * 0.7f;
            Part(t, "Duck", MeshKind.Sphere, new(x, 1.55f, 0.6f), new(0.3f, 0.3f, 0.18f), i % 2 == 0 ? Palette.Sunflower : Palette.Tangerine);
        }
        var rings = ProceduralTextures.Rings([Color.White, Palette.CarnivalRed, Color.White, Palette.CarnivalRed]);
        Part(t, "Bullseye", MeshKind.Cylinder, new(0, 2.05f, BoothDepth / 2 - 0.22f), new(0.8f, 0.06f, 0.8f), Color.White, rings, new(90f, 0, 0));
    }

    /// <summary>A swing carousel: a striped pole, a turning top with a striped roof, and chairs on chains that fly out.</summary>
    public static GameObject SwingCarousel(string name, Vector3 position, int chairs = 10, float degreesPerSecond = 40f, Transform? parent = null)
    {
        var ride = Root(name, position, 0, parent);
        var t = ride.Transform;
        const float topHeight = 6.2f, rimRadius = 3.4f, chainLength = 2.6f, swingOut = 24f;

        Part(t, "Platform", MeshKind.Cylinder, new(0, 0.15f, 0), new(4.2f, 0.3f, 4.2f), Palette.Cream, ProceduralTextures.Wood(new Color(0.86f, 0.74f, 0.56f)));
        Part(t, "Pole", MeshKind.Cylinder, new(0, topHeight / 2, 0), new(0.5f, topHeight, 0.5f), Color.White, ProceduralTextures.Stripes(Palette.CarnivalRed, Palette.Cream, 2));

        var top = new GameObject("Top", t);
        top.Transform.LocalPosition = new(0, topHeight, 0);
        top.AddComponent(new Spin { DegreesPerSecond = degreesPerSecond });
        var tt = top.Transform;
        Part(tt, "Rim", MeshKind.Cylinder, Vector3.Zero, new(rimRadius * 2 + 0.3f, 0.35f, rimRadius * 2 + 0.3f), Palette.Cream);
        Part(tt, "Band", MeshKind.Cylinder, new(0, 0.05f, 0), new(rimRadius * 2 + 0.36f, 0.14f, rimRadius * 2 + 0.36f), Palette.CarnivalRed);
        // Seen from below the top is its lining: keep it bright rather than a shaded grey.
        Part(tt, "Lining", MeshKind.Cylinder, new(0, -0.18f, 0), new(rimRadius * 2 + 0.1f, 0.02f, rimRadius * 2 + 0.1f), new Color(0.98f, 0.90f, 0.72f)).Unlit = true;
        const int rimBulbs = 16;
        for (int i = 0; i < rimBulbs; i++)
        {
            var a = MathX.Rad(360f / rimBulbs * (i + 0.5f));
            var at = new Vector3(MathF.Cos(a) * (rimRadius + 0.2f), -0.12f, MathF.Sin(a) * (rimRadius + 0.2f));
            Part(tt, "Bulb", MeshKind.Sphere, at, new(0.14f, 0.14f, 0.14f), i % 2 == 0 ? Palette.Bulb : Palette.Sunflower).Unlit = true;
        }
        Part(tt, "Roof", MeshKind.Cone, new(0, 1.0f, 0), new(rimRadius * 2 + 0.6f, 1.8f, rimRadius * 2 + 0.6f), Color.White, ProceduralTextures.Stripes(Palette.CarnivalRed, Palette.Cream, 8));
        Part(tt, "Finial", MeshKind.Sphere, new(0, 2.05f, 0), new(0.45f, 0.45f, 0.45f), Palette.Brass);

        Color[] seats = [Palette.Sky, Palette.Mint, Palette.Grape, Palette.Tangerine, Palette.Bubblegum];
        for (int i = 0; i < chairs; i++)
        {
            // Each chair hangs from a hinge on the rim, tilted outwards as if flung by the turn.
            var hinge = new GameObject("Chair", tt);
            var angle = 360f / chairs * i;
            hinge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(angle));
            var swing = new GameObject("Swing", hinge.Transform);
            swing.Transform.LocalPosition = new(rimRadius - 0.2f, -0.15f, 0);
            swing.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathX.Rad(swingOut));
            Part(swing.Transform, "Chain", MeshKind.Cylinder, new(0, -chainLength / 2, 0), new(0.05f, chainLength, 0.05f), Palette.Iron);
            Part(swing.Transform, "Seat", MeshKind.Cube, new(0, -chainLength - 0.1f, 0), new(0.55f, 0.14f, 0.55f), seats[i % seats.Length]);
        }

        // Only the middle is solid: the chairs fly over the walker's head at the rim.
        ride.AddComponent(new BoxCollider { Size = new(4.2f, 0.6f, 4.2f), Center = new(0, 0.3f, 0) });
        ride.AddComponent(new BoxCollider { Size = new(0.6f, topHeight, 0.6f), Center = new(0, topHeight / 2, 0) });
        return ride;
    }

    /// <summary>
    /// Tea cups: a round plinth with a striped teapot in the middle, a turntable turning around it, and big
    /// pastel cups on the turntable that each spin on their own the other way. A low rail rings the ride.
    /// </summary>
    public static GameObject TeaCups(string name, Vector3 position, float degreesPerSecond = 16f, Transform? parent = null)
    {
        var ride = Root(name, position, 0, parent);
        var t = ride.Transform;
        const float tableRadius = 4.2f, cupRing = 2.7f, railRadius = 5.3f, plinth = 0.2f;

        Part(t, "Plinth", MeshKind.Cylinder, new(0, plinth / 2, 0), new(tableRadius * 2 + 0.8f, plinth, tableRadius * 2 + 0.8f), Palette.Cream, ProceduralTextures.Wood(new Color(0.86f, 0.74f, 0.56f)));

        var table = new GameObject("Turntable", t);
        table.Transform.LocalPosition = new(0, plinth, 0);
        table.AddComponent(new Spin { DegreesPerSecond = degreesPerSecond });
        Shape(table.Transform, ProceduralMeshes.Turntable(tableRadius, Palette.PastelPink, Palette.PastelMint));

        // Each cup is one mesh on its own turning parent, so a cup costs a single draw.
        Color[] cups = [Palette.PastelPink, Palette.PastelMint, Palette.PastelLilac, Palette.PastelLemon, Palette.PastelBlue];
        Color[] stripes = [Palette.Bubblegum, Palette.Mint, Palette.Grape, Palette.Tangerine, Palette.Sky];
        for (int i = 0; i < cups.Length; i++)
        {
            var a = MathX.Rad(360f / cups.Length * i);
            var cup = new GameObject("Cup", table.Transform);
            cup.Transform.LocalPosition = new(MathF.Cos(a) * cupRing, 0.3f, MathF.Sin(a) * cupRing);
            cup.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * 1.7f);
            cup.AddComponent(new Spin { DegreesPerSecond = -(55f + 12f * i) });
            Shape(cup.Transform, ProceduralMeshes.TeaCup(cups[i], stripes[i]));
        }

        // The teapot in the middle stands still on a pedestal through the turntable.
        var pot = ProceduralTextures.Stripes(Palette.PastelPink, Palette.Cream, 6);
        Part(t, "Pedestal", MeshKind.Cylinder, new(0, 0.45f, 0), new(1.3f, 0.5f, 1.3f), Palette.PastelLilac);
        Part(t, "Pot", MeshKind.Sphere, new(0, 1.5f, 0), new(2.1f, 1.7f, 2.1f), Color.White, pot);
        Part(t, "Lid", MeshKind.Cone, new(0, 2.55f, 0), new(1.1f, 0.6f, 1.1f), Palette.PastelLilac);
        Part(t, "Knob", MeshKind.Sphere, new(0, 2.95f, 0), new(0.3f, 0.3f, 0.3f), Palette.Brass);
        Part(t, "Spout", MeshKind.Cylinder, new(1.15f, 1.75f, 0), new(0.22f, 1.1f, 0.22f), Palette.PastelPink, euler: new(0, 0, -50f));
        Part(t, "Handle", MeshKind.Torus, new(-1.0f, 1.55f, 0), new(0.9f, 0.9f, 0.9f), Palette.PastelLilac, euler: new(90f, 0, 0));

        // A low rail all round, posts and bars merged with the rest of the still park.
        const int posts = 20;
        for (int i = 0; i < posts; i++)
        {
            float a0 = MathX.Rad(360f / posts * i), a1 = MathX.Rad(360f / posts * (i + 1));
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * railRadius;
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * railRadius;
            Part(t, "Post", MeshKind.Cylinder, p0 + new Vector3(0, 0.5f, 0), new(0.12f, 1f, 0.12f), Palette.FencePaint);
            Part(t, "Knob", MeshKind.Sphere, p0 + new Vector3(0, 1.02f, 0), new(0.18f, 0.18f, 0.18f), i % 2 == 0 ? Palette.PastelPink : Palette.PastelBlue);
            Bar(t, p0 + new Vector3(0, 0.9f, 0), p1 + new Vector3(0, 0.9f, 0), 0.07f, Palette.PastelLilac);
            Bar(t, p0 + new Vector3(0, 0.45f, 0), p1 + new Vector3(0, 0.45f, 0), 0.05f, Palette.FencePaint);
        }

        // The rail is the ride's wall: an upright capsule as wide as the ring keeps the walker outside it.
        ride.AddComponent(new CapsuleCollider { Radius = railRadius, Height = railRadius * 2 + 2.4f, Center = new(0, 1.2f, 0) });
        return ride;
    }

    /// <summary>
    /// A swing boat: a striped A-frame at each end of a high beam, the boat hung from the beam swinging to and
    /// fro across it, over a fenced deck. The beam runs along the root's forward axis, so the boat is seen
    /// in profile from in front of the ride. <paramref name="phase"/> puts neighbouring boats out of step.
    /// </summary>
    public static GameObject SwingBoat(string name, Vector3 position, float facing, Color hull, Color stripe,
        float phase = 0f, float amplitude = 42f, float period = 3.8f, Transform? parent = null)
    {
        var ride = Root(name, position, facing, parent);
        var t = ride.Transform;
        const float pivot = 4.6f, arm = 3.4f, spread = 1.9f, beamHalf = 1.5f, frameZ = 1.3f;
        const float deckHalfX = 4.2f, deckHalfZ = 1.7f;

        Part(t, "Deck", MeshKind.Cube, new(0, 0.08f, 0), new(deckHalfX * 2, 0.16f, deckHalfZ * 2), Palette.Timber, ProceduralTextures.Wood(Palette.Timber));
        var striped = ProceduralTextures.Stripes(stripe, Palette.Cream, 2);
        var leg = MathF.Sqrt(spread * spread + pivot * pivot);
        var lean = MathF.Atan2(spread, pivot) * 180f / MathF.PI;
        foreach (var z in (ReadOnlySpan<float>)[-frameZ, frameZ])
        {
            Part(t, "Leg", MeshKind.Cylinder, new(spread / 2, pivot / 2, z), new(0.2f, leg, 0.2f), Color.White, striped, new(0, 0, lean));
            Part(t, "Leg", MeshKind.Cylinder, new(-spread / 2, pivot / 2, z), new(0.2f, leg, 0.2f), Color.White, striped, new(0, 0, -lean));
            Part(t, "Brace", MeshKind.Cube, new(0, 1.4f, z), new(spread * 1.4f, 0.12f, 0.12f), Palette.Iron);
            Part(t, "Finial", MeshKind.Sphere, new(0, pivot + 0.25f, z), new(0.32f, 0.32f, 0.32f), Palette.Brass);
            Part(t, "Pennant", MeshKind.Cone, new(0, pivot + 0.75f, z), new(0.3f, 0.7f, 0.06f), hull);
        }
        Part(t, "Beam", MeshKind.Cylinder, new(0, pivot, 0), new(0.24f, beamHalf * 2 + 0.2f, 0.24f), Palette.Iron, euler: new(90f, 0, 0));

        // A fence round the deck; its long sides are out of the boat's way at the ends of the beam.
        Vector3[] corners = [new(-deckHalfX, 0, -deckHalfZ), new(deckHalfX, 0, -deckHalfZ), new(deckHalfX, 0, deckHalfZ), new(-deckHalfX, 0, deckHalfZ)];
        for (int i = 0; i < corners.Length; i++)
        {
            Vector3 a = corners[i], b = corners[(i + 1) % corners.Length];
            var posts = Math.Max(1, (int)MathF.Round(Vector3.Distance(a, b) / 1.4f));
            for (int p = 0; p < posts; p++)
                Part(t, "Post", MeshKind.Cube, Vector3.Lerp(a, b, p / (float)posts) + new Vector3(0, 0.5f, 0), new(0.1f, 1f, 0.1f), Palette.FencePaint);
            Bar(t, a + new Vector3(0, 0.95f, 0), b + new Vector3(0, 0.95f, 0), 0.07f, stripe);
            Bar(t, a + new Vector3(0, 0.5f, 0), b + new Vector3(0, 0.5f, 0), 0.05f, Palette.FencePaint);
        }

        // The boat, arms and benches are one mesh: the ride's only moving draw.
        var boat = new GameObject("Boat", t);
        boat.Transform.LocalPosition = new(0, pivot, 0);
        boat.AddComponent(new Swing { Amplitude = amplitude, Period = period, Phase = phase, Axis = Vector3.UnitZ });
        Shape(boat.Transform, ProceduralMeshes.SwingBoat(arm, hull, stripe));

        // The fenced deck and the frame standing on it are solid.
        ride.AddComponent(new BoxCollider { Size = new(deckHalfX * 2, 2.4f, deckHalfZ * 2), Center = new(0, 1.2f, 0) });
        return ride;
    }

    /// <summary>A built mesh drawn on the given object itself (it turns with it).</summary>
    static MeshRenderer Shape(Transform on, Mesh mesh)
    {
        var r = on.GameObject.AddComponent<MeshRenderer>();
        r.Kind = MeshKind.Custom;
        r.Mesh = mesh;
        return r;
    }

    /// <summary>A square bar of thickness <paramref name="thickness"/> between two points.</summary>
    static void Bar(Transform parent, Vector3 a, Vector3 b, float thickness, Color color)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-4f) return;
        var bar = Part(parent, "Bar", MeshKind.Cube, (a + b) / 2, new(thickness, thickness, length), color);
        bar.Transform.LocalRotation = MathX.LookRotation(d / length, Vector3.UnitY);
    }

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
            Part(t, "Flag", MeshKind.Cube, new(x + 0.3f, towerHeight + 1.25f, 0), new(0.55f, 0.3f, 0.03f), Palette.Sky);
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

    /// <summary>The lawn: a big grass plane with a solid slab under it to stand on.</summary>
    public static GameObject Ground(float size, Transform? parent = null)
    {
        var ground = new GameObject("Ground", parent);
        ground.AddComponent(new BoxCollider { Size = new(size, 1f, size), Center = new(0, -0.5f, 0) });
        var grass = Part(ground.Transform, "Grass", MeshKind.Plane, Vector3.Zero, new(size, 1, size), Color.White, ProceduralTextures.Grass());
        grass.TextureTiling = new Vector2(size / 4f);
        return ground;
    }

    /// <summary>Soft green hills in a ring around the park, so the horizon is not a bare edge.</summary>
    public static GameObject Hills(float radius, Transform? parent = null)
    {
        var hills = new GameObject("Hills", parent);
        Color near = new(0.36f, 0.62f, 0.34f), far = new(0.52f, 0.70f, 0.62f);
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

    // A plane (facing +Y) stood up to face the front (-Z) or the back (+Z), its texture upright and unmirrored.
    static readonly Vector3 TowardsFront = new(90f, 180f, 0);
    static readonly Vector3 TowardsBack = new(90f, 0, 0);

    static GameObject Root(string name, Vector3 position, float facing, Transform? parent)
    {
        var root = new GameObject(name, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(facing));
        return root;
    }

    /// <summary>One visible piece: a primitive of the given size at a local position, with an optional local turn in degrees.</summary>
    static MeshRenderer Part(Transform parent, string name, MeshKind kind, Vector3 at, Vector3 size, Color color,
        Texture2D? texture = null, Vector3 euler = default)
    {
        var part = new GameObject(name, parent);
        part.Transform.LocalPosition = at;
        if (euler != Vector3.Zero) part.Transform.LocalRotation = MathX.FromEuler(euler);
        part.Transform.LocalScale = size;
        var r = part.AddComponent<MeshRenderer>();
        r.Kind = kind;
        r.Color = color;
        r.Texture = texture;
        return r;
    }
}
