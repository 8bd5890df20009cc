using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Wendra;
using static NorvaneInteractive.Content.PropParts;

namespace NorvaneInteractive.Content;

/// <summary>
/// The mini-game stages' shared shell: open stalls, wider and deeper than the park's, with the game's targets
/// inside. The root stands where the park's stall stands and faces the same way; its front (local -Z)
/// has the counter, and the player stands in front of it at <see cref="Stage.PlayerSpot"/>. Each game
/// builds its targets inside in its own folder.
/// Walls, floor and counter are solid, tagged "Wood", so shots that miss stick or bounce off them.
/// </summary>
public static class MiniGameStages
{
    public const string SurfaceTag = "Wood";

    public sealed class Stage
    {
        public required GameObject Root;
        /// <summary>Where the player stands, looking into the stall (local to the root's parent).</summary>
        public required Vector3 PlayerSpot;
        public required float PlayerYaw;
        /// <summary>The closed part of the stall, in the root's frame: what hides the park from the counter.</summary>
        public required StageSightlines.Box Walls;
        /// <summary>The stage's own fixed camera, when it has one (the beaver board's).</summary>
        public Camera? Camera;
    }

    /// <summary>The open stall of <paramref name="game"/>: its stage name, sign, place and colours.</summary>
    public static Stage Shell(MiniGame game, float width, float depth, Transform parent) =>
        Shell(game.StageName, game.Title, game.StallAt, game.StallFacing, width, depth, game.Colour, game.Trim, parent);

    /// <summary>An open stall <paramref name="width"/> wide and <paramref name="depth"/> deep with its sign.</summary>
    public static Stage Shell(string name, string sign, Vector3 at, float facing, float width, float depth, Color a, Color b, Transform? parent)
    {
        var root = Root(name, at, facing, parent);
        var t = root.transform();
        var walls = ProceduralTextures.Stripes(a, Palette.Cream, 6);
        var awning = ProceduralTextures.Stripes(a, b, 6);
        var wood = ProceduralTextures.Wood(Palette.Timber);
        const float height = 3.2f;
        float front = -depth / 2f;

        Solid(Part(t, "Floor", MeshKind.Cube, new(0, 0.05f, 0), new(width, 0.1f, depth), Palette.Timber, wood));
        Solid(Part(t, "Back", MeshKind.Cube, new(0, height / 2, depth / 2 - 0.1f), new(width, height, 0.2f), Color.White, walls));
        Solid(Part(t, "Left", MeshKind.Cube, new(-width / 2 + 0.1f, height / 2, 0), new(0.2f, height, depth), Color.White, walls));
        Solid(Part(t, "Right", MeshKind.Cube, new(width / 2 - 0.1f, height / 2, 0), new(0.2f, height, depth), Color.White, walls));
        Solid(Part(t, "Counter", MeshKind.Cube, new(0, 0.55f, front + 0.3f), new(width - 0.4f, 1.1f, 0.5f), Color.White, ProceduralTextures.Stripes(b, Palette.Cream, 6)));
        Part(t, "CounterTop", MeshKind.Cube, new(0, 1.14f, front + 0.28f), new(width - 0.2f, 0.08f, 0.66f), Palette.Timber, wood);
        Part(t, "Roof", MeshKind.Cube, new(0, height + 0.06f, 0), new(width + 0.4f, 0.12f, depth + 0.4f), Color.White, awning);
        Part(t, "Valance", MeshKind.Cube, new(0, height - 0.15f, front - 0.15f), new(width + 0.4f, 0.4f, 0.06f), Color.White, awning);
        for (int i = 0; i < 7; i++)
        {
            var x = -(width + 0.4f) / 2 + (width + 0.4f) / 7f * (i + 0.5f);
            Part(t, "Scallop", MeshKind.Sphere, new(x, height - 0.36f, front - 0.15f), new((width + 0.4f) / 7f, 0.3f, 0.06f), i % 2 == 0 ? a : b);
        }
        // Bulbs along the valance, lit.
        for (int i = 0; i < 9; i++)
            Part(t, "Bulb", MeshKind.Sphere, new(-width / 2 + width / 8f * i, height + 0.02f, front - 0.2f), new(0.12f), Palette.Bulb).Unlit = true;
        var face = Part(t, "Sign", MeshKind.Plane, new(0, height + 0.75f, front), new(width * 0.7f, 1f, 0.9f), Color.White,
            SignPainter.Paint(sign, Palette.Cream, Palette.Ink, b, width * 0.7f / 0.9f), TowardsFront);
        face.Unlit = true;
        Part(t, "SignBoard", MeshKind.Cube, new(0, height + 0.75f, front + 0.06f), new(width * 0.7f + 0.16f, 1.06f, 0.08f), a);

        PrizeShelves(t, width, front, a, b);

        var spot = t.TransformPoint(new Vector3(0, 0, front - 0.75f));
        return new Stage
        {
            Root = root, PlayerSpot = parent == null ? spot : parent.InverseTransformPoint(spot), PlayerYaw = facing + 180f,
            Walls = StageSightlines.Stall(width, depth, height + 0.12f)
        };
    }

    static readonly Color[] PlushFur =
        [new(0.72f, 0.5f, 0.32f), Palette.Bubblegum, Palette.Sky, Palette.Sunflower, Palette.Mint, Palette.Grape, new(0.95f, 0.95f, 0.92f)];

    // Three prizes along a shelf from its first one's number, turned to face into the stall from the
    // left or the right wall and a little towards the counter.
    static readonly Memo<(int First, bool Right), Mesh> shelves = new(static k =>
    {
        var side = k.Right ? 1f : -1f;
        var turn = Matrix4x4.CreateRotationY(MathX.Rad(side * 90f - side * 25f));
        Span<(Mesh, Matrix4x4)> parts = new (Mesh, Matrix4x4)[3];
        for (int i = 0; i < 3; i++)
        {
            var n = k.First + i;
            var scale = 0.85f + 0.15f * ((n * 7) % 3);
            parts[i] = (ProceduralMeshes.Plush(PlushFur[(n * 3) % PlushFur.Length], n),
                Matrix4x4.CreateScale(scale) * turn * Matrix4x4.CreateTranslation(0, 0, -0.4f + 0.4f * i));
        }
        return ProceduralMeshes.Combine("Prizes", parts);
    });

    /// <summary>Two shelves of plush prizes on each side wall by the counter: what the player plays for.</summary>
    public static void PrizeShelves(Transform t, float width, float front, Color a, Color b)
    {
        var n = 0;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var x = side * (width / 2 - 0.35f);
            foreach (var y in (ReadOnlySpan<float>)[1.55f, 2.25f])
            {
                Part(t, "PrizeShelf", MeshKind.Cube, new(x, y, front + 1.0f), new(0.3f, 0.05f, 1.2f), Palette.Timber);
                Part(t, "ShelfEdge", MeshKind.Cube, new(x - side * 0.15f, y + 0.02f, front + 1.0f), new(0.03f, 0.07f, 1.22f), n % 2 == 0 ? a : b);
                // The shelf's three prizes are one mesh, one draw.
                var prizes = new GameObject("Prizes", t);
                prizes.Transform.LocalPosition = new(x, y + 0.025f, front + 1.0f);
                Shape(prizes.Transform, shelves.Get((n, side > 0)));
                n += 3;
            }
        }
    }

    /// <summary>Every renderer under <paramref name="root"/> moves now and then, so none is merged with the still stall.</summary>
    public static void MarkMoving(Transform root)
    {
        if (root.GameObject.GetComponent<MeshRenderer>() is { } r) r.Moves = true;
        foreach (var child in root.Children) MarkMoving(child);
    }

    internal static void Solid(MeshRenderer part)
    {
        part.GameObject.Tag = SurfaceTag;
        part.GameObject.AddComponent(new BoxCollider());
    }

    static Transform transform(this GameObject go) => go.Transform;
}
