/*
 * Builds the lantern in dependency order: the Bezier path from the entry's points, the line drawn
 * along it, then the lantern body with the glide that follows the same path. The path object
 * carries the curve and the line and is the lantern's parent. The returned LanternGlide holds the
 * path, the sampling count and the speed, so the caller has the moving part in hand.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Korvane;

/// <summary>
/// The Playground's lantern: a closed <see cref="Bezier"/> path drawn once by its
/// <see cref="BezierLineDrawer"/> (the line closes itself), and a lantern gliding along it. Drawn only: no
/// collider, so it floats over the arena without touching the walkers or the navigation mesh.
/// </summary>
public static class PlaygroundLantern
{
    private static readonly Mesh Cube = Primitives.Cube();
    private static readonly Mesh Globe = Primitives.Sphere(0.5f, 8, 12);
    private static readonly Material Glow = new("lantern glow", new Color(1f, 0.86f, 0.35f));
    private static readonly Material Frame = new("lantern frame", new Color(0.25f, 0.2f, 0.18f));
    private static readonly Color LineColor = new(1f, 0.78f, 0.25f, 0.85f);

    public static LanternGlide Build(PlaygroundLanternEntry entry, Transform parent)
    {
        var pathObject = new SceneObject(entry.Name + " Path", parent);
        pathObject.Transform.Position = entry.Position;
        var bezier = pathObject.AddComponent<Bezier>();
        bezier.loop = true;
        // Drops whatever points the new component may start with, so the loop holds the entry's
        // points alone, in file order.
        bezier.controlPoints.Clear();
        foreach (PlaygroundBezierPoint point in entry.Points)
        {
            // Both sides of a point get the same rotation and weight, so the file needs one of
            // each per point.
            bezier.controlPoints.Add(new Bezier.Point
            {
                position = point.Position,
                inTangentRotation = point.Rotation,
                outTangentRotation = point.Rotation,
                inWeight = point.Weight,
                outWeight = point.Weight,
            });
        }

        var line = pathObject.AddComponent<LineDrawer>();
        line.Width = 0.1f;
        line.StartColor = LineColor;
        line.EndColor = LineColor;
        line.SortingOrder = 1;
        var drawer = pathObject.AddComponent<BezierLineDrawer>();
        drawer.segmentCount = entry.SegmentCount;
        // Must follow the points, the line settings and the segment count, since the line is built
        // from them here and this method does not rebuild it later.
        drawer.Rebuild();

        var lantern = new SceneObject(entry.Name, pathObject.Transform);
        Part("Globe", lantern.Transform, Vector3.Zero, new Vector3(0.6f), Globe, Glow);
        // The globe, 0.6 across, reaches about 0.3 up and down. The cap spans 0.29 to 0.43 and the
        // base -0.39 to -0.29, so both slightly overlap it and leave no gap; resizing the globe
        // means moving both.
        Part("Cap", lantern.Transform, new Vector3(0f, 0.36f, 0f), new Vector3(0.42f, 0.14f, 0.42f), Cube, Frame);
        Part("Base", lantern.Transform, new Vector3(0f, -0.34f, 0f), new Vector3(0.36f, 0.1f, 0.36f), Cube, Frame);
        var glide = lantern.AddComponent<LanternGlide>();
        glide.path = bezier;
        // Taken from the drawer and not from the entry, so the glide uses the count the drawer
        // reports for its line.
        glide.samplesPerSegment = drawer.SegmentCount;
        glide.speed = entry.Speed;
        return glide;
    }

    private static void Part(string name, Transform parent, Vector3 position, Vector3 size, Mesh mesh, Material material)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
