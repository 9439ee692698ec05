/// <summary>
/// How the editor has a level proved. The search plays the level headless many times, and the engine is
/// one per process (its clocks, scene and settings are process-wide), so it cannot run beside the editor's
/// own engine on a worker thread: the app starts it in a child process of itself and feeds its output to
/// a <see cref="ProofRun"/> from a reader thread. Null where no such process can be started.
/// </summary>
public static class EditorProof
{
    /// <summary>Starts a search of the level file at the given path.</summary>
    public static Func<string, ProofRun>? Start { get; set; }
}
