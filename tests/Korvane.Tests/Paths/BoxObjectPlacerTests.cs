/*
 * Checks how BoxObjectPlacer divides a box into cells, counts them and places objects there.
 * MakePlacer builds a configured component; the count comes from GetObjectCount, and Cells gathers
 * the positions that IterateSpawnPoint reports, so the two can be compared. The last test goes
 * through UpdatePlacing and looks at the children, where replaced ones remain until a frame has
 * run.
 */
using System.Numerics;
using Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Paths;

public sealed class BoxObjectPlacerTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly SceneObject crate = SceneObject.CreateTemplate("Crate");

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Leaving out the spacing gives one unit on every axis, so in most cases the size equals the
    /// number of cells per axis.
    /// </summary>
    private BoxObjectPlacer MakePlacer(Vector3 size, Vector3? spacing = null, bool fillInterior = false)
    {
        var placer = new SceneObject("Placer").AddComponent<BoxObjectPlacer>();
        placer.ObjectTemplate = crate;
        placer.size = size;
        placer.spacing = spacing ?? Vector3.One;
        placer.fillInterior = fillInterior;
        return placer;
    }

    /// <summary>
    /// The list keeps the visiting order, on which the checks of the first and last cell rely.
    /// </summary>
    private static List<Vector3> Cells(BoxObjectPlacer placer)
    {
        var cells = new List<Vector3>();
        placer.IterateSpawnPoint((_, position) => cells.Add(position));
        return cells;
    }

    [Theory]
    [InlineData(1f, 1f, 1f, false, 1)]
    [InlineData(4f, 4f, 4f, false, 56)]
    [InlineData(4f, 4f, 4f, true, 64)]
    [InlineData(3f, 1f, 3f, false, 9)]
    [InlineData(3f, 1f, 3f, true, 9)]
    [InlineData(0.4f, 4f, 4f, false, 0)]
    public void Count_MatchesTheCellsVisited(float x, float y, float z, bool fill, int expected)
    {
        // A 4 × 4 × 4 grid has 64 cells, and leaving out the inner 2 × 2 × 2 gives 56. A grid one
        // cell thick has no interior, so 3 × 1 × 3 gives 9 either way. A size of 0.4 rounds to no
        // cells on that axis, which empties the grid.
        var placer = MakePlacer(new Vector3(x, y, z), fillInterior: fill);

        Assert.Equal(expected, placer.GetObjectCount());
        Assert.Equal(expected, Cells(placer).Count);
    }

    /// <summary>Grids too large to place, counted without wrapping round: exact where the count fits, else the largest count.</summary>
    [Theory]
    [InlineData(2048f, false, 25_141_256)]
    [InlineData(2048f, true, int.MaxValue)]
    [InlineData(1_048_576f, false, int.MaxValue)]
    public void Count_OfAHugeGrid_IsExactOrTheLargestCount(float edge, bool fill, int expected)
    {
        var placer = MakePlacer(new Vector3(edge), fillInterior: fill);

        // The shell of 2048 is 2048³ − 2046³ = 25,141,256. The filled grid has about 8.6 billion
        // cells, beyond an int, so the count stops at int.MaxValue.
        Assert.Equal(expected, placer.GetObjectCount());
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    public void CellCount_RoundsHalvesToEven(float sizeX, int expectedX)
    {
        var placer = MakePlacer(new Vector3(sizeX, 1f, 1f));

        // With one cell in y and z, the total equals the cell count in x.
        Assert.Equal(expectedX, placer.GetObjectCount());
    }

    [Fact]
    public void Shell_IsCentredOnCenter_AndLeavesTheInteriorEmpty()
    {
        var placer = MakePlacer(new Vector3(4f, 4f, 4f));

        var cells = Cells(placer);

        // Four cells one unit apart lie at −1.5, −0.5, 0.5 and 1.5 on each axis; the visit runs
        // from the lowest corner to the highest.
        Assert.Equal(new Vector3(-1.5f), cells[0]);
        Assert.Equal(new Vector3(1.5f), cells[^1]);
        Assert.DoesNotContain(new Vector3(-0.5f, -0.5f, -0.5f), cells);
        Assert.DoesNotContain(new Vector3(0.5f, 0.5f, 0.5f), cells);
    }

    [Fact]
    public void Default_PlacesOneCellAtTheCenter()
    {
        var placer = MakePlacer(Vector3.One);
        placer.center = new Vector3(2f, 0f, -1f);

        Assert.Equal(new[] { new Vector3(2f, 0f, -1f) }, Cells(placer));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void SpacingOfZeroOrLess_HasNoCells(float spacing)
    {
        // One bad axis is enough to empty the whole grid, although y and z have valid spacing.
        var placer = MakePlacer(new Vector3(4f), new Vector3(spacing, 1f, 1f));

        Assert.Equal(0, placer.GetObjectCount());
        Assert.Empty(Cells(placer));
    }

    [Fact]
    public void UpdatePlacing_PlacesChildrenAtTheirCells_AndOldChildrenLeaveAtTheEndOfTheFrame()
    {
        var placer = MakePlacer(new Vector3(3f, 1f, 3f));
        placer.Transform.Position = new Vector3(10f, 0f, 0f);

        placer.UpdatePlacing();
        Assert.Equal(9, placer.Transform.ChildCount);
        Assert.Equal(new Vector3(-1f, 0f, -1f), placer.Transform.GetChild(0).LocalPosition);
        Assert.Equal(new Vector3(9f, 0f, -1f), placer.Transform.GetChild(0).Position);

        placer.UpdatePlacing();
        // The nine old children are still attached beside the nine new ones until the frame ends,
        // so code that reads ChildCount straight after placing again sees both sets.
        Assert.Equal(18, placer.Transform.ChildCount);

        engine.Frame();
        Assert.Equal(9, placer.Transform.ChildCount);
    }
}
