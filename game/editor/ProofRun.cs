using System.Globalization;
using System.Numerics;

/// <summary>
/// One proof search as the editor follows it: the lines a search prints (one per aim tried, then the
/// winning aim and its path, or that none won) are taken on whatever thread reads them, and the editor's
/// frame reads the counts under the same lock. Lines: "probe YAW PITCH won|lost BEST" (BEST: the middle
/// of the widest run of winning headings so far, or "-"), "path x y z ...", "proof YAW PITCH", "none",
/// "error TEXT".
/// </summary>
public sealed class ProofRun
{
    /// <summary>Aims a search plays at the level pitch: the start aim, the coarse sweep, about a dozen fine ones, the check.</summary>
    public const int ExpectedAims = 1 + 144 + 12 + 1;

    private readonly object gate = new();
    private int tried;
    private float bestYaw = float.NaN;
    private AimTurn? solution;
    private Vector3[] path = [];
    private bool done;
    private string? error;

    /// <summary>Asked to stop the search (the editor closed, or a new search began).</summary>
    public Action? cancel;

    public int Tried
    {
        get { lock (gate) return tried; }
    }

    /// <summary>The middle of the widest run of winning headings seen so far, or NaN while none won.</summary>
    public float BestYaw
    {
        get { lock (gate) return bestYaw; }
    }

    public bool Done
    {
        get { lock (gate) return done; }
    }

    public AimTurn? Solution
    {
        get { lock (gate) return solution; }
    }

    public string? Error
    {
        get { lock (gate) return error; }
    }

    /// <summary>The aim path of the winning aim, as the game draws it, once found.</summary>
    public Vector3[] Path
    {
        get { lock (gate) return path; }
    }

    /// <summary>How far the search has come, 0..1 (an estimate until it is done).</summary>
    public float Fraction
    {
        get
        {
            lock (gate)
            {
                return done ? 1f : MathF.Min(0.99f, tried / (float)Math.Max(ExpectedAims, tried + 1));
            }
        }
    }

    /// <summary>Takes one line of the search's output.</summary>
    public void Take(string line)
    {
        string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        lock (gate)
        {
            if (parts.Length == 5 && parts[0] == "probe")
            {
                tried++;
                bestYaw = Number(parts[4]) ?? bestYaw;
            }
            else if (parts.Length == 3 && parts[0] == "proof" && Number(parts[1]) is { } y && Number(parts[2]) is { } p)
            {
                solution = new AimTurn(y, p);
                done = true;
            }
            else if (parts.Length >= 4 && parts[0] == "path" && (parts.Length - 1) % 3 == 0)
            {
                var points = new Vector3[(parts.Length - 1) / 3];
                for (int i = 0; i < points.Length; i++)
                {
                    points[i] = new Vector3(Number(parts[1 + i * 3]) ?? 0f, Number(parts[2 + i * 3]) ?? 0f, Number(parts[3 + i * 3]) ?? 0f);
                }

                path = points;
            }
            else if (parts.Length >= 1 && parts[0] == "none")
            {
                done = true;
            }
            else if (parts.Length >= 1 && parts[0] == "error")
            {
                error = line[Math.Min(line.Length, 6)..];
                done = true;
            }
        }
    }

    /// <summary>The search ended without a word (its process died): an error unless it had finished.</summary>
    public void Ended()
    {
        lock (gate)
        {
            if (!done)
            {
                error ??= "the proof search stopped before it finished";
                done = true;
            }
        }
    }

    private static float? Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) ? value : null;
}
