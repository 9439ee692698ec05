using Engine.Rendering;

namespace Engine.SoftBodies;

/// <summary>
/// Shows a <see cref="SoftBody"/>: binds a render mesh to its particles step by step (<see cref="StartBinding"/>,
/// then <see cref="BindStep"/> until it reports true), then every frame, after the frame callbacks, writes the
/// deformed mesh into <see cref="DeformedMesh"/>, in this object's local space. It brings a
/// <see cref="SkinnedMeshRenderer"/> (added when its object has none): the rest mesh is that renderer's shared
/// mesh unless <see cref="Mesh"/> says otherwise, and once bound the renderer draws the deformed copy.
/// </summary>
public sealed class SoftBodySkinner : Component
{
    [Setting] private SoftBody? source;
    [Setting] private Mesh? mesh;

    private SoftBodySkin? skin;
    private Mesh? deformed;
    private SkinnedMeshRenderer? skinRenderer;

    /// <summary>The renderer that draws the soft body (found or added at creation).</summary>
    public SkinnedMeshRenderer Renderer => skinRenderer ??= GetComponent<SkinnedMeshRenderer>() ?? AddComponent<SkinnedMeshRenderer>();

    protected override void OnCreate() => _ = Renderer;

    /// <summary>The soft body whose particles the mesh follows.</summary>
    public SoftBody? Source
    {
        get => source;
        set
        {
            if (ReferenceEquals(source, value)) return;
            source = value;
            skin = null;
        }
    }

    /// <summary>
    /// The rest mesh, in the soft body's blueprint space (normally the blueprint's input mesh). Shared, never
    /// changed. Unset, it is the renderer's shared mesh, else the source blueprint's input mesh.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (mesh != null) return mesh;
            if (skin != null) return skin.RestMesh;
            var shown = skinRenderer?.SharedMesh;
            if (shown != null && !ReferenceEquals(shown, deformed)) return shown;
            return source?.Blueprint?.InputMesh;
        }
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            skin = null;
            deformed = null;
        }
    }

    /// <summary>
    /// This skinner's own copy of the mesh, rewritten every frame once bound (null before binding starts).
    /// Its <see cref="Rendering.Mesh.Version"/> changes with every update.
    /// </summary>
    public Mesh? DeformedMesh => deformed;

    /// <summary>The binding in progress or done, or null before <see cref="StartBinding"/>.</summary>
    public SoftBodySkin? Skin => skin;

    public bool IsBound => skin is { IsBound: true };

    /// <summary>
    /// Starts a new binding of <see cref="Mesh"/> to the source's particles (nothing is bound until the steps
    /// have run). Returns false, with one error line, when the source or its generated blueprint is missing.
    /// </summary>
    public bool StartBinding()
    {
        var body = source?.Simulation;
        var restMesh = Mesh;
        if (body == null || restMesh == null)
        {
            Log.Error($"soft-body skinner '{Name}': cannot bind without a source soft body that has a generated blueprint and a mesh");
            skin = null;
            return false;
        }
        skin = new SoftBodySkin(body, restMesh);
        if (deformed == null || deformed.VertexCount != restMesh.VertexCount)
        {
            deformed = restMesh.Copy();
            deformed.Name = restMesh.Name + " (soft)";
        }
        return true;
    }

    /// <summary>
    /// Advances the binding by one bounded step; true once it is complete. Starts a binding first if none
    /// was started; false when none can be.
    /// </summary>
    public bool BindStep()
    {
        if (skin == null && !StartBinding()) return false;
        // Callers step in batches that may run past the end; once bound, the late-frame pass alone keeps the
        // mesh current (a full deform per surplus call made a batch cost milliseconds).
        if (skin!.IsBound) return true;
        bool done = skin.BindStep();
        if (done) Deform();
        return done;
    }

    internal override FrameStage? OwnStage => FrameStage.Skinning;

    internal override void RunOwnStage() => Deform();

    private void Deform()
    {
        if (skin is not { IsBound: true } || deformed == null) return;
        var body = source?.Simulation;
        if (!ReferenceEquals(body, skin.Body))
        {
            // The source was rebuilt (a new blueprint): the old binding no longer matches its particles.
            skin = null;
            return;
        }
        var normals = deformed.Normals;
        skin.Deform(Transform.WorldToLocal, deformed.Vertices, normals.Length == deformed.VertexCount ? normals : default);
        deformed.MarkPoseChanged();
        if (!ReferenceEquals(Renderer.SharedMesh, deformed)) Renderer.SharedMesh = deformed;
    }
}
