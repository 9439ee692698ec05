using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The built navigation data: walkable cells over a square grid (several per column where surfaces lie above
/// one another), linked to their neighbours when an agent can step between them, shrunk by the agent radius,
/// and covered by rectangles of linked cells. The rectangles are the polygons paths are searched over; the
/// edges they share are the portals a path passes through.
/// </summary>
internal sealed partial class NavigationSurface
{
    // Directions: 0 +x, 1 +z, 2 -x, 3 -z.
    internal static readonly int[] DirX = [1, 0, -1, 0];
    internal static readonly int[] DirZ = [0, 1, 0, -1];

    public NavigationAgentSettings Agent;
    public float MinX, MinZ, CellSize;
    public int Width, Depth;

    // Cells, sorted by column (x + z·Width), bottom to top within a column.
    public int CellCount;
    public int[] ColumnStart = [];
    public int[] CellColumn = [];
    public float[] CellFloor = [];
    public int[] CellSpan = [];
    public int[] CellRect = [];

    // Rectangles: inclusive cell ranges, their portals (a range in the portal arrays) and connected part.
    public int RectCount;
    public int[] RectX0 = [], RectZ0 = [], RectX1 = [], RectZ1 = [];
    public int[] RectFirstPortal = [], RectPortalCount = [];
    public int[] RectPart = [];
    public int PartCount;
    public int[] PartStart = [];
    public int[] PartRects = [];

    // Portals: the rectangle across and the two ends (world space, on the surface), left end first as seen
    // walking out of the rectangle that owns the portal.
    public int PortalCount;
    public int[] PortalTo = [];
    public int[] PortalFrom = [];
    public Vector3[] PortalA = [], PortalB = [];

    public SurfaceVoxels Voxels = new();

    public bool IsEmpty => RectCount == 0;

    public int ColumnOf(float x, float z)
    {
        int cx = (int)MathF.Floor((x - MinX) / CellSize);
        int cz = (int)MathF.Floor((z - MinZ) / CellSize);
        if ((uint)cx >= (uint)Width || (uint)cz >= (uint)Depth) return -1;
        return cx + cz * Width;
    }

    public float Height(int cell, float x, float z) => Voxels.SurfaceHeight(CellSpan[cell], x, z);

    /// <summary>The cell of <paramref name="rect"/> in column (cx, cz), which must lie inside the rectangle.</summary>
    public int Link(int cell, int direction) => links[cell * 4 + direction];

    public int CellInRect(int rect, int cx, int cz)
    {
        int column = cx + cz * Width;
        for (int c = ColumnStart[column]; c < ColumnStart[column + 1]; c++)
            if (CellRect[c] == rect) return c;
        return -1;
    }

    /// <summary>The point of a rectangle nearest to <paramref name="p"/> (nearest on the ground plane, then on its surface).</summary>
    public Vector3 ClosestInRect(int rect, Vector3 p)
    {
        float x0 = MinX + RectX0[rect] * CellSize, x1 = MinX + (RectX1[rect] + 1) * CellSize;
        float z0 = MinZ + RectZ0[rect] * CellSize, z1 = MinZ + (RectZ1[rect] + 1) * CellSize;
        float x = Math.Clamp(p.X, x0, x1), z = Math.Clamp(p.Z, z0, z1);
        int cx = Math.Clamp((int)MathF.Floor((x - MinX) / CellSize), RectX0[rect], RectX1[rect]);
        int cz = Math.Clamp((int)MathF.Floor((z - MinZ) / CellSize), RectZ0[rect], RectZ1[rect]);
        int cell = CellInRect(rect, cx, cz);
        return new Vector3(x, cell >= 0 ? Height(cell, x, z) : CellFloor[0], z);
    }
}
