/*
 * Fills MeshStreams from cube meshes and checks the arrays meant for the GPU, with no window. With
 * a hull, the vertices are stored twice, body first and copy after it, and each sub-mesh's index
 * range holds its body triangles followed by the hull's. Filled does the common setup: IsDrawable
 * must accept the mesh and supplies the index count that Fill needs. The tests cover that layout,
 * the pose path (FillPose first, RefreshHull later) and the vertex count at which the hull is left
 * out.
 */
using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Rendering;

namespace Engine.Tests.Desktop;

/// <summary>The vertex data a GPU mesh uploads, headless: the outline hull's flagged copy and its reversed triangles.</summary>
public sealed class MeshStreamsTests
{
    /// <summary>A cube split into two sub-meshes of three faces each, with colours and welded corners.</summary>
    private static Mesh TwoPartCube()
    {
        var mesh = Primitives.Cube();
        // The whole index list is read before sub-mesh 0 is overwritten with its first half: 18
        // indices are 6 triangles, or three faces.
        var tris = mesh.GetTriangles(0);
        mesh.SetTriangles(0, tris[..18]);
        mesh.SetTriangles(1, tris[18..]);
        mesh.Colors = Enumerable.Range(0, mesh.VertexCount).Select(i => new Color(i / 24f, 0.5f, 1f - i / 24f)).ToArray();
        return mesh;
    }

    private static MeshStreams Filled(Mesh mesh, bool withHull)
    {
        Assert.True(MeshStreams.IsDrawable(mesh, out int indexCount));
        var streams = new MeshStreams();
        streams.Fill(mesh, indexCount, withHull, keepWelds: false);
        return streams;
    }

    [Fact]
    public void Hull_CopiesEveryVertexFlagged_AndFollowsEachSubMeshWithItsTrianglesWoundTheOtherWay()
    {
        var mesh = TwoPartCube();
        int n = mesh.VertexCount;
        var streams = Filled(mesh, withHull: true);

        Assert.True(streams.HasHull);
        Assert.Equal(2 * n, streams.VertexCount);
        for (int i = 0; i < n; i++)
        {
            // The fourth tangent component tells the copies apart: 0 for the body, 1 for the hull.
            // With n = 24, vertex 5 has its copy at 29, and that copy's flag is at Tangents[29 * 4
            // + 3], index 119.
            Assert.Equal(0f, streams.Tangents[i * 4 + 3]);
            Assert.Equal(1f, streams.Tangents[(n + i) * 4 + 3]);
            for (int k = 0; k < 3; k++)
            {
                Assert.Equal(streams.Positions[i * 3 + k], streams.Positions[(n + i) * 3 + k]);
                Assert.Equal(streams.Normals[i * 3 + k], streams.Normals[(n + i) * 3 + k]);
                Assert.Equal(streams.Tangents[i * 4 + k], streams.Tangents[(n + i) * 4 + k]);
            }
            for (int k = 0; k < 4; k++) Assert.Equal(streams.Colors[i * 4 + k], streams.Colors[(n + i) * 4 + k]);
        }

        int expectedStart = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            int start = streams.SubMeshIndexStart(s);
            Assert.Equal(expectedStart, start);
            Assert.Equal(tris.Length, streams.SubMeshIndexCount(s));
            for (int i = 0; i < tris.Length; i += 3)
            {
                Assert.Equal([tris[i], tris[i + 1], tris[i + 2]], Triangle(streams, start + i));
                // Swapping the last two corners reverses the winding, and adding n points at the
                // copies: with n = 24, body triangle 0, 1, 2 becomes 24, 26, 25.
                Assert.Equal([tris[i] + n, tris[i + 2] + n, tris[i + 1] + n], Triangle(streams, start + tris.Length + i));
            }
            // Body and hull indices both take room, so the next sub-mesh starts two lengths on:
            // with 18 indices each, the ranges start at 0 and 36 and the total is 72.
            expectedStart += 2 * tris.Length;
        }
        Assert.Equal(expectedStart, streams.IndexCount);
    }

    [Fact]
    public void NewPose_MovesTheBodyAtOnce_AndTheHullWhenItIsRefreshed()
    {
        var mesh = TwoPartCube();
        int n = mesh.VertexCount;
        var streams = Filled(mesh, withHull: true);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        // The arrays are edited in place and not assigned back, so MarkPoseChanged is what
        // announces the edit. Normals are directions: they take the turn but not the shift.
        for (int i = 0; i < n; i++)
        {
            vertices[i] = Vector3.Transform(vertices[i], turn) + new Vector3(3f, 0f, 0f);
            normals[i] = Vector3.Transform(normals[i], turn);
        }
        mesh.MarkPoseChanged();
        streams.FillPose(mesh);

        Assert.Equal(vertices[5].X, streams.Positions[5 * 3]);
        // Only outlines read the welded normals and the hull: an unoutlined pose leaves both for later.
        Assert.True(streams.WeldsStale);
        Assert.True(streams.HullStale);
        streams.RefreshHull();
        Assert.False(streams.HullStale);
        Assert.False(streams.WeldsStale);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(vertices[i], new Vector3(streams.Positions[(n + i) * 3], streams.Positions[(n + i) * 3 + 1], streams.Positions[(n + i) * 3 + 2]));
            Assert.Equal(normals[i], new Vector3(streams.Normals[(n + i) * 3], streams.Normals[(n + i) * 3 + 1], streams.Normals[(n + i) * 3 + 2]));
            var welded = new Vector3(streams.Tangents[(n + i) * 4], streams.Tangents[(n + i) * 4 + 1], streams.Tangents[(n + i) * 4 + 2]);
            // The welded normal is stored with both copies, so the refresh has to renew the body's
            // tangents as well as the hull's.
            Assert.Equal(new Vector3(streams.Tangents[i * 4], streams.Tangents[i * 4 + 1], streams.Tangents[i * 4 + 2]), welded);
            Assert.Equal(1f, streams.Tangents[(n + i) * 4 + 3]);
            Assert.Equal(0f, streams.Tangents[i * 4 + 3]);
        }
        // A turned cube's welded corner normals turn with it: the hull is pushed out along the new pose.
        var corner = new Vector3(streams.Tangents[(n + 0) * 4], streams.Tangents[(n + 0) * 4 + 1], streams.Tangents[(n + 0) * 4 + 2]);
        // The shift is taken off to get the corner's direction from the cube's centre. A normal
        // left unturned would score about 1/3 + 2/3 · cos 0.7 ≈ 0.84, well short of 0.99.
        Assert.True(Vector3.Dot(corner, Vector3.Normalize(vertices[0] - new Vector3(3f, 0f, 0f))) > 0.99f);
    }

    /// <summary>
    /// Doubling 32767 vertices gives 65534, while 32768 gives 65536, more than the 65535 a 16-bit
    /// number can hold.
    /// </summary>
    [Theory]
    [InlineData(32767, true)]
    [InlineData(32768, false)]
    public void Hull_IsCarriedOnlyWhereBothCopiesFitSixteenBitIndices(int vertexCount, bool carried)
    {
        var mesh = Primitives.Cube();
        var vertices = new Vector3[vertexCount];
        Array.Copy(mesh.Vertices, vertices, mesh.VertexCount);
        var tris = mesh.GetTriangles(0);
        mesh.Vertices = vertices;
        // The cube's own normals would be fewer than the enlarged vertex array, so they are
        // emptied.
        mesh.Normals = [];

        var streams = Filled(mesh, withHull: true);

        Assert.Equal(carried, streams.HasHull);
        Assert.Equal(carried ? 2 * vertexCount : vertexCount, streams.VertexCount);
        Assert.Equal(carried ? 2 * tris.Length : tris.Length, streams.IndexCount);
        // A sub-mesh's index count covers its body only, so it stays the same with or without a
        // hull.
        Assert.Equal(tris.Length, streams.SubMeshIndexCount(0));
    }

    private static int[] Triangle(MeshStreams streams, int at) => [streams.Indices[at], streams.Indices[at + 1], streams.Indices[at + 2]];
}
