namespace Engine.Rendering;

/// <summary>
/// A camera-facing ribbon through <see cref="PointCount"/> world points of <see cref="DrawList.RibbonPoints"/>
/// from <see cref="PointStart"/>, its width (world units) and colour blended from start to end along the
/// points. A soft ribbon fades out towards both edges; a hard one is solid across.
/// </summary>
public readonly record struct RibbonDraw(
    int PointStart,
    int PointCount,
    float StartWidth,
    float EndWidth,
    Color StartColor,
    Color EndColor,
    bool Soft);
