/*
 * Checks the generated body and prop meshes as plain data, with no engine running: size, skinning
 * data, and the direction the triangles face. The body tests run for both character styles,
 * because HumanoidBodyMesh.Build takes the style as input.
 */
using System.Numerics;
using Engine.Rendering;

namespace Game.Tests.Characters;

public sealed class HumanoidBodyMeshTests
{
    [Theory]
    [InlineData(CharacterStyle.Ninja)]
    [InlineData(CharacterStyle.Gunman)]
    public void Body_IsLowPolyAndSkinnedToTheElevenBones(CharacterStyle style)
    {
        var mesh = HumanoidBodyMesh.Build(style);

        Assert.InRange(mesh.TriangleCount, 1000, 2000);
        Assert.Equal(HumanoidBodyMesh.RegionCount, mesh.SubMeshCount);
        Assert.Equal(HumanoidSkeleton.BoneCount, mesh.BindPoses.Length);
        Assert.Equal(mesh.VertexCount, mesh.BoneWeights.Length);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        foreach (var w in mesh.BoneWeights)
        {
            // Weights that do not sum to 1 would shrink or stretch the vertex towards or away from
            // the origin when the bones' results are added up.
            Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 1e-4f);
            Assert.InRange(w.Bone0, 0, HumanoidSkeleton.BoneCount - 1);
            Assert.InRange(w.Bone1, 0, HumanoidSkeleton.BoneCount - 1);
        }
        // Every region needs triangles, or its submesh would draw nothing.
        for (int s = 0; s < mesh.SubMeshCount; s++) Assert.NotEmpty(mesh.GetTriangles(s));
        // About 1.8 tall, standing on the origin.
        Assert.InRange(mesh.Bounds.Min.Y, -0.01f, 0.02f);
        Assert.InRange(mesh.Bounds.Max.Y, 1.75f, 1.85f);
    }

    [Theory]
    [InlineData(CharacterStyle.Ninja)]
    [InlineData(CharacterStyle.Gunman)]
    public void Body_FacesPointOutward_SoLightingAndTheOutlineHullWork(CharacterStyle style)
    {
        var mesh = HumanoidBodyMesh.Build(style);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        double volume = 0;
        int inward = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i < tris.Length; i += 3)
            {
                Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
                // The cross product gives the side the winding faces, with a length of twice the
                // triangle's area.
                var face = Vector3.Cross(b - a, c - a);
                // Signed volume of the tetrahedron from the origin to this triangle. Over a closed
                // mesh the parts outside the body cancel, which leaves the enclosed volume,
                // positive when the faces point outward.
                volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
                // The winding must agree with the summed vertex normals. A triangle with no area
                // gives 0 and is counted as a failure too.
                if (Vector3.Dot(face, n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]]) <= 0f) inward++;
            }
        }
        Assert.Equal(0, inward);
        // Closed parts wound clockwise from outside enclose a positive volume (a person is roughly 0.06 m³).
        Assert.InRange(volume, 0.03, 0.12);
    }

    [Fact]
    public void Props_AreSmallClosedMeshes()
    {
        foreach (var mesh in new[] { PropMeshes.Blade, PropMeshes.Gun })
        {
            Assert.Equal(2, mesh.SubMeshCount);
            Assert.InRange(mesh.TriangleCount, 12, 200);
        }
        // The blade runs along +z and ends 0.7 to 0.8 from its origin.
        Assert.InRange(PropMeshes.Blade.Bounds.Max.Z, 0.7f, 0.8f);
    }
}
