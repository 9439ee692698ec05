namespace Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [Setting] private Mesh? mesh;

    /// <summary>The mesh asset, in this object's local space; null draws nothing.</summary>
    public Mesh? Mesh { get => mesh; set => mesh = value; }
}
