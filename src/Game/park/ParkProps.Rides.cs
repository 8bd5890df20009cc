using System.Numerics;
using Funfair.Engine;
using static NorvaneInteractive.Content.PropParts;

namespace NorvaneInteractive.Content;

/// <summary>The turning rides; each moving part is one built mesh, so a ride costs a few draws.</summary>
public static partial class ParkProps
{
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
            // Two chains at the seat's sides, clear of whoever sits between them, a back and a lap bar:
            // one mesh, so a turning chair is one draw.
            Shape(swing.Transform, ProceduralMeshes.Chair(chainLength, seats[i % seats.Length]));
            // Every other chair carries a rider, facing the way the top turns.
            if (i % 2 == 0) Rider(swing.Transform, new(0, -chainLength - 0.02f, 0.12f), 0f, i);
        }

        // Only the middle is solid: the chairs fly over the walker's head at the rim.
        ride.AddComponent(new BoxCollider { Size = new(4.2f, 0.6f, 4.2f), Center = new(0, 0.3f, 0) });
        ride.AddComponent(new BoxCollider { Size = new(0.6f, topHeight, 0.6f), Center = new(0, topHeight / 2, 0) });
        return ride;
    }

    static readonly Color[] shirts = [Palette.CarnivalRed, Palette.Sky, Palette.Sunflower, Palette.Mint, Palette.Grape, Palette.Tangerine, Palette.Bubblegum];
    static readonly Color[] skins = [new(0.96f, 0.80f, 0.66f), new(0.78f, 0.57f, 0.42f), new(0.55f, 0.38f, 0.26f), new(0.90f, 0.72f, 0.58f)];
    static readonly Color[] trousers = [new(0.22f, 0.30f, 0.52f), new(0.30f, 0.26f, 0.22f), new(0.18f, 0.18f, 0.22f), new(0.50f, 0.44f, 0.34f)];

    /// <summary>A seated rider (one built mesh) on a moving part; <paramref name="look"/> picks the clothes.</summary>
    static void Rider(Transform on, Vector3 hips, float yaw, int look)
    {
        var rider = new GameObject("Rider", on);
        rider.Transform.LocalPosition = hips;
        rider.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(yaw));
        var n = Math.Abs(look);
        Shape(rider.Transform, ProceduralMeshes.Figure(shirts[n % shirts.Length], trousers[n % trousers.Length], skins[n % skins.Length], seated: true));
    }

    static readonly Color[] hairs = [new(0.22f, 0.14f, 0.08f), new(0.85f, 0.66f, 0.30f), new(0.10f, 0.08f, 0.08f), new(0.62f, 0.28f, 0.14f), new(0.55f, 0.52f, 0.50f)];

    /// <summary>
    /// A walking park-goer by number: a body with a face and hair or a cap (one mesh), and legs and arms
    /// on joints of their own that swing as it walks (<see cref="Visitor"/> moves them).
    /// </summary>
    public static void DressVisitor(Transform visitor, int look)
    {
        var shirt = shirts[(look * 3 + 1) % shirts.Length];
        var legs = trousers[look % trousers.Length];
        var skin = skins[(look + 2) % skins.Length];
        Shape(visitor, ProceduralMeshes.WalkerBody(shirt, skin, hairs[look % hairs.Length], look));
        foreach (var (name, at, leg) in (ReadOnlySpan<(string, Vector3, bool)>)[("LegL", ProceduralMeshes.HipL, true), ("LegR", ProceduralMeshes.HipR, true),
            ("ArmL", ProceduralMeshes.ShoulderL, false), ("ArmR", ProceduralMeshes.ShoulderR, false)])
        {
            var joint = new GameObject(name, visitor);
            joint.Transform.LocalPosition = at;
            Shape(joint.Transform, ProceduralMeshes.Limb(leg ? legs : shirt, leg ? Palette.Bark : skin, leg));
        }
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
            if (i % 2 == 0) Rider(cup.Transform, new(0.35f, 0.42f, 0), -90f, i + 3);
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
        // Two riders on the benches, facing each other along the boat.
        Rider(boat.Transform, new(-0.8f, -arm + 0.14f, 0), -90f, (int)(phase * 10f));
        Rider(boat.Transform, new(0.8f, -arm + 0.14f, 0), 90f, (int)(phase * 10f) + 1);

        // The fenced deck and the frame standing on it are solid.
        ride.AddComponent(new BoxCollider { Size = new(deckHalfX * 2, 2.4f, deckHalfZ * 2), Center = new(0, 1.2f, 0) });
        return ride;
    }
}
