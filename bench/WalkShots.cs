using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// <c>walk-shots [out-dir]</c>: opens a window (run under xvfb-run without a display) and photographs a
/// line-up of walkers in profile, their "MovingBlendKey" at 0 (standing), 0.1, 0.2 (walking), 0.6 and 1
/// (running), twice a quarter-stride apart.
/// </summary>
public static class WalkShots
{
    private static readonly float[] Blends = [0f, 0.1f, 0.2f, 0.6f, 1f];

    public static int Run(string[] args)
    {
        if (ShotStudio.OutputFolder(args) is not { } outDir) return 1;
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(1200, 700);
        var camera = ShotStudio.CameraAndSun(40f);
        ShotStudio.Floor(16f);

        for (int i = 0; i < Blends.Length; i++)
        {
            var root = new SceneObject($"walker {Blends[i]}");
            root.Transform.Position = new Vector3(-4.4f + i * 2.2f, 0f, 0f);
            root.Transform.Rotation = Rotations.AngleAxis(90f, Vector3.UnitY);
            var rig = HumanoidCharacter.Build(root, CharacterStyle.Gunman, CharacterPalette.Gunman, HumanoidAnimationGraphs.Walker);
            rig.Animator.SetFloat(HumanoidAnimationGraphs.MovingBlendParameter, Blends[i]);
        }
        ShotStudio.Aim(camera, new Vector3(0f, 1.6f, -9f), new Vector3(0f, 0.9f, 0f));
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
        ShotStudio.Save(host, window, Path.Combine(outDir, "walk-blend-a.png"));
        for (int i = 0; i < 9; i++) host.Frame(1f / 60f);
        ShotStudio.Save(host, window, Path.Combine(outDir, "walk-blend-b.png"));
        return 0;
    }
}
