namespace Engine.Physics;

/// <summary>One callback due at the end of a step: which pair, and whether it began, stayed or ended.</summary>
internal readonly record struct ContactEvent(ContactPair Pair, ContactPhase Phase);
