using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Levels;

/// <summary>
/// The aim's outline is a promise: across the catalogue, for the stored aim and aims beside it, the flight
/// cuts exactly what the aim outlined before the release. The only outlined thing a flight may leave uncut
/// is one a blast took first (killed, or thrown off the path).
/// </summary>
public sealed class OutlineKeepsItsPromiseTests
{
    /// <summary>Degrees of yaw added to each level's stored aim: the aim itself and near misses either side.</summary>
    /// <summary>How far an outlined thing must have been moved for a blast to have taken it off the path, world units.</summary>
    private const float ThrownDistance = 0.25f;

    private static readonly float[] YawOffsets = [0f, -2.5f, 2.5f, -7f, 7f];

    public static TheoryData<string, float> Aims()
    {
        var data = new TheoryData<string, float>();
        foreach (string file in CatalogueReplayTests.LevelFiles())
        {
            foreach (float offset in YawOffsets)
            {
                data.Add(file, offset);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Aims))]
    public void Flight_CutsWhatTheAimOutlined(string file, float yawOffset)
    {
        LevelFile level = LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, file), out _)!;
        AimTurn aim = new(level.Solution!.Yaw + yawOffset, level.Solution.Pitch);
        using var engine = new GameEngine();
        var outlined = new List<DestructableObject>();
        var outlinedAt = new List<Vector3>();
        var cut = new List<DestructableObject>();
        LevelController? played = null;

        LevelPlayback.Play(engine.Run, level, aim, stopWhenFlightMisses: true, beforeRelease: aimed =>
        {
            played = aimed;
            foreach (DestructableObject cuttable in aimed.GetComponentsInChildren<DestructableObject>(true))
            {
                if (cuttable.renderer!.Materials[0].OutlineSize > 0f)
                {
                    outlined.Add(cuttable);
                    outlinedAt.Add(cuttable.Transform.Position);
                }

                cuttable.Cut += (_, _) => cut.Add(cuttable);
            }
        });
        RunUntilTheFlightIsOver(engine, played!);

        foreach (DestructableObject thing in cut)
        {
            Assert.True(outlined.Contains(thing), $"{file} aimed {aim}: {Describe(thing)} was cut but not outlined");
        }

        for (int i = 0; i < outlined.Count; i++)
        {
            DestructableObject thing = outlined[i];
            Assert.True(cut.Contains(thing) || TakenByABlast(played!, thing, outlinedAt[i]), $"{file} aimed {aim}: {Describe(thing)} was outlined but not cut");
        }
    }

    private static void RunUntilTheFlightIsOver(GameEngine engine, LevelController level)
    {
        for (int i = 0; i < LevelPlayback.DefaultMaxFrames && level.Exists() && !level.Hero!.FinishedReflectivePath(); i++)
        {
            engine.Run.Frame(LevelPlayback.FrameDelta);
        }
    }

    // Gone, dead, or moved off the spot where it was outlined: only a blast does that during a flight.
    private static bool TakenByABlast(LevelController level, DestructableObject thing, Vector3 outlinedAt)
    {
        if (!thing.Exists() || !thing.SceneObject.ActiveInHierarchy || Vector3.Distance(thing.Transform.Position, outlinedAt) > ThrownDistance)
        {
            return true;
        }

        foreach (EnemyController enemy in level.Enemies)
        {
            if (enemy.destructable == thing && enemy.IsDead())
            {
                return true;
            }
        }

        return false;
    }

    private static string Describe(DestructableObject thing) => thing.Exists() ? $"'{thing.SceneObject.Name}' at {thing.Transform.Position}" : "a destroyed object";
}
