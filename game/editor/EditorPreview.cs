using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// How the level being edited looks: every placed template cloned with only its drawing kept (no rules,
/// no bodies, no routines), so the arena reads as in the game while nothing in it moves. Rebuilt when
/// the level changes; an object being dragged is moved here directly and committed on release.
/// </summary>
public sealed class EditorPreview
{
    private static readonly Color SelectionColor = new(0.3f, 0.95f, 1f, 0.9f);
    private static readonly Color HandleColor = new(1f, 1f, 1f);

    private readonly SceneObject root;
    private readonly List<SceneObject> shown = new();
    private readonly SceneObject selection;
    private readonly SceneObject turnHandle;
    private readonly SceneObject sizeHandle;

    public EditorPreview(Transform parent)
    {
        View = new SceneObject("Editor View", parent);
        root = new SceneObject("Editor Preview", View.Transform);
        Mesh cube = Primitives.Cube();
        selection = Marker("Selection", cube, SelectionColor);
        turnHandle = Marker("Turn Handle", cube, HandleColor);
        sizeHandle = Marker("Size Handle", cube, new Color(1f, 0.85f, 0.2f));
    }

    /// <summary>Distance of the turn handle from the selected object's centre, world units.</summary>
    public const float TurnHandleDistance = 1.6f;

    public Transform Root => root.Transform;

    /// <summary>The preview with its selection marks: hidden while the level is played.</summary>
    public SceneObject View { get; }

    public int Count => shown.Count;

    /// <summary>Builds the preview of every object of <paramref name="edit"/> again.</summary>
    public void Rebuild(LevelEdit edit)
    {
        foreach (SceneObject obj in shown)
        {
            SceneObject.DestroyImmediate(obj);
        }

        shown.Clear();
        foreach (LevelObjectEntry entry in edit.Objects)
        {
            shown.Add(Build(entry));
        }
    }

    /// <summary>Shows object <paramref name="index"/> at a pose it is being dragged to.</summary>
    public void Pose(int index, Vector3 position, float yaw, Vector3? size, Vector3 rotation)
    {
        Transform t = shown[index].Transform;
        t.Position = position;
        t.Rotation = Rotations.Euler(rotation with { Y = yaw });
        if (size is { } s)
        {
            t.LocalScale = s;
        }
    }

    /// <summary>Marks the selected object and places its handles; -1 hides them.</summary>
    public void Select(int index, LevelObjectEntry? entry, Vector3 position, float yaw, Vector3? size)
    {
        bool any = index >= 0 && entry != null;
        selection.SetActive(any);
        turnHandle.SetActive(any);
        sizeHandle.SetActive(any && size != null);
        if (!any)
        {
            return;
        }

        Vector3 footprint = Footprint(size);
        Quaternion turn = Rotations.Euler(0f, yaw, 0f);
        selection.Transform.Position = new Vector3(position.X, 0.03f, position.Z);
        selection.Transform.Rotation = turn;
        selection.Transform.LocalScale = new Vector3(footprint.X + 0.3f, 0.04f, footprint.Z + 0.3f);
        turnHandle.Transform.Position = HandlePosition(position, yaw, TurnHandleDistance + footprint.Z * 0.5f);
        turnHandle.Transform.LocalScale = new Vector3(0.45f);
        sizeHandle.Transform.Position = SizeHandlePosition(position, yaw, footprint);
        sizeHandle.Transform.LocalScale = new Vector3(0.45f);
    }

    /// <summary>Where the turn handle of an object at <paramref name="position"/> facing <paramref name="yaw"/> stands.</summary>
    public static Vector3 HandlePosition(Vector3 position, float yaw, float distance) =>
        new Vector3(position.X, 0.5f, position.Z) + Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, yaw, 0f)) * distance;

    /// <summary>The resize handle sits on the footprint's +x, +z corner.</summary>
    public static Vector3 SizeHandlePosition(Vector3 position, float yaw, Vector3 footprint) =>
        new Vector3(position.X, 0.5f, position.Z) + Vector3.Transform(new Vector3(footprint.X * 0.5f, 0f, footprint.Z * 0.5f), Rotations.Euler(0f, yaw, 0f));

    /// <summary>The ground footprint an object is picked by: its size, or a character's width.</summary>
    public static Vector3 Footprint(Vector3? size) => size ?? new Vector3(1.1f, 1f, 1.1f);

    private SceneObject Build(LevelObjectEntry entry)
    {
        // Cloned under an inactive holder, so not one of the template's components wakes up before it is stripped.
        var holder = new SceneObject("Holder", root.Transform);
        holder.SetActive(false);
        SceneObject obj = ContentLibrary.TryGet(entry.Template, out SceneObject template)
            ? SceneObject.Instantiate(template, entry.Position, Rotations.Euler(entry.Rotation), holder.Transform)
            : new SceneObject(entry.Template, holder.Transform);
        if (entry.Size is { } size)
        {
            obj.Transform.LocalScale = size;
        }

        foreach (Component component in obj.GetComponentsInChildren<Component>(true))
        {
            if (component is not (MeshFilter or MeshRenderer or SkinnedMeshRenderer))
            {
                SceneObject.DestroyImmediate(component);
            }
        }

        obj.Transform.SetParent(root.Transform, true);
        SceneObject.DestroyImmediate(holder);
        return obj;
    }

    private SceneObject Marker(string name, Mesh mesh, Color color)
    {
        var marker = new SceneObject(name, View.Transform);
        marker.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = marker.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(name, color);
        renderer.CastsShadow = false;
        marker.SetActive(false);
        return marker;
    }
}
