using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A cut half turns soft without a jump: in the first frame the soft mesh is drawn it fills the box the rigid
/// half filled in the frame before, in its pose, and only then sags.
/// </summary>
public class SoftBodySeamTests
{
    private const float Frame = 1f / 60f;

    /// <summary>World units within which each side of the soft mesh's box meets the rigid half's.</summary>
    private const float Tolerance = 0.03f;

    /// <summary>World units a settling soft body may rise anywhere (a bulge where it meets the floor), not a throw.</summary>
    private const float MostRise = 0.05f;

    [Theory]
    [InlineData(1.1f, 0f)]
    [InlineData(0.6f, 0.4f)]
    [InlineData(1.5f, -0.3f)]
    public void SoftMesh_FirstDrawnFrame_FillsTheRigidHalfsBox(float height, float tilt)
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, new Vector3(0f, 0f, 2f));
        run.RunFrames(5);
        EnemyScene.Cuttable(enemy).CutObject(enemy.Transform.Position + new Vector3(0f, height, 0f), Vector3.Normalize(new Vector3(tilt, 1f, 0f)));

        var lastRigid = new Dictionary<SceneObject, (Vector3 Min, Vector3 Max)>();
        var seen = new HashSet<SceneObject>();
        var firstBoxes = new Dictionary<SceneObject, (Vector3 Min, Vector3 Max)>();
        int compared = 0;
        for (int frame = 0; frame < 300 && compared < 2; frame++)
        {
            run.Frame();
            foreach (SceneObject soft in EnemyScene.ChildrenNamed(level.Transform, SoftHalf.ObjectName))
            {
                if (!soft.ActiveInHierarchy || !seen.Add(soft))
                {
                    continue;
                }

                (Vector3 min, Vector3 max) = WorldBox(soft.Transform, soft.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!);
                (Vector3 rigidMin, Vector3 rigidMax) = Nearest(lastRigid, (min + max) * 0.5f);
                Assert.True(Near(min, rigidMin) && Near(max, rigidMax),
                    $"frame {frame}: soft mesh fills {min}..{max}, the rigid half filled {rigidMin}..{rigidMax}");
                compared++;
                firstBoxes[soft] = (min, max);
            }

            lastRigid.Clear();
            foreach (SceneObject half in EnemyScene.ChildrenNamed(level.Transform, "hull"))
            {
                if (half.ActiveInHierarchy && half.GetComponent<MeshFilter>()?.Mesh is { } mesh)
                {
                    lastRigid[half] = WorldBox(half.Transform, mesh);
                }
            }
        }

        Assert.Equal(2, compared);

        // From there it only settles: it sags and spreads, it is not thrown up off the floor.
        for (int frame = 1; frame <= 40; frame++)
        {
            run.Frame();
            foreach ((SceneObject soft, (Vector3 Min, Vector3 Max) first) in firstBoxes)
            {
                if (!soft.Exists())
                {
                    continue;
                }

                (Vector3 min, Vector3 max) = WorldBox(soft.Transform, soft.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!);
                Assert.True(min.Y - first.Min.Y <= MostRise && max.Y - first.Max.Y <= MostRise,
                    $"{frame} frames on, the soft mesh rose by {min.Y - first.Min.Y:0.000} at its bottom and {max.Y - first.Max.Y:0.000} at its top");
            }
        }
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Abs(a - b) is var d && d.X <= Tolerance && d.Y <= Tolerance && d.Z <= Tolerance;

    private static (Vector3 Min, Vector3 Max) WorldBox(Transform t, Mesh mesh)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 v in mesh.Vertices)
        {
            Vector3 p = t.TransformPoint(v);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    private static (Vector3 Min, Vector3 Max) Nearest(Dictionary<SceneObject, (Vector3 Min, Vector3 Max)> boxes, Vector3 centre)
    {
        (Vector3 Min, Vector3 Max) best = default;
        float bestDistance = float.MaxValue;
        foreach ((Vector3 Min, Vector3 Max) box in boxes.Values)
        {
            float distance = Vector3.Distance((box.Min + box.Max) * 0.5f, centre);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = box;
            }
        }

        Assert.True(bestDistance < float.MaxValue, "no rigid half was there the frame before");
        return best;
    }
}
