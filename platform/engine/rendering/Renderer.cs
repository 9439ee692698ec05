namespace Engine.Rendering;

/// <summary>
/// Base of the components that draw a mesh. It holds the materials (one per sub-mesh): the shared
/// material assets, or — from the first read of <see cref="Materials"/> on — this renderer's own copies,
/// so that changing them never touches another object. Drawn while enabled and active in the scene.
/// </summary>
public abstract class Renderer : Component, IRenderListItem
{
    [Setting] private Material[] sharedMaterials = [];
    [Setting] private bool castsShadow;
    [Setting] private Bounds[] shadowParts = [];
    private bool ownsMaterials;

    int IRenderListItem.RenderListSlot { get; set; } = -1;

    /// <summary>The material assets, one per sub-mesh. Setting them drops any own instances.</summary>
    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? [];
            ownsMaterials = false;
        }
    }

    /// <summary>The first shared material, or null.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>
    /// This renderer's own material instances. The first read copies every shared material and draws
    /// with the copies from then on; later reads return the same copies.
    /// </summary>
    public Material[] Materials
    {
        get
        {
            if (!ownsMaterials)
            {
                var own = new Material[sharedMaterials.Length];
                for (int i = 0; i < own.Length; i++)
                {
                    if (sharedMaterials[i] is not { } shared) continue;
                    own[i] = shared.Copy();
                    own[i].Name = shared.Name + " (Instance)";
                }
                sharedMaterials = own;
                ownsMaterials = true;
            }
            return sharedMaterials;
        }
        set
        {
            sharedMaterials = value ?? [];
            ownsMaterials = true;
        }
    }

    /// <summary>This renderer's own instance of its first material (see <see cref="Materials"/>), or null.</summary>
    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// <summary>True while this renderer draws its own material copies.</summary>
    public bool HasOwnMaterials => ownsMaterials;

    /// <summary>Draws a soft round shadow on the ground under the object. Default false.</summary>
    public bool CastsShadow { get => castsShadow; set => castsShadow = value; }

    /// <summary>
    /// With <see cref="CastsShadow"/>, the boxes (in this object's local space) a shadow is cast under, one
    /// each, for a mesh made of separate parts (blocks drawn as one surface): one shadow under the whole
    /// would be a faint blob over everything between them. Empty (the default): one shadow under the mesh.
    /// </summary>
    public Bounds[] ShadowParts { get => shadowParts; set => shadowParts = value ?? []; }

    /// <summary>True when the backend should draw it this frame.</summary>
    public bool IsVisible => IsActiveAndEnabled && !SceneObject.IsTemplate;

    /// <summary>The mesh to draw this frame, in this object's local space, or null.</summary>
    public abstract Mesh? DrawMesh { get; }

    /// <summary>World-space box around the drawn mesh (empty bounds at the object when there is none).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = DrawMesh;
            if (mesh is null || mesh.VertexCount == 0) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return BoundsMath.Transform(mesh.Bounds, Transform.LocalToWorld);
        }
    }

    protected override void OnEnable() => RenderRegistry.For(this).Renderers.Add(this);

    protected override void OnDisable() => RenderRegistry.For(this).Renderers.Remove(this);

    protected override void OnDestroy() => RenderRegistry.For(this).Renderers.Remove(this);
}
