using System.Numerics;
using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>
/// Debug view of a navigation mesh: its polygons as flat tiles of alternating tint, a little above the
/// surface and drawn without lighting, on a child object "navigation overlay". Shown while this component is
/// enabled (toggle <see cref="Component.Enabled"/> from a key), redrawn when the mesh is rebuilt.
/// </summary>
public sealed class NavigationMeshOverlay : Component
{
    /// <summary>The mesh to show; none (default) means <see cref="NavigationMesh.Active"/>.</summary>
    public NavigationMesh? navigationMesh;

    /// <summary>Height of the tiles above the surface, world units. Default 0.04.</summary>
    public float lift = 0.04f;

    /// <summary>Gap left between neighbouring tiles so each polygon reads on its own, world units. Default 0.04.</summary>
    public float gap = 0.04f;

    public Color colorA = new(0.2f, 0.75f, 1f, 1f);

    public Color colorB = new(0.1f, 0.5f, 0.85f, 1f);

    private SceneObject? view;
    private Mesh? tiles;
    private NavigationMesh? shown;
    private int shownVersion = -1;

    /// <summary>The generated tile mesh (null until first shown): four corners and two triangles per polygon.</summary>
    public Mesh? Tiles => tiles;

    protected override void OnEnable()
    {
        view ??= MakeView();
        view.SetActive(true);
        Refresh();
    }

    protected override void OnDisable() => view?.SetActive(false);

    protected override void OnDestroy()
    {
        if (view.Exists()) SceneObject.DestroyImmediate(view!);
    }

    internal override FrameStage? OwnStage => FrameStage.Navigation;

    internal override void RunOwnStage() => Refresh();

    private SceneObject MakeView()
    {
        var o = new SceneObject("navigation overlay", Transform);
        tiles = new Mesh { Name = "navigation overlay" };
        o.AddComponent<MeshFilter>().Mesh = tiles;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("navigation overlay", Color.White, ShaderKind.Unlit);
        renderer.CastsShadow = false;
        return o;
    }

    private void Refresh()
    {
        var mesh = navigationMesh.Exists() ? navigationMesh : NavigationMesh.Active;
        if (mesh is null || tiles is null || view is null) return;
        if (mesh == shown && mesh.Version == shownVersion) return;
        shown = mesh;
        shownVersion = mesh.Version;
        // World-space tiles under an object that may stand anywhere: undo its pose once here.
        view.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        view.Transform.LocalScale = Vector3.One;
        var worldToView = view.Transform.WorldToLocal;
        // Sixteen-bit indices in the backend: at most 16,383 tiles of four corners.
        int count = Math.Min(mesh.PolygonCount, 16_383);
        var vertices = new Vector3[count * 4];
        var colors = new Color[count * 4];
        var normals = new Vector3[count * 4];
        var triangles = new int[count * 6];
        Span<Vector3> q = stackalloc Vector3[4];
        for (int i = 0; i < count; i++)
        {
            mesh.GetPolygon(i, q, lift);
            var centre = (q[0] + q[1] + q[2] + q[3]) * 0.25f;
            var color = (i & 1) == 0 ? colorA : colorB;
            for (int k = 0; k < 4; k++)
            {
                var toCentre = centre - q[k];
                toCentre.Y = 0f;
                float len = toCentre.Length();
                var inset = len > gap ? q[k] + toCentre / len * (gap * 0.7071f) : centre;
                vertices[i * 4 + k] = Vector3.Transform(inset, worldToView);
                colors[i * 4 + k] = color;
                normals[i * 4 + k] = Vector3.UnitY;
            }
            // Corners run round the tile so that (b - a) × (c - a) points up: the front faces the sky.
            int v = i * 4, t = i * 6;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 2;
            triangles[t + 3] = v;
            triangles[t + 4] = v + 2;
            triangles[t + 5] = v + 3;
        }
        tiles.SubMeshCount = 1;
        tiles.Vertices = vertices;
        tiles.Normals = normals;
        tiles.Colors = colors;
        tiles.SetTriangles(0, triangles);
        tiles.RecalculateBounds();
    }
}
