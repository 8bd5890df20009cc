using System.Numerics;
using Funfair.Engine;
using static NorvaneInteractive.Content.PropParts;

namespace NorvaneInteractive.Content;

/// <summary>
/// The park's furniture, each built from a handful of lit primitives under one named root.
/// Positions are the object's foot point on the ground; headings are yaw degrees (see <see cref="Facing"/>).
/// Solid props carry box colliders on their root so the walker bumps into them.
/// </summary>
public static partial class ParkProps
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
        // The back wall rises into the sloping canopy, so no sky shows between them.
        const float backHeight = WallHeight + 0.46f;
        Part(t, "Back", MeshKind.Cube, new(0, backHeight / 2, BoothDepth / 2 - 0.08f), new(BoothWidth, backHeight, 0.16f), Color.White, walls);
        Part(t, "Left", MeshKind.Cube, new(-BoothWidth / 2 + 0.08f, WallHeight / 2, 0), new(0.16f, WallHeight, BoothDepth), Color.White, walls);
        Part(t, "Right", MeshKind.Cube, new(BoothWidth / 2 - 0.08f, WallHeight / 2, 0), new(0.16f, WallHeight, BoothDepth), Color.White, walls);
        Part(t, "Counter", MeshKind.Cube, new(0, 0.55f, front + 0.3f), new(BoothWidth - 0.32f, 1.1f, 0.5f), Color.White, ProceduralTextures.Stripes(stripeB, Palette.Cream, 4));
        Part(t, "CounterTop", MeshKind.Cube, new(0, 1.14f, front + 0.28f), new(BoothWidth - 0.1f, 0.08f, 0.66f), Palette.Timber, wood);

        // Canopy slopes down towards the front; the valance hangs from its front edge.
        Part(t, "Canopy", MeshKind.Cube, new(0, WallHeight + 0.2f, -0.25f), new(BoothWidth + 0.6f, 0.12f, BoothDepth + 0.9f), Color.White, awning, new(-9f, 0, 0));
        // Sloped tops on the side walls follow the canopy down to the front, closing the wedge under it.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            Part(t, "Gable", MeshKind.Cube, new(side * (BoothWidth / 2 - 0.08f), WallHeight - 0.105f, 0), new(0.14f, 0.6f, BoothDepth), Color.White, walls, new(-9f, 0, 0));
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
}
