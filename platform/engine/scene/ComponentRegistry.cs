/*
 * Decides which components get each per-frame callback and calls them. Register files a component
 * by the callbacks it overrides; enabling an unstarted one queues it, and RunFirstFrame sets
 * IsStarted, without which the other passes skip it. Each callback has its own try, so one that
 * throws is reported and the pass goes on. Destruction only raises a flag, and Compact later
 * removes the dead entries.
 */
namespace Engine;

/// <summary>
/// The components of the scene that override per-frame callbacks, in creation order, and the queue of
/// components waiting for their first frame. Passes walk the lists by index up to the count at the start
/// of the pass, so a component created during a pass starts in the next frame.
/// </summary>
internal sealed class ComponentRegistry
{
    private readonly List<Component> frame = [];
    private readonly List<Component> lateFrame = [];
    private readonly List<Component> physicsStep = [];
    /// <summary>
    /// Indexed by the numeric value of FrameStage; a slot stays null until a component with that
    /// stage registers.
    /// </summary>
    private readonly List<Component>?[] ownStage = new List<Component>?[FrameLoop.StageCount];
    private List<Component> firstFrameQueue = [];
    private List<Component> firstFrameRunning = [];
    private int nextOrder;
    private bool needsCompaction;

    public int FrameCallbackCount => frame.Count;

    /// <summary>
    /// Called once, at creation, even for a disabled component, so the lists hold idle components
    /// too and the passes filter on state.
    /// </summary>
    public int Register(Component c)
    {
        var mask = c.CallbackMask;
        if ((mask & Callbacks.Frame) != 0) frame.Add(c);
        if ((mask & Callbacks.LateFrame) != 0) lateFrame.Add(c);
        if ((mask & Callbacks.PhysicsStep) != 0) physicsStep.Add(c);
        if (c.OwnStage is { } stage) (ownStage[(int)stage] ??= []).Add(c);
        return nextOrder++;
    }

    public void QueueFirstFrame(Component c) => firstFrameQueue.Add(c);

    public void MarkDestroyed() => needsCompaction = true;

    /// <summary>
    /// The swap sends components enabled by a callback here to the other list, where they wait for
    /// the next call.
    /// </summary>
    public void RunFirstFrame()
    {
        (firstFrameQueue, firstFrameRunning) = (firstFrameRunning, firstFrameQueue);
        var list = firstFrameRunning;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A component switched off and on again before its first frame is queued twice, and
            // IsStarted voids the second entry. One that is off now is dropped; EnableLive queues
            // it again.
            if (c.IsStarted || c.IsDestroyed || !c.IsEnabledLive) continue;
            // Set before the call, so a throwing OnFirstFrame is not retried and per-frame
            // callbacks still follow.
            c.IsStarted = true;
            if ((c.CallbackMask & Callbacks.FirstFrame) == 0) continue;
            try { c.InvokeFirstFrame(); }
            catch (Exception e) { Guard.Report(c, "OnFirstFrame", e); }
        }
        list.Clear();
    }

    public void RunFrame()
    {
        var list = frame;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // Tested per entry, so a component disabled or destroyed earlier in this pass is
            // already skipped.
            if (!c.IsStarted || !c.IsEnabledLive || c.IsDestroyed) continue;
            try { c.InvokeFrame(); }
            catch (Exception e) { Guard.Report(c, "OnFrame", e); }
        }
    }

    public void RunLateFrame()
    {
        var list = lateFrame;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsEnabledLive || c.IsDestroyed) continue;
            try { c.InvokeLateFrame(); }
            catch (Exception e) { Guard.Report(c, "OnLateFrame", e); }
        }
    }

    public void RunPhysicsStep()
    {
        var list = physicsStep;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsEnabledLive || c.IsDestroyed) continue;
            try { c.InvokePhysicsStep(); }
            catch (Exception e) { Guard.Report(c, "OnPhysicsStep", e); }
        }
    }

    /// <summary>Runs the engine components that work in <paramref name="stage"/>, in creation order.</summary>
    public void RunOwnStage(FrameStage stage)
    {
        var list = ownStage[(int)stage];
        if (list is null) return;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsEnabledLive || c.IsDestroyed) continue;
            try { c.RunOwnStage(); }
            catch (Exception e) { Guard.Report(c, stage.ToString(), e); }
        }
    }

    /// <summary>Drops destroyed components from the lists; runs at the destruction sweep.</summary>
    public void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        CompactList(frame);
        CompactList(lateFrame);
        CompactList(physicsStep);
        foreach (var list in ownStage)
        {
            if (list is not null) CompactList(list);
        }
    }

    /// <summary>
    /// Moves survivors down in place, keeping their order: with A, B, C and B destroyed, A and C
    /// end in slots 0 and 1, w is 2 and the one leftover slot is cut off.
    /// </summary>
    private static void CompactList(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            if (!list[r].IsDestroyed) list[w++] = list[r];
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }
}
