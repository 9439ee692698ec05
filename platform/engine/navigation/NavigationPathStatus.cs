namespace Engine.Navigation;

/// <summary>How far a <see cref="NavigationPath"/> gets.</summary>
public enum NavigationPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    Complete,

    /// <summary>The goal cannot be reached; the path ends at the reachable point of the mesh nearest to it.</summary>
    Partial,

    /// <summary>No path: the start is off the mesh, no mesh is built, or the query has not run.</summary>
    Invalid,
}
