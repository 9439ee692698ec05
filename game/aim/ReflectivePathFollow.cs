using System.Numerics;

/// <summary>A cursor on the aim ray's path: a distance from its start, turned into a world point on demand.</summary>
public class ReflectivePathFollow
{
    private readonly ReflectiveRay ray;
    private float currentPosition;

    public ReflectivePathFollow(ReflectiveRay ray)
    {
        this.ray = ray;
    }

    /// <summary>Distance along the path from its start, world units.</summary>
    public float ScalarPosition
    {
        get => currentPosition;
        set => currentPosition = value;
    }

    /// <summary>The world point at the cursor.</summary>
    public Vector3 Evaluate() => ray.EvaluationPosition(currentPosition);

    /// <summary>Moves the cursor by <paramref name="delta"/> and returns the world point there.</summary>
    public Vector3 Forward(float delta)
    {
        currentPosition += delta;
        return Evaluate();
    }
}
