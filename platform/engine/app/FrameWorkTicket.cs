namespace Engine;

/// <summary>A request for units of a frame's work budget (see <see cref="FrameWorkBudget.Request"/>).</summary>
public sealed class FrameWorkTicket
{
    private readonly FrameWorkBudget budget;
    internal bool granted;

    internal FrameWorkTicket(FrameWorkBudget budget, int units)
    {
        this.budget = budget;
        Units = units;
    }

    /// <summary>The units asked for.</summary>
    public int Units { get; }

    /// <summary>Whether the work may run now (it stays granted once it is).</summary>
    public bool Granted => budget.IsGranted(this);
}
