/*
 * Checks MeshShape.IsClosedOutward against shapes whose answer is known beforehand. Cases pairs a
 * name with the expected verdict, the theory hands the name to Make, and Make takes a built-in
 * primitive or alters a cube's arrays to get the shape. The name is the only link between table
 * and switch, so a new case needs an entry in both, or Make throws.
 */
using System.Numerics;
using Funfair.Desktop.Rendering;
using Funfair.Engine;

namespace Funfair.Desktop.Tests;

/// <summary>
/// Which meshes may lose their back faces: only a closed surface wound outwards hides them all from
/// outside, so anything else (an open sheet, a missing face, one triangle turned, a mesh inside out)
/// must stay two-sided or holes and dark faces would show.
/// </summary>
public sealed class MeshShapeTests
{
    static Mesh Cube() => PrimitiveMeshes.Build(MeshKind.Cube);

    /// <summary>
    /// A null argument keeps the source mesh's array; normals and UVs are taken over unchanged
    /// either way.
    /// </summary>
    static Mesh With(Mesh m, Vector3[]? vertices = null, ushort[]? indices = null) => new()
    {
        Name = m.Name,
        Vertices = vertices ?? m.Vertices,
        Normals = m.Normals,
        UVs = m.UVs,
        Indices = indices ?? m.Indices,
    };

    public static TheoryData<string, bool> Cases => new()
    {
        { "cube", true },
        { "sphere, its poles' seams split", true },
        { "cylinder", true },
        { "two cubes apart", true },
        { "plane", false },
        { "cube without one face", false },
        { "cube inside out", false },
        { "cube with one triangle turned", false },
    };

    static Mesh Make(string name)
    {
        var cube = Cube();
        switch (name)
        {
            case "cube": return cube;
            case "sphere, its poles' seams split": return PrimitiveMeshes.Build(MeshKind.Sphere);
            case "cylinder": return PrimitiveMeshes.Build(MeshKind.Cylinder, 1);
            case "plane": return PrimitiveMeshes.Build(MeshKind.Plane);
            case "two cubes apart":
            {
                // The copy's indices move up by the first cube's vertex count, so its index 0
                // becomes n and the cubes share no vertex.
                var n = cube.Vertices.Length;
                var vertices = cube.Vertices.Concat(cube.Vertices.Select(v => v + new Vector3(3, 0, 0))).ToArray();
                var indices = cube.Indices.Concat(cube.Indices.Select(i => (ushort)(i + n))).ToArray();
                return new Mesh { Vertices = vertices, Indices = indices };
            }
            // Six indices are two triangles; they make one whole face only while the builder lists
            // a face's triangles together.
            case "cube without one face": return With(cube, indices: cube.Indices[6..]);
            case "cube inside out":
            {
                var indices = (ushort[])cube.Indices.Clone();
                // Swapping two corners reverses a triangle's winding: (0, 1, 2) becomes (0, 2, 1).
                // The surface stays closed, so only its direction can fail it.
                for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
                return With(cube, indices: indices);
            }
            case "cube with one triangle turned":
            {
                var indices = (ushort[])cube.Indices.Clone();
                (indices[1], indices[2]) = (indices[2], indices[1]);
                return With(cube, indices: indices);
            }
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyClosedOutwardShapesMayLoseTheirBackFaces(string shape, bool closed)
    {
        var mesh = Make(shape);
        Assert.Equal(closed, MeshShape.IsClosedOutward(mesh.Vertices, mesh.Indices));
    }
}
