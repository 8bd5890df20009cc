using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// The player characters of <see cref="ParkGameData.Characters"/> as simple lit figures about 1.9 m
/// tall, feet at the origin, facing +Z, in their own colours and each with a hat of its own: the first
/// in a striped shirt and a straw boater, the second in overalls and a peaked cap with a scarf, the
/// third in a long coat and a top hat. The selection shows them and the park's third-person view
/// wears them, so a character looks the same in both.
/// </summary>
public static class CharacterModels
{
    /// <summary>Top of the head (its sphere is 0.3 across at 1.6 m).</summary>
    public const float HeadTop = 1.75f;
    /// <summary>Where a brimmed hat sits: on the brow, below the top of the head.</summary>
    const float HatSeat = 1.7f;
    /// <summary>Where the second character's scarf rests, on the shoulders.</summary>
    public const float ScarfSeat = 1.40f;

    /// <summary>Player <paramref name="number"/> (1 to 3; anything else is the first).</summary>
    public static GameObject Build(int number, Transform? parent = null, string? name = null)
    {
        var index = number >= 1 && number <= ParkGameData.Characters.Length ? number - 1 : 0;
        var data = ParkGameData.Characters[index];
        var root = new GameObject(name ?? data.Name, parent);
        var t = root.Transform;
        var skin = new Color(0.96f, 0.78f, 0.62f);
        switch (index % 3)
        {
            case 0:
                Figure(t, skin, shirt: data.Shirt, trousers: new Color(0.20f, 0.22f, 0.35f), shoes: Palette.Bark,
                    stripes: ProceduralTextures.Stripes(data.Shirt, Palette.Cream, 6));
                // The brim rests at the brow, so the crown of the head sits inside the hat.
                Part(t, "HatBrim", MeshKind.Cylinder, new(0, HatSeat, 0), new(0.46f, 0.03f, 0.46f), new Color(0.93f, 0.82f, 0.50f));
                Part(t, "HatCrown", MeshKind.Cylinder, new(0, HatSeat + 0.08f, 0), new(0.28f, 0.14f, 0.28f), new Color(0.93f, 0.82f, 0.50f));
                Part(t, "HatBand", MeshKind.Cylinder, new(0, HatSeat + 0.04f, 0), new(0.29f, 0.04f, 0.29f), data.Cap);
                break;
            case 1:
                Figure(t, skin, shirt: data.Cap, trousers: data.Shirt, shoes: Palette.Iron, bib: data.Shirt);
                Part(t, "Cap", MeshKind.Sphere, new(0, 1.74f, 0), new(0.34f, 0.2f, 0.34f), data.Shirt);
                Part(t, "Visor", MeshKind.Cube, new(0, 1.73f, 0.17f), new(0.26f, 0.03f, 0.16f), data.Shirt);
                // Laid on the shoulders: its inside meets the body's rounded top all round (wider than deep,
                // as the body is), instead of circling the narrow neck with a gap.
                Part(t, "Scarf", MeshKind.Torus, new(0, ScarfSeat, 0), new(0.45f, 0.4f, 0.32f), Palette.Tangerine);
                break;
            default:
                Figure(t, skin, shirt: data.Shirt, trousers: Palette.Ink, shoes: Palette.Ink, coatTails: data.Shirt);
                Part(t, "HatBrim", MeshKind.Cylinder, new(0, HatSeat, 0), new(0.42f, 0.03f, 0.42f), data.Cap);
                Part(t, "HatCrown", MeshKind.Cylinder, new(0, HatSeat + 0.17f, 0), new(0.26f, 0.34f, 0.26f), data.Cap);
                Part(t, "HatBand", MeshKind.Cylinder, new(0, HatSeat + 0.04f, 0), new(0.27f, 0.05f, 0.27f), Palette.Sunflower);
                for (int i = 0; i < 3; i++)
                    Part(t, "Button" + i, MeshKind.Sphere, new(0, 1.28f - 0.13f * i, 0.17f), new(0.05f), Palette.Brass);
                break;
        }
        return root;
    }

    /// <summary>
    /// Player <paramref name="number"/>'s figure as a walker's body for the third-person view: named as
    /// the camera controller looks for it, turned to face the way the walker walks, hidden until then.
    /// </summary>
    public static GameObject AsBody(Transform walker, int number, string bodyName)
    {
        var body = Build(number, walker, bodyName);
        body.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        body.SetActive(false);
        return body;
    }

    static void Figure(Transform t, Color skin, Color shirt, Color trousers, Color shoes, Texture2D? stripes = null, Color? bib = null, Color? coatTails = null)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Part(t, side < 0 ? "LegL" : "LegR", MeshKind.Capsule, new(0.1f * side, 0.45f, 0), new(0.15f, 0.38f, 0.15f), trousers);
            Part(t, side < 0 ? "ShoeL" : "ShoeR", MeshKind.Cube, new(0.1f * side, 0.05f, 0.04f), new(0.14f, 0.1f, 0.26f), shoes);
            Part(t, side < 0 ? "ArmL" : "ArmR", MeshKind.Capsule, new(0.27f * side, 1.12f, 0), new(0.11f, 0.3f, 0.11f), shirt, euler: new(0, 0, 12f * side));
            Part(t, side < 0 ? "HandL" : "HandR", MeshKind.Sphere, new(0.33f * side, 0.8f, 0), new(0.1f), skin);
        }
        var body = Part(t, "Body", MeshKind.Capsule, new(0, 1.1f, 0), new(0.42f, 0.36f, 0.3f), shirt, stripes);
        // Worn clothes share the body's shape and place, so they hug it from every side.
        if (bib is { } b) Wear(body, "Bib", ProceduralMeshes.Garment(b, tails: false));
        if (coatTails is { } c) Wear(body, "Tails", ProceduralMeshes.Garment(c, tails: true));
        Part(t, "Head", MeshKind.Sphere, new(0, 1.6f, 0), new(0.3f), skin);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            Part(t, side < 0 ? "EyeL" : "EyeR", MeshKind.Sphere, new(0.055f * side, 1.63f, 0.135f), new(0.045f), Palette.Ink);
        Part(t, "Smile", MeshKind.Cube, new(0, 1.54f, 0.14f), new(0.08f, 0.015f, 0.01f), new Color(0.7f, 0.2f, 0.2f));
    }

    static void Wear(MeshRenderer body, string name, Mesh garment)
    {
        var worn = new GameObject(name, body.Transform.Parent);
        worn.Transform.LocalPosition = body.Transform.LocalPosition;
        worn.Transform.LocalScale = body.Transform.LocalScale;
        PropParts.Shape(worn.Transform, garment);
    }

    static MeshRenderer Part(Transform parent, string name, MeshKind kind, Vector3 at, Vector3 size, Color color, Texture2D? texture = null, Vector3 euler = default) =>
        PropParts.Part(parent, name, kind, at, size, color, texture, euler);
}
