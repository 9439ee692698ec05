using System.Numerics;

namespace Engine.Rendering;

public sealed partial class DrawList
{
    private const float OpaqueAlpha = 0.999f;

    private Bounds[] bounds = new Bounds[256];
    private bool[] drawn = new bool[256];
    private DepthItem[] seeThroughOrder = new DepthItem[64];

    /// <summary>Each visible renderer's world box, once per frame: floors and shadows both ask for it.</summary>
    private void CollectBounds(ReadOnlySpan<Renderer> renderers)
    {
        if (bounds.Length < renderers.Length)
        {
            bounds = new Bounds[renderers.Length * 2];
            drawn = new bool[renderers.Length * 2];
        }
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            drawn[i] = r.IsVisible && r.DrawMesh is not null;
            bounds[i] = drawn[i] ? r.WorldBounds : default;
        }
    }

    private void AddMeshes(ReadOnlySpan<Renderer> renderers)
    {
        // A camera that mirrors the picture reverses every winding on the screen, as a mirroring world matrix does.
        bool cameraMirrors = setup.ViewProjection.GetDeterminant() < 0f;
        for (int i = 0; i < renderers.Length; i++)
            if (drawn[i]) AddSurfaces(renderers[i], IsFloor(renderers[i], bounds[i]), cameraMirrors, seeThrough: false);
        for (int i = 0; i < renderers.Length; i++)
            if (drawn[i]) AddOutlines(renderers[i], cameraMirrors);
        skyMaterial.Color = SkyBottom;
        meshes.Add(new MeshDraw(SkyQuad, 0, skyMaterial, Matrix4x4.Identity, DrawPass.Sky, CullFace.Back, false));
        AddSeeThrough(renderers, cameraMirrors);
    }

    /// <summary>Broad and flat, like a floor or a platform, and not a moving character.</summary>
    private static bool IsFloor(Renderer r, in Bounds worldBounds)
    {
        if (r.CastsShadow) return false;
        var e = worldBounds.Extents;
        return e.X > 1.5f && e.Z > 1.5f && e.Y < 0.25f * MathF.Min(e.X, e.Z);
    }

    private static bool Mirrored(in Matrix4x4 world, bool cameraMirrors) => world.GetDeterminant() < 0f != cameraMirrors;

    /// <summary>The sub-meshes whose material is solid (or, with <paramref name="seeThrough"/>, see-through); an invisible material draws nothing.</summary>
    private void AddSurfaces(Renderer r, bool floor, bool cameraMirrors, bool seeThrough)
    {
        var mesh = r.DrawMesh!;
        var materials = r.SharedMaterials;
        if (materials.Length == 0) return;
        var world = r.Transform.LocalToWorld;
        var cull = Mirrored(world, cameraMirrors) ? CullFace.Front : CullFace.Back;
        var pass = seeThrough ? DrawPass.SeeThrough : DrawPass.Opaque;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // Sub-meshes past the last material share it, as a cut's cross-section does.
            var material = materials[Math.Min(s, materials.Length - 1)];
            if (material is null || material.Color.A <= 0f || (material.Color.A < OpaqueAlpha) != seeThrough) continue;
            meshes.Add(new MeshDraw(mesh, s, material, world, pass, cull, floor)
            {
                OutlineFollows = !seeThrough && s < materials.Length && HasOutline(material),
            });
        }
    }

    /// <summary>An inverted hull shows only its back faces, as a rim around the object: the opposite faces to a surface's.</summary>
    private void AddOutlines(Renderer r, bool cameraMirrors)
    {
        var mesh = r.DrawMesh!;
        var materials = r.SharedMaterials;
        Matrix4x4 world = default;
        bool resolved = false;
        var cull = CullFace.Front;
        for (int s = 0; s < mesh.SubMeshCount && s < materials.Length; s++)
        {
            var material = materials[s];
            if (material is null || !HasOutline(material)) continue;
            if (!resolved)
            {
                world = r.Transform.LocalToWorld;
                cull = Mirrored(world, cameraMirrors) ? CullFace.Back : CullFace.Front;
                resolved = true;
            }
            meshes.Add(new MeshDraw(mesh, s, material, world, DrawPass.Outline, cull, false));
        }
    }

    private static bool HasOutline(Material material) => material.Shader == ShaderKind.Lit && material.OutlineSize > 0f;

    /// <summary>
    /// See-through surfaces, farthest renderer first, after everything solid and the sky: they write no
    /// depth, so they never hide one another, and each blends over what lies behind it.
    /// </summary>
    private void AddSeeThrough(ReadOnlySpan<Renderer> renderers, bool cameraMirrors)
    {
        if (seeThroughOrder.Length < renderers.Length) seeThroughOrder = new DepthItem[renderers.Length * 2];
        var eye = setup.CameraPosition;
        int n = 0;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (!drawn[i] || !HasSeeThroughMaterial(renderers[i])) continue;
            seeThroughOrder[n++] = new DepthItem(Vector3.DistanceSquared(renderers[i].Transform.Position, eye), i);
        }
        // Insertion sort: stable (equal distances keep registration order) and allocation-free for these few items.
        for (int i = 1; i < n; i++)
        {
            var item = seeThroughOrder[i];
            int j = i - 1;
            while (j >= 0 && seeThroughOrder[j].DistanceSquared < item.DistanceSquared)
            {
                seeThroughOrder[j + 1] = seeThroughOrder[j];
                j--;
            }
            seeThroughOrder[j + 1] = item;
        }
        for (int k = 0; k < n; k++)
        {
            int i = seeThroughOrder[k].Index;
            AddSurfaces(renderers[i], IsFloor(renderers[i], bounds[i]), cameraMirrors, seeThrough: true);
        }
    }

    private static bool HasSeeThroughMaterial(Renderer r)
    {
        foreach (var m in r.SharedMaterials)
            if (m is not null && m.Color.A < OpaqueAlpha && m.Color.A > 0f) return true;
        return false;
    }

    private readonly record struct DepthItem(float DistanceSquared, int Index);
}
