/// <summary>
/// What the solver found for a level: the most forgiving winning aim (the middle of the widest run of
/// winning headings), that run from <see cref="From"/> to <see cref="To"/> (degrees of yaw, at the aim's
/// pitch), and whether releasing the aim without a drag already wins.
/// </summary>
public readonly record struct AimSolution(AimTurn Aim, float From, float To, bool StartAimWins = false)
{
    /// <summary>The winning window: degrees of heading, measured in the solver's fine steps, that win around <see cref="Aim"/>.</summary>
    public float Window => To - From;
}
