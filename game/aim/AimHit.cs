using System.Numerics;
using Engine;

/// <summary>What the aim learns from a ray cast: where and which way the surface faces, and whose it is.</summary>
internal readonly record struct AimHit(Vector3 Point, Vector3 Normal, float Distance, SceneObject SceneObject);
