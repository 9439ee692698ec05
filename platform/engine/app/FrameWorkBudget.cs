using System.Collections;

namespace Engine;

/// <summary>
/// One engine host's allowance, per frame, for heavy work that can be spread over frames (a soft body's
/// set-up and binding, a blueprint built on the game's thread). The work is counted in units the asker
/// states — particles, vertices, triangles — never in time, so a run spreads its work over the same frames
/// on every machine and stays reproducible. Requests are granted in the order they were made: one that
/// does not fit in what is left of the frame waits for the next frame, and every later request waits
/// behind it; a request larger than a whole frame's allowance is granted alone, as the first of a frame.
/// </summary>
public sealed class FrameWorkBudget
{
    /// <summary>No limit: every request is granted in the frame it is made.</summary>
    public const int Unlimited = int.MaxValue;

    private readonly TimeState time;
    private readonly Queue<FrameWorkTicket> waiting = new();
    private int unitsPerFrame = Unlimited;
    private int left = Unlimited;
    private long refilledFrame = -1;

    private FrameWorkBudget(TimeState time) => this.time = time;

    /// <summary>The budget of <paramref name="host"/>, made with its first use.</summary>
    public static FrameWorkBudget Of(EngineHost host) => host.GetOrAddService(static h => new FrameWorkBudget(h.Time));

    /// <summary>The running engine's budget.</summary>
    public static FrameWorkBudget Current => Of(EngineHost.RequireCurrent());

    /// <summary>
    /// Units of work granted per frame; at least 1. Default <see cref="Unlimited"/>, so nothing waits unless
    /// a game or a tool sets a limit. A change applies from the next frame.
    /// </summary>
    public int UnitsPerFrame
    {
        get => unitsPerFrame;
        set => unitsPerFrame = Math.Max(1, value);
    }

    /// <summary>Units still to be granted in the current frame.</summary>
    public int UnitsLeft
    {
        get
        {
            Refill();
            return left;
        }
    }

    /// <summary>Requests waiting for a later frame.</summary>
    public int Waiting => waiting.Count;

    /// <summary>
    /// Asks for <paramref name="units"/> (0 or more) of this frame's work. The ticket is granted now when
    /// nothing waits and they fit; otherwise in a later frame, after every request made before it.
    /// </summary>
    public FrameWorkTicket Request(int units)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(units);
        Refill();
        var ticket = new FrameWorkTicket(this, units);
        if (waiting.Count == 0 && TryGrant(ticket)) return ticket;
        waiting.Enqueue(ticket);
        return ticket;
    }

    /// <summary>
    /// A routine step that ends once <paramref name="units"/> are granted: at once when they fit, else in a
    /// later frame, in the order of the requests (<c>yield return budget.Take(n)</c>).
    /// </summary>
    public IEnumerator Take(int units)
    {
        FrameWorkTicket ticket = Request(units);
        while (!ticket.Granted)
        {
            yield return null;
        }
    }

    // Looks whether the ticket's turn came; called whenever a ticket is asked, so the frame's allowance is
    // handed out in order before anyone can take from it.
    internal bool IsGranted(FrameWorkTicket ticket)
    {
        if (!ticket.granted) Refill();
        return ticket.granted;
    }

    private void Refill()
    {
        long frame = time.FrameCount;
        if (frame == refilledFrame) return;
        refilledFrame = frame;
        left = unitsPerFrame;
        while (waiting.Count > 0 && TryGrant(waiting.Peek()))
        {
            waiting.Dequeue();
        }
    }

    private bool TryGrant(FrameWorkTicket ticket)
    {
        if (unitsPerFrame == Unlimited)
        {
            ticket.granted = true;
            return true;
        }

        // Work larger than a whole frame's allowance would never fit: it has a frame to itself.
        bool fits = ticket.Units <= left || left == unitsPerFrame;
        if (!fits) return false;
        left = Math.Max(0, left - ticket.Units);
        ticket.granted = true;
        return true;
    }
}
