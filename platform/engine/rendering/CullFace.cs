namespace Engine.Rendering;

/// <summary>
/// Which triangles of a mesh draw are left out, by the winding they reach the screen with. In an unmirrored
/// frame a mesh's front faces are wound clockwise as seen; <see cref="Back"/> leaves out the others. A
/// mirroring world matrix (or a mirroring camera) reverses every winding, so it needs <see cref="Front"/>
/// to leave out the same, true back faces.
/// </summary>
public enum CullFace
{
    /// <summary>Leaves out triangles wound as back faces are in an unmirrored frame.</summary>
    Back,

    /// <summary>Leaves out triangles wound as front faces are in an unmirrored frame.</summary>
    Front,
}
