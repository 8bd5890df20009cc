/*
 * Asks the procedural mesh, texture and sign builders for the same thing twice and for something
 * slightly different, to show that their results are cached under every input the rows vary. A
 * second check measures the finished meshes, so that a wrong cached size shows in the geometry
 * too. OpaqueTextureTests then reads the pixels of the surface textures. The rows hold functions
 * instead of finished objects, so the builders are called inside the test and in its order.
 */
using Funfair.Engine;
using NorvaneInteractive.Content;

namespace Funfair.Game.Tests.Content;

public class ProceduralCacheTests
{
    static readonly Color A = new(0.9f, 0.1f, 0.2f), B = new(0.1f, 0.5f, 0.9f), C = new(0.2f, 0.8f, 0.3f);

    // Each row: a request, and one that differs from it in a single input.
    public static TheoryData<string, Func<object>, Func<object>> OneInputApart => new()
    {
        { "turntable radius", () => ProceduralMeshes.Turntable(4.2f, A, B), () => ProceduralMeshes.Turntable(2.5f, A, B) },
        { "turntable rings", () => ProceduralMeshes.Turntable(4.2f, A, B), () => ProceduralMeshes.Turntable(4.2f, A, C) },
        { "swing-boat arm", () => ProceduralMeshes.SwingBoat(3.4f, A, B), () => ProceduralMeshes.SwingBoat(2.0f, A, B) },
        { "swing-boat stripe", () => ProceduralMeshes.SwingBoat(3.4f, A, B), () => ProceduralMeshes.SwingBoat(3.4f, A, C) },
        { "tea-cup body", () => ProceduralMeshes.TeaCup(A, B), () => ProceduralMeshes.TeaCup(C, B) },
        { "stripe count", () => ProceduralTextures.Stripes(A, B, 4), () => ProceduralTextures.Stripes(A, B, 8) },
        { "stripe size", () => ProceduralTextures.Stripes(A, B, 4, 64), () => ProceduralTextures.Stripes(A, B, 4, 128) },
        { "grass size", () => ProceduralTextures.Grass(64), () => ProceduralTextures.Grass(32) },
        { "wood colour", () => ProceduralTextures.Wood(A), () => ProceduralTextures.Wood(B) },
        { "confetti dots", () => ProceduralTextures.Confetti(A, [B, C]), () => ProceduralTextures.Confetti(A, [C, B]) },
        { "confetti count", () => ProceduralTextures.Confetti(A, [B, C], 64, 10), () => ProceduralTextures.Confetti(A, [B, C], 64, 11) },
        { "ring colours", () => ProceduralTextures.Rings([A, B]), () => ProceduralTextures.Rings([A, B, C]) },
        { "gradient height", () => ProceduralTextures.Gradient(A, B, 64), () => ProceduralTextures.Gradient(A, B, 65) },
        { "sign aspect", () => SignPainter.Paint("POP", A, B, C, 3f), () => SignPainter.Paint("POP", A, B, C, 4f) },
        { "sign text", () => SignPainter.Paint("A:B", A, B, C, 3f), () => SignPainter.Paint("A", A, B, C, 3f) },
    };

    /// <summary>
    /// Compares references, since an equal but newly built value would mean the cache was missed.
    /// The last request comes after the differing one, to catch a cache that keeps only the latest
    /// result or lets the second overwrite the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneInputApart))]
    public void Requests_one_input_apart_get_their_own_value_and_a_repeat_gets_the_same_one(string input, Func<object> first, Func<object> other)
    {
        var a = first();
        Assert.Same(a, first());
        Assert.False(ReferenceEquals(a, other()), $"the {input} is left out of the key");
        Assert.Same(a, first());
    }

    [Fact]
    public void The_turntable_mesh_has_the_radius_asked_for_and_the_boat_hangs_its_arm_below_the_pivot()
    {
        // The greatest distance of a vertex from the vertical axis. Up to 0.2 beyond the radius is
        // allowed for the rim. A cache that ignored the radius would answer the second request
        // with the 4.2 mesh, far outside 2.5 to 2.7.
        static float Reach(Mesh m) => m.Vertices.Max(v => MathF.Sqrt(v.X * v.X + v.Z * v.Z));
        Assert.InRange(Reach(ProceduralMeshes.Turntable(4.2f, A, B)), 4.2f, 4.4f);
        Assert.InRange(Reach(ProceduralMeshes.Turntable(2.5f, A, B)), 2.5f, 2.7f);
        var low = ProceduralMeshes.SwingBoat(3.4f, A, B).Vertices.Min(v => v.Y);
        var high = ProceduralMeshes.SwingBoat(2.0f, A, B).Vertices.Min(v => v.Y);
        // The arms differ by 1.4, so the longer boat must reach more than 1 lower. One mesh
        // returned for both would give equal bottoms and fail.
        Assert.True(low < high - 1f, $"boat bottoms {low} and {high}");
    }
}

/// <summary>Surfaces painted from opaque colours stay opaque: a see-through texel shows what is behind the wall or lawn.</summary>
public class OpaqueTextureTests
{
    static readonly Color Red = new(0.9f, 0.1f, 0.2f), Cream = new(1f, 0.96f, 0.86f);

    public static TheoryData<string, Func<Texture2D>> Surfaces => new()
    {
        { "stripes", () => ProceduralTextures.Stripes(Red, Cream, 6, 512) },
        { "grass", () => ProceduralTextures.Grass() },
        { "path", () => ProceduralTextures.Path() },
        { "wood", () => ProceduralTextures.Wood(Red) },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Every_texel_is_opaque(string surface, Func<Texture2D> make)
    {
        var texture = make();
        // A texel takes four bytes with alpha last, so index 3 belongs to texel 0 and index 7 to
        // texel 1; dividing by 4 gives the number for the message.
        for (int i = 3; i < texture.Pixels.Length; i += 4)
            Assert.True(texture.Pixels[i] == 255, $"{surface}: texel {i / 4} has alpha {texture.Pixels[i]}");
    }
}
