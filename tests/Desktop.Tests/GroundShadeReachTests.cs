using System.Numerics;
using Funfair.Desktop.Rendering;
using Funfair.Engine;

namespace Funfair.Desktop.Tests;

/// <summary>
/// Which merged meshes may take the ground's baked shade. The lit shader shades a vertex as ground when
/// it lies below 0.45 m with its normal nearly up; a batch judged free of such vertices is drawn by a
/// program without the shade, so a wrong "no" loses the shadows on that patch of lawn.
/// </summary>
public sealed class GroundShadeReachTests
{
    // A cube of the given height standing on y = bottom, in world space as a batch holds it.
    static Mesh Block(float bottom, float height)
    {
        var cube = PrimitiveMeshes.Build(MeshKind.Cube);
        return new Mesh
        {
            Vertices = [.. cube.Vertices.Select(v => new Vector3(v.X, bottom + (v.Y + 0.5f) * height, v.Z))],
            Normals = cube.Normals,
            Indices = cube.Indices,
        };
    }

    static Mesh Tilted(float y, float normalY) => new()
    {
        Vertices = [new(0, y, 0), new(1, y, 0), new(0, y, 1)],
        Normals = [.. Enumerable.Repeat(Vector3.Normalize(new Vector3(MathF.Sqrt(1 - normalY * normalY), normalY, 0)), 3)],
        Indices = [0, 1, 2],
    };

    public static TheoryData<string, bool> Cases => new()
    {
        { "lawn at the ground", true },
        { "low step, its top at 0.3 m", true },
        { "step whose top is just at the shader's edge", true },
        { "wall standing on the ground", false },
        { "counter top at 1.1 m", false },
        { "slope facing up enough, low", true },
        { "slope too steep, low", false },
        { "lawn and a wall in one batch", true },
    };

    static Mesh Make(string name) => name switch
    {
        "lawn at the ground" => Tilted(0f, 1f),
        "low step, its top at 0.3 m" => Block(0f, 0.3f),
        "step whose top is just at the shader's edge" => Block(0f, 0.45f),
        // Its top is high and its foot faces sideways: nothing of it is ground.
        "wall standing on the ground" => Block(0f, 3.2f),
        "counter top at 1.1 m" => Block(1.05f, 0.1f),
        "slope facing up enough, low" => Tilted(0.2f, 0.75f),
        "slope too steep, low" => Tilted(0.2f, 0.6f),
        "lawn and a wall in one batch" => Combine(Block(0f, 3.2f), Tilted(0f, 1f)),
        _ => throw new ArgumentException(name),
    };

    static Mesh Combine(Mesh a, Mesh b) => new()
    {
        Vertices = [.. a.Vertices, .. b.Vertices],
        Normals = [.. a.Normals, .. b.Normals],
        Indices = [.. a.Indices, .. b.Indices.Select(i => (ushort)(i + a.Vertices.Length))],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMergedMeshTakesTheGroundShadeWhereTheShaderWouldShadeIt(string shape, bool ground) =>
        Assert.Equal(ground, StaticBatches.MayBeGround(Make(shape)));
}
