using Engine;
using Game.Tests.Support;

namespace Game.Tests.Levels;

/// <summary>
/// A miss is settled quickly: once a flight that left enemies standing is over, their fire decides the
/// level within about two real seconds in every catalogue level (and a hero out of every gun's line, behind
/// an inner wall, loses as soon), so a player is not kept waiting for the loss.
/// </summary>
public sealed class MissedFlightTests
{
    /// <summary>Real seconds from the end of a missed flight to the loss.</summary>
    private const float MostSecondsToTheLoss = 2.2f;

    /// <summary>
    /// Turns from the stored aim, tried in turn until one leaves an enemy standing: the near misses a player
    /// makes first (a full flight that leaves one gunman, who must swing round to the hero), then wide ones.
    /// </summary>
    private static readonly float[] MissingTurns = [6f, -6f, 10f, -10f, 15f, -15f, 90f, -90f, 180f];

    [Theory]
    [MemberData(nameof(CatalogueReplayTests.LevelFiles), MemberType = typeof(CatalogueReplayTests))]
    public void MissedFlight_IsLostWithinAboutTwoSeconds(string file)
    {
        LevelFile level = LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, file), out _)!;
        foreach (float turn in MissingTurns)
        {
            float yaw = level.Solution!.Yaw + turn;
            using var engine = new GameEngine();
            LevelOutcome flight = LevelPlayback.Play(engine.Run, level, new AimTurn(yaw, 0f), stopWhenFlightMisses: true);
            if (flight.Result != LevelResult.FlightMissed)
            {
                continue;
            }

            LevelController played = SceneObject.Find("Level " + level.Name)!.GetComponent<LevelController>()!;
            double missedAt = Time.RealNow;
            engine.Run.RunUntil(() => played.Completed, (int)(10f / LevelPlayback.FrameDelta));
            double seconds = Time.RealNow - missedAt;

            Assert.True(played.Completed, $"{file}, heading {yaw}: undecided {seconds:0.00} s after the flight");
            Assert.False(played.IsVictory(), $"{file}, heading {yaw}: won by the survivors' fire");
            Assert.True(seconds <= MostSecondsToTheLoss, $"{file}, heading {yaw}: lost {seconds:0.00} s after the flight");
            return;
        }

        Assert.Fail($"{file}: no heading tried misses within the guns' reach");
    }
}
