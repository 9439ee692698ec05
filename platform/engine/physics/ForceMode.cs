namespace Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: changes velocity by force × step ÷ mass at the next step.</summary>
    Force = 0,

    /// <summary>A continuous acceleration, mass ignored: changes velocity by acceleration × step at the next step.</summary>
    Acceleration = 5,

    /// <summary>An instant impulse: changes velocity by impulse ÷ mass at once.</summary>
    Impulse = 1,

    /// <summary>An instant velocity change, mass ignored.</summary>
    VelocityChange = 2,
}
