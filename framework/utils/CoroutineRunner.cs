using System.Collections;
using Engine;

namespace Korvane;

/// <summary>
/// Hosts routines for other objects and runs at most one managed routine at a time, deciding by an
/// interrupt rule what a new request does while the last one still runs. A runner made by
/// <see cref="CreateCoroutineRunner"/> lives on a scene object of its own, so its routines outlive
/// whoever asked for them. Plain routines started on it directly bypass the rule.
/// </summary>
public class CoroutineRunner : Component
{
    /// <summary>What a managed start does while the previous managed routine still runs.</summary>
    public enum InteruptBehaviour
    {
        /// <summary>Stop the running routine, then start the new one.</summary>
        Replace = 0,

        /// <summary>Keep the running routine; the new one is dropped silently.</summary>
        Ignore = 1,
    }

    private RoutineHandle currentCoroutine;
    private bool isRunning;

    /// <summary>
    /// True while the managed routine started last is running: from inside the start call until it
    /// completes, is stopped, or is ended by the engine (its object destroyed or deactivated).
    /// </summary>
    public bool IsRunning => isRunning && currentCoroutine.IsRunning;

    /// <summary>
    /// Creates a top-level scene object "Coroutine-Runner" carrying a new runner; with
    /// <paramref name="keepAlive"/> the object survives scene loads. Callers may re-parent it.
    /// </summary>
    public static CoroutineRunner CreateCoroutineRunner(bool keepAlive)
    {
        var host = new SceneObject("Coroutine-Runner");
        if (keepAlive)
        {
            SceneObject.KeepAlive(host);
        }

        return host.AddComponent<CoroutineRunner>();
    }

    /// <summary>Starts <paramref name="routine"/> under <paramref name="interuptBehaviour"/>; its first step runs inside this call.</summary>
    public void StartManagedCoroutine(IEnumerator routine, InteruptBehaviour interuptBehaviour)
    {
        // The handle is asked as well as the flag: a routine the engine ended (its object was
        // deactivated) never clears the flag, and must not block every later start.
        if (IsRunning)
        {
            if (interuptBehaviour == InteruptBehaviour.Ignore)
            {
                return;
            }

            StopRoutine(currentCoroutine);
            isRunning = false;
        }

        currentCoroutine = StartRoutine(ManagedCoroutineWrapper(routine));
    }

    /// <summary>Stops the managed routine started last, if any; afterwards nothing counts as running.</summary>
    public void StopManagedCoroutine()
    {
        if (currentCoroutine.IsRunning)
        {
            StopRoutine(currentCoroutine);
        }

        isRunning = false;
    }

    private IEnumerator ManagedCoroutineWrapper(IEnumerator routine)
    {
        isRunning = true;
        yield return routine;
        isRunning = false;
    }
}
