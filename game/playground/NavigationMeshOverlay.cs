using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

/// <summary>
/// Shows a navigation mesh: each of its polygons as a flat tile just above the surface, shrunk a little so
/// the seams between polygons read as lines. The tiles are one mesh, made again whenever the navigation
/// mesh is built, so the overlay costs one draw.
/// </summary>
public class NavigationMeshOverlay : Component
{
    /// <summary>How far the tiles float above the walkable surface, world units.</summary>
    public const float Lift = 0.04f;

    /// <summary>How far each tile's edges pull in from its polygon's, world units.</summary>
    public const float Seam = 0.05f;

    public NavigationMesh? navigationMesh;

    private readonly Mesh tiles = new();
    private Action<NavigationMesh>? onBuilt;

    /// <summary>The tiles drawn (one quad per polygon).</summary>
    public Mesh Tiles => tiles;

    protected override void OnCreate()
    {
        AddComponent<MeshFilter>().Mesh = tiles;
        var renderer = AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("navigation overlay", new Color(0.3f, 0.85f, 1f, 0.45f), ShaderKind.Unlit);
        renderer.CastsShadow = false;
        onBuilt = Rebuild;
        navigationMesh!.Built += onBuilt;
        if (navigationMesh.IsBuilt) Rebuild(navigationMesh);
    }

    protected override void OnDestroy()
    {
        if (navigationMesh is not null) navigationMesh.Built -= onBuilt;
    }

    private void Rebuild(NavigationMesh mesh)
    {
        int count = mesh.PolygonCount;
        var vertices = new Vector3[count * 4];
        var normals = new Vector3[count * 4];
        var triangles = new int[count * 12];
        Span<Vector3> q = stackalloc Vector3[4];
        for (int i = 0; i < count; i++)
        {
            mesh.GetPolygon(i, q, Lift);
            Vector3 centre = (q[0] + q[1] + q[2] + q[3]) * 0.25f;
            for (int k = 0; k < 4; k++)
            {
                Vector3 inward = centre - q[k];
                inward.Y = 0f;
                float length = inward.Length();
                vertices[i * 4 + k] = length > 2f * Seam ? q[k] + inward / length * Seam : q[k];
                normals[i * 4 + k] = Vector3.UnitY;
            }

            // Corners run around the rectangle; both windings are emitted so the tile shows from above whichever way they turn.
            int v = i * 4;
            int t = i * 12;
            ReadOnlySpan<int> order = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2];
            for (int k = 0; k < 12; k++) triangles[t + k] = v + order[k];
        }

        tiles.Vertices = vertices;
        tiles.Normals = normals;
        tiles.SetTriangles(0, triangles);
        tiles.RecalculateBounds();
    }
}
