using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;

namespace Funfair.Game.Tests.Content;

/// <summary>The lawn under the park: its light warms towards the fence, and it faces the sky as the other built meshes do.</summary>
public class LawnTests
{
    const float Size = 180f, From = 13.5f, To = 33f;

    static Color At(Mesh lawn, float x, float z)
    {
        // The vertex nearest the ground point (the mesh is the unit plane, scaled by the ground's size).
        var best = 0;
        for (int i = 1; i < lawn.Vertices.Length; i++)
            if (Vector2.Distance(new(lawn.Vertices[i].X * Size, lawn.Vertices[i].Z * Size), new(x, z)) <
                Vector2.Distance(new(lawn.Vertices[best].X * Size, lawn.Vertices[best].Z * Size), new(x, z)))
                best = i;
        return lawn.Colors![best];
    }

    static float Warmth(Color c) => c.R - c.B;

    [Fact]
    public void The_light_is_white_in_the_middle_and_warms_out_to_the_fence_and_beyond()
    {
        var lawn = ProceduralMeshes.Lawn(Size, From, To);
        Assert.Equal(Color.White, At(lawn, 0, 0));
        float plaza = Warmth(At(lawn, 0, 6)), halfway = Warmth(At(lawn, 0, 24)), fence = Warmth(At(lawn, 30, -30)), meadow = Warmth(At(lawn, -70, 80));
        Assert.True(plaza < halfway && halfway < fence, $"warmth middle {plaza}, halfway {halfway}, fence {fence}");
        Assert.Equal(Warmth(ProceduralMeshes.WarmLight), meadow, 3);
        // Warmer, not darker: the tint keeps the red and takes from the blue.
        Assert.All(lawn.Colors!, c => Assert.Equal(1f, c.R, 3));
    }
}

/// <summary>
/// The renderer lights a face by its winding, the front turning anticlockwise round its normal: a mesh
/// wound the other way is lit as if from behind (a lawn with only the ambient light, tops of rides dark).
/// </summary>
public class BuiltMeshWindingTests
{
    static readonly Color A = new(0.9f, 0.1f, 0.2f), B = new(0.1f, 0.5f, 0.9f);

    public static TheoryData<string, Func<Mesh>> Meshes => new()
    {
        { "lawn", () => ProceduralMeshes.Lawn(180f, 13.5f, 33f) },
        { "turntable", () => ProceduralMeshes.Turntable(4f, A, B) },
        { "tea cup", () => ProceduralMeshes.TeaCup(A, B) },
        { "swing boat", () => ProceduralMeshes.SwingBoat(3f, A, B) },
        { "figure", () => ProceduralMeshes.Figure(A, B, Color.White) },
        { "walker body", () => ProceduralMeshes.WalkerBody(A, Color.White, B, 2) },
        { "arm", () => ProceduralMeshes.Limb(A, B, leg: false) },
        { "chair", () => ProceduralMeshes.Chair(1.5f, A) },
        { "archery target", () => ProceduralMeshes.ArcheryTarget },
        { "overalls", () => ProceduralMeshes.Garment(A, tails: false) },
        { "coat tails", () => ProceduralMeshes.Garment(A, tails: true) },
        { "plush", () => ProceduralMeshes.Plush(A, 1) },
        { "bunting", () => ProceduralMeshes.Bunting(6f, 0.5f, 8) },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_faces_its_normals(string name, Func<Mesh> make)
    {
        var m = make();
        int faced = 0;
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f) continue; // collapsed at a pole
            var n = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{name}: triangle {i / 3} is wound against its normals");
            faced++;
        }
        Assert.True(faced > 0, $"{name}: no triangles");
    }
}
