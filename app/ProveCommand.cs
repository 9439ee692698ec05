using System.Globalization;
using System.Numerics;
using System.Text;

namespace App;

/// <summary>
/// "prove FILE": the editor's proof search, run in a child process of the game (the engine is one per
/// process, so the search cannot share the editor's). Prints one line per aim played, then the winning
/// aim's path and the aim itself, or "none"; the lines are those <see cref="ProofRun.Take"/> reads.
/// </summary>
internal static class ProveCommand
{
    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("korvane prove: name one level file, e.g. 'prove my-level.json'");
            return 2;
        }

        LevelFile? level = LevelFileReader.ReadFile(args[0], out string? error);
        if (level == null)
        {
            Console.WriteLine("error " + error);
            return 1;
        }

        // The best aim so far is the middle of the widest run of winning headings at the pitch being swept.
        var wins = new List<float>();
        float pitch = float.NaN;
        AimSolution? found = AimSolver.Solve(level, probed: (aim, won) =>
        {
            if (aim.Pitch != pitch)
            {
                wins.Clear();
                pitch = aim.Pitch;
            }

            if (won && !wins.Contains(aim.Yaw))
            {
                wins.Add(aim.Yaw);
                wins.Sort();
            }

            string best = "-";
            if (wins.Count > 0)
            {
                (float from, float to) = AimSolver.WidestRun(wins, AimSolver.CoarseStep);
                best = ((from + to) * 0.5f).ToString("R", CultureInfo.InvariantCulture);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"probe {aim.Yaw:R} {aim.Pitch:R} {(won ? "won" : "lost")} {best}"));
        });
        if (found == null)
        {
            Console.WriteLine("none");
            return 0;
        }

        Console.WriteLine(PathLine(level, found.Value.Aim));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"proof {found.Value.Aim.Yaw:R} {found.Value.Aim.Pitch:R}"));
        return 0;
    }

    /// <summary>Starts "prove FILE" in a child process of this game; its output reaches the run from the process's reader thread.</summary>
    public static ProofRun Start(string path)
    {
        string program = Environment.ProcessPath ?? "dotnet";
        // Under "dotnet App.dll" the process is the runtime itself; the game's assembly comes first.
        string[] leading = Path.GetFileNameWithoutExtension(program) == "dotnet" ? [typeof(ProveCommand).Assembly.Location] : [];
        return ChildProcessProof.Start(path, program, leading);
    }

    // The aim path as the game draws it while the winning aim is held, one leg start per point.
    private static string PathLine(LevelFile level, AimTurn aim)
    {
        var line = new StringBuilder("path");
        using var runner = new Engine.HeadlessRunner();
        LevelPlayback.Play(runner, level, aim, maxFrames: 4, beforeRelease: controller =>
        {
            IReadOnlyList<Engine.Ray>? rays = controller.Ray?.CurrentRays;
            if (rays == null) return;
            foreach (Engine.Ray ray in rays) Append(line, ray.Origin);
        });
        return line.ToString();
    }

    private static void Append(StringBuilder line, Vector3 p) =>
        line.Append(CultureInfo.InvariantCulture, $" {p.X:R} {p.Y:R} {p.Z:R}");
}
