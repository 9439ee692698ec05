namespace Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerRule
{
    /// <summary>Follow <see cref="PhysicsSettings.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,

    /// <summary>Report triggers.</summary>
    Collide = 1,

    /// <summary>Skip triggers.</summary>
    Ignore = 2,
}
