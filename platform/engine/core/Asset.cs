namespace Engine;

/// <summary>
/// Shared data that scene objects point at (meshes, materials, clips, data assets). Cloning a template
/// never copies an asset: the clone points at the same one.
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
