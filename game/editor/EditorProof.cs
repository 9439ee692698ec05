/// <summary>
/// How the editor has a level proved. The search plays the level headless many times: the app starts it in
/// a child process of itself, so it takes nothing from the editor's process, and feeds its output to a
/// <see cref="ProofRun"/> from a reader thread. Null where no such process can be started.
/// </summary>
public static class EditorProof
{
    /// <summary>Starts a search of the level file at the given path.</summary>
    public static Func<string, ProofRun>? Start { get; set; }
}
