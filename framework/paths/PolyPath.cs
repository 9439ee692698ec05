using System.Numerics;
using Engine;

/// <summary>
/// A polyline: an ordered list of points in the local space of its scene object. Walkers ask for the
/// points in world space, so moving, turning or scaling the object (or a parent) moves the path.
/// </summary>
public class PolyPath : Component
{
    /// <summary>The points, in this object's local space, in walking order; designer-set.</summary>
    public List<Point> points = new() { new Point(), new Point { position = Vector3.UnitZ } };

    /// <summary>A new list with the world position of every point, in list order.</summary>
    public List<Vector3> GetWorldPosition()
    {
        var world = new List<Vector3>(points.Count);
        GetWorldPosition(world);
        return world;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the world position of every point, in list
    /// order: the same as <see cref="GetWorldPosition()"/> without making a list, for walkers that read the
    /// route while the game runs.
    /// </summary>
    public void GetWorldPosition(List<Vector3> results)
    {
        results.Clear();
        Transform transform = Transform;
        for (int i = 0; i < points.Count; i++)
        {
            results.Add(transform.TransformPoint(points[i].position));
        }
    }

    /// <summary>One point of the path.</summary>
    [Serializable]
    public class Point
    {
        /// <summary>The point, in the path object's local space.</summary>
        public Vector3 position;

        /// <summary>Kept for designers; no operation of the path reads it.</summary>
        public Vector3 rotation;
    }
}
