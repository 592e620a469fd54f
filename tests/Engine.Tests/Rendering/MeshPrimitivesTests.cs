/*
 * Checks the built-in meshes for array lengths, winding, size and facing. Make turns a name into a
 * mesh, so that one theory can run over all five shapes.
 */
using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Engine.Tests.Rendering;

public sealed class MeshPrimitivesTests
{
    public static TheoryData<string> Names => new() { "Cube", "Sphere", "Cylinder", "Plane", "Quad" };

    /// <summary>
    /// Any other name falls through to the quad, so a shape added to Names needs its own arm here
    /// or the quad is tested in its place.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Cube" => MeshPrimitives.Cube(),
        "Sphere" => MeshPrimitives.Sphere(),
        "Cylinder" => MeshPrimitives.Cylinder(),
        "Plane" => MeshPrimitives.Plane(),
        _ => MeshPrimitives.Quad()
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void TrianglesWindClockwiseAroundTheirOutwardNormals(string name)
    {
        var mesh = Make(name);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uv.Length);
        var t = mesh.Triangles;
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        for (var i = 0; i < t.Length; i += 3)
        {
            var v = mesh.Vertices;
            // For corners (0,0,0), (0,1,0), (1,0,0) the cross product is (0,0,-1): they run
            // clockwise for a viewer looking along +Z. A triangle without area gives 0 and fails
            // too.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0, $"{name} triangle {i / 3} faces inward");
        }
    }

    /// <summary>
    /// Half sizes: the cylinder is 1 wide and 2 high, the plane 10 wide and flat.
    /// </summary>
    [Theory]
    [InlineData("Cube", 0.5f, 0.5f)]
    [InlineData("Cylinder", 0.5f, 1f)]
    [InlineData("Plane", 5f, 0f)]
    public void SizesMatchTheBuiltInConventions(string name, float halfWidth, float halfHeight)
    {
        var (min, max) = Make(name).Bounds;
        Assert.Equal(halfWidth, max.X, 3);
        Assert.Equal(-halfWidth, min.X, 3);
        Assert.Equal(halfHeight, max.Y, 3);
    }

    [Fact]
    public void QuadFacesACameraLookingForward()
    {
        Assert.All(MeshPrimitives.Quad().Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }
}
