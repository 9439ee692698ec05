using System.Diagnostics;

/// <summary>
/// Runs the proof search ("prove FILE") in a child process of the game and feeds its output lines to a
/// <see cref="ProofRun"/> from the process's reader thread; cancelling ends the process.
/// </summary>
public static class ChildProcessProof
{
    /// <summary>Starts "prove FILE" with <paramref name="program"/> and the arguments that come before the command.</summary>
    public static ProofRun Start(string path, string program, IReadOnlyList<string> leading)
    {
        var run = new ProofRun();
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in leading)
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add("prove");
        start.ArgumentList.Add(path);
        try
        {
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.OutputDataReceived += (_, line) =>
            {
                if (line.Data == null)
                {
                    run.Ended();
                }
                else
                {
                    run.Take(line.Data);
                }
            };
            process.ErrorDataReceived += (_, _) => { };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            run.cancel = () =>
            {
                try
                {
                    if (!process.HasExited) process.Kill();
                }
                catch (InvalidOperationException)
                {
                    // It ended by itself in the meantime.
                }
            };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            run.Take("error the proof search could not start: " + e.Message);
        }

        return run;
    }

}
