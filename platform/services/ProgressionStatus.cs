namespace Services;

/// <summary>Stage of a progression (a level, a world) reported to the <see cref="ProgressionService"/>.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
}
