/*
 * Checks the winding, normals and size of the built-in cube, sphere and cylinder meshes, which
 * Make builds from a shape's name so that a failing case says which shape it was.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class PrimitivesTests
{
    public static TheoryData<string> Shapes => ["cube", "sphere", "cylinder"];

    /// <summary>
    /// The last arm takes any name other than the first two, so a shape added to Shapes needs its
    /// own arm here.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "cube" => Primitives.Cube(new Vector3(2, 1, 3)),
        "sphere" => Primitives.Sphere(0.7f),
        _ => Primitives.Cylinder(0.5f, 2f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_FacesOutward_WithTheEnginesWinding(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        var tris = mesh.GetTriangles(0);
        Assert.NotEmpty(tris);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = v[tris[i]];
            var b = v[tris[i + 1]];
            var c = v[tris[i + 2]];
            // Front faces are clockwise seen from the front: (b − a) × (c − a) points out of them.
            var front = Vector3.Cross(b - a, c - a);
            // The shapes are convex and centred on the origin, so a triangle's centre, seen as a
            // vector, points outward.
            Assert.True(Vector3.Dot(front, (a + b + c) / 3f) > 0f, $"{shape} triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(front, mesh.Normals[tris[i]]) > 0f, $"{shape} triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void Cube_HasTheRequestedSize()
    {
        var bounds = Primitives.Cube(new Vector3(2, 1, 3)).Bounds;
        // Extents are half sizes: 2, 1 and 3 give 1, 0.5 and 1.5.
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), bounds.Extents);
        Assert.Equal(Vector3.Zero, bounds.Center);
    }
}
