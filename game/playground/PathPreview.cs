using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

/// <summary>
/// Draws a path on the navigation mesh as a line just above the floor: green when it reaches its goal,
/// red when it is partial (it ends at the reachable point nearest the goal).
/// </summary>
public class PathPreview : Component
{
    public static readonly Color CompleteColor = new(0.2f, 0.85f, 0.35f, 0.9f);
    public static readonly Color PartialColor = new(0.95f, 0.2f, 0.2f, 0.9f);

    public LineDrawer? line;

    private readonly NavigationPath path = new();

    /// <summary>The path last drawn.</summary>
    public NavigationPath Path => path;

    /// <summary>Queries the path from <paramref name="from"/> to <paramref name="goal"/> with <paramref name="agent"/> and draws it.</summary>
    public void Show(NavigationAgent agent, Vector3 goal, Vector3 from)
    {
        LineDrawer drawer = line!;
        agent.Warp(from);
        if (!agent.CalculatePath(goal, path) || path.CornerCount < 2)
        {
            Hide();
            return;
        }

        drawer.UseWorldSpace = true;
        drawer.PositionCount = path.CornerCount;
        for (int i = 0; i < path.CornerCount; i++)
        {
            drawer.SetPosition(i, path.Corners[i] + Vector3.UnitY * 0.08f);
        }

        Color color = path.Status == NavigationPathStatus.Complete ? CompleteColor : PartialColor;
        drawer.StartColor = color;
        drawer.EndColor = color;
        drawer.SceneObject.SetActive(true);
    }

    public void Hide() => line!.SceneObject.SetActive(false);
}
