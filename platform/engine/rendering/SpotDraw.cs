using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A soft round spot: a quad centred at <see cref="Centre"/> spanned by two half-axes (world space), its
/// colour fading out from the middle. Blob shadows lie flat on the ground; particles face the camera.
/// </summary>
public readonly record struct SpotDraw(Vector3 Centre, Vector3 HalfAxisU, Vector3 HalfAxisV, Color Color);
