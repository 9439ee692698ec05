using System.Numerics;
using Engine;

/// <summary>
/// The primary pointer's movement since the last <see cref="Update"/>, in pixels and as a fraction of the
/// screen's longer side, so a drag turns the aim by the same angle on any screen size.
/// </summary>
public class TouchInfo
{
    /// <summary>Pointer position (pixels, x right, y up, z 0) at the last <see cref="Update"/> or <see cref="ClearDelta"/>.</summary>
    public Vector3 lastMousePosition;

    /// <summary>The current pointer position in pixels (z 0).</summary>
    public Vector3 position => new(Input.PointerPosition, 0f);

    /// <summary>Pointer movement since the last update, in pixels.</summary>
    public Vector3 dragDelta => position - lastMousePosition;

    /// <summary>The drag as a fraction of the screen's longer side.</summary>
    public Vector3 ViewPortDelta => dragDelta / maxDim;

    private float maxDim => MathF.Max(Input.ScreenWidth, Input.ScreenHeight);

    public void Update() => lastMousePosition = position;

    /// <summary>Forgets the movement so far; called when a press begins, so the press itself turns nothing.</summary>
    public void ClearDelta() => lastMousePosition = position;
}
