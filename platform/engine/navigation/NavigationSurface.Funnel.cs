using System.Numerics;

namespace Engine.Navigation;

internal sealed partial class NavigationSurface
{
    /// <summary>
    /// Turns the corridor the search found into corners: a funnel from the current apex is narrowed portal
    /// by portal, and where one side would cross the other the corner it crosses becomes the next apex. The
    /// corners are portal ends, and those lie on the mesh's edge, at the agent radius from obstacles.
    /// </summary>
    private void StringPull(Vector3 start, Vector3 end, NavigationPath path)
    {
        int count = CollectPortals(start, end);
        path.Add(start);
        var apex = start;
        var left = lefts[0];
        var right = rights[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            var l = lefts[i];
            var r = rights[i];

            // Narrow the right side: the new right end must be on or inside it.
            if (Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left end is a corner.
                    path.Add(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left;
                    rightIndex = leftIndex;
                    i = apexIndex;
                    continue;
                }
            }

            // Narrow the left side likewise.
            if (Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    path.Add(right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right;
                    leftIndex = rightIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.Add(end);
    }

    /// <summary>Fills the funnel's left and right ends: the start, each corridor portal, the end.</summary>
    private int CollectPortals(Vector3 start, Vector3 end)
    {
        int length = 0;
        for (int r = corridorGoal; cameFromPortal[r] >= 0; r = PortalFrom[cameFromPortal[r]]) length++;
        int count = length + 2;
        if (lefts.Length < count)
        {
            lefts = new Vector3[count * 2];
            rights = new Vector3[count * 2];
        }
        lefts[0] = rights[0] = start;
        int i = length;
        for (int r = corridorGoal; cameFromPortal[r] >= 0; r = PortalFrom[cameFromPortal[r]])
        {
            int p = cameFromPortal[r];
            lefts[i] = PortalA[p];
            rights[i] = PortalB[p];
            i--;
        }
        lefts[count - 1] = rights[count - 1] = end;
        return count;
    }

    /// <summary>Which side of the ground-plane ray a→b the point c is on: positive on its left.</summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 c)
    {
        float ux = b.X - a.X, uz = b.Z - a.Z;
        float vx = c.X - a.X, vz = c.Z - a.Z;
        return ux * vz - uz * vx;
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;
}
