using System.Numerics;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.Navigation;

/// <summary>Small builders for navigation test scenes: a floor, walls, blocks and ramps of static boxes.</summary>
internal static class NavigationScene
{
    /// <summary>A floor with its top at y = 0, centred on the origin.</summary>
    public static BoxCollider Floor(float sizeX = 20f, float sizeZ = 20f) =>
        Block("floor", new Vector3(0f, -0.5f, 0f), new Vector3(sizeX, 1f, sizeZ));

    /// <summary>A box standing on the floor: centre (x, z) on the ground plane, full size.</summary>
    public static BoxCollider Wall(string name, float x, float z, Vector3 size) =>
        Block(name, new Vector3(x, size.Y * 0.5f, z), size);

    public static BoxCollider Block(string name, Vector3 centre, Vector3 size, float turnAboutX = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, turnAboutX * MathF.PI / 180f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static NavigationMesh Mesh(float radius = 0.5f, float maxStep = 0.4f, float maxSlope = 45f)
    {
        var mesh = new SceneObject("navigation").AddComponent<NavigationMesh>();
        mesh.agentRadius = radius;
        mesh.maxStep = maxStep;
        mesh.maxSlope = maxSlope;
        return mesh;
    }

    /// <summary>Distance on the ground plane from a point to a box collider standing upright.</summary>
    public static float GroundDistance(Vector3 p, BoxCollider box)
    {
        var c = box.Transform.Position;
        var half = box.size * 0.5f;
        float dx = MathF.Max(MathF.Abs(p.X - c.X) - half.X, 0f);
        float dz = MathF.Max(MathF.Abs(p.Z - c.Z) - half.Z, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Least ground-plane distance between a segment and an upright box (sampled finely).</summary>
    public static float GroundDistance(Vector3 a, Vector3 b, BoxCollider box)
    {
        float best = float.MaxValue;
        const int steps = 400;
        for (int i = 0; i <= steps; i++) best = MathF.Min(best, GroundDistance(Vector3.Lerp(a, b, i / (float)steps), box));
        return best;
    }
}
