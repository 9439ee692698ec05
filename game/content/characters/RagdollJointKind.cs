public enum RagdollJointKind
{
    /// <summary>The root of the ragdoll: no joint.</summary>
    None,

    /// <summary>Ball and socket: the limb swings within a cone around the joint axis (LimitA, degrees) and twists about itself by at most ±LimitB degrees.</summary>
    BallSocket,

    /// <summary>Hinge about the joint axis, from LimitA to LimitB degrees away from the rest pose.</summary>
    Hinge,
}
