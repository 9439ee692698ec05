/*
 * Checks the search for a winning aim and the writing of that aim into a level's text. The solver
 * is given one gunman off to the side and one straight ahead, and its answer is confirmed by
 * playing aims through AimSolver.Wins.
 */
using Game.Tests.Support;

namespace Game.Tests.Levels;

public sealed class AimSolverTests
{
    [Fact]
    public void Solve_FindsAnAimThatWins_ForAGunmanOffToTheSide()
    {
        // Straight ahead misses; about 20 degrees to the right reaches the gunman.
        LevelFile level = TestLevels.Parse(TestLevels.Json("{\"template\": \"enemy\", \"position\": [2.5, 0, 0.5]}", maxLength: 10f));

        var found = AimSolver.Solve(level);

        Assert.NotNull(found);
        Assert.InRange(found.Value.Aim.Yaw, found.Value.From, found.Value.To);
        Assert.Equal(found.Value.To - found.Value.From, found.Value.Window);
        // The window is the yaw range From to To around the aim, at least one fine step wide.
        Assert.InRange(found.Value.Window, AimSolver.FineStep, 30f);
        Assert.False(found.Value.StartAimWins);
        // The found aim must also win with quick off, while the unturned aim loses.
        Assert.True(AimSolver.Wins(level, found.Value.Aim, quick: false));
        Assert.False(AimSolver.Wins(level, new AimTurn(0f, 0f), quick: true));
    }

    [Fact]
    public void Solve_ReportsAStartAimThatWins_ForAGunmanStraightAhead()
    {
        LevelFile level = TestLevels.Parse(TestLevels.Json("{\"template\": \"enemy\", \"position\": [0, 0, 0.5]}", maxLength: 10f));

        var found = AimSolver.Solve(level);

        Assert.NotNull(found);
        Assert.True(found.Value.StartAimWins);
        // Zero yaw is the value under test here: the window must contain the start aim.
        Assert.InRange(0f, found.Value.From, found.Value.To);
    }

    [Theory]
    [InlineData(
        "{\n  \"name\": \"x\",\n  \"aim\": {\"position\": [0, 1, 0]},\n  \"solution\": {\"yaw\": 1.0, \"pitch\": 0},\n  \"objects\": []\n}\n",
        "{\n  \"name\": \"x\",\n  \"aim\": {\"position\": [0, 1, 0]},\n  \"solution\": {\"yaw\": -12.5, \"pitch\": 3.0},\n  \"objects\": []\n}\n")]
    [InlineData(
        "{\n  \"name\": \"x\",\n  \"aim\": {\"position\": [0, 1, 0]},\n  \"objects\": []\n}\n",
        "{\n  \"name\": \"x\",\n  \"aim\": {\"position\": [0, 1, 0]},\n  \"solution\": {\"yaw\": -12.5, \"pitch\": 3.0},\n  \"objects\": []\n}\n")]
    public void WithSolution_ReplacesOrAddsTheStoredAim_LeavingTheRestAsWritten(string before, string after)
    {
        // The whole text is compared, so spacing and line breaks count too. The first case
        // overwrites a stored solution; the second inserts one right after the aim. The whole
        // number 3 is written as 3.0.
        Assert.Equal(after, LevelFileText.WithSolution(before, new AimTurn(-12.5f, 3f)));
    }
}
