using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A convex hull given by its points (all on or inside the hull), with its volume, centre of mass and
/// inertia integrated exactly over the hull's faces. Jitter2's point cloud gets these by sampling its
/// surface in thousands of directions, which made every new convex collider (two per cut) cost about a
/// tenth of a millisecond; the hull of a few dozen points is built in a few microseconds.
/// </summary>
internal sealed class HullPointsShape : RigidBodyShape
{
    private readonly JVector[] points;
    private readonly JSymmetricMatrix inertia;
    private readonly JVector centre;
    private readonly float volume;

    /// <summary>Takes the points (local space, not copied).</summary>
    /// <exception cref="InvalidOperationException">The points enclose no volume.</exception>
    public HullPointsShape(JVector[] points)
    {
        this.points = points;
        if (!HullMassProperties.TryCompute(points, out volume, out centre, out inertia))
        {
            throw new InvalidOperationException("the points enclose no volume");
        }
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        int best = 0;
        float bestDot = JVector.Dot(points[0], direction);
        for (int i = 1; i < points.Length; i++)
        {
            float dot = JVector.Dot(points[i], direction);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }

        result = points[best];
    }

    public override void GetCenter(out JVector point) => point = centre;

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = this.inertia;
        com = centre;
        mass = volume;
    }
}
