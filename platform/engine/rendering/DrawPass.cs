namespace Engine.Rendering;

/// <summary>What a mesh draw paints, in the order the passes come in a frame.</summary>
public enum DrawPass
{
    /// <summary>A solid surface, depth-tested and depth-writing.</summary>
    Opaque,

    /// <summary>The material's outline: an inverted hull around the sub-mesh, drawn after every solid surface.</summary>
    Outline,

    /// <summary>The sky gradient, filling only what no solid surface covered.</summary>
    Sky,

    /// <summary>A see-through surface blended over everything before it; writes no depth, farthest first.</summary>
    SeeThrough,
}
