using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Makes its object cuttable: whatever cuts calls <see cref="CutObject"/> with a plane, and the subscribers
/// (an enemy that slices itself, an explosive that goes off) decide what a cut means. It also shows an
/// outline in exactly the frames in which the aim ray sweeps it: every frame starts with the outline off,
/// and the ray switches it back on in its late-frame pass.
/// </summary>
public class DestructableObject : Component
{
    /// <summary>A cutting plane in world space: a point on it and its normal.</summary>
    public delegate void CutDel(Vector3 position, Vector3 normal);

    /// <summary>Raised by <see cref="CutObject"/>; starts with one empty callback.</summary>
    public event CutDel Cut = delegate { };

    /// <summary>The renderer whose own material instances show the outline; designer-set.</summary>
    public Renderer? renderer;

    /// <summary>Outline width while highlighted, world units; designer-set.</summary>
    public float outlineW = 0.05f;

    /// <summary>Hands the plane (world-space point and normal) to every subscriber, in subscription order.</summary>
    public void CutObject(Vector3 position, Vector3 normal) => Cut(position, normal);

    /// <summary>Sets "_OutlineSize" on every own material of <see cref="renderer"/>: <see cref="outlineW"/> or 0.</summary>
    public void SetOutLine(bool enable)
    {
        // The renderer's own instances, so outlining this object never outlines another that shares the asset.
        Material[] materials = renderer!.Materials;
        float size = enable ? outlineW : 0f;
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i].SetFloat(Material.OutlineSizeName, size);
        }
    }

    protected override void OnFrame() => SetOutLine(false);
}
