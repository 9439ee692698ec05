using System.Numerics;
using Engine.Animation;
using Engine.Navigation;

namespace Korvane.StateMachineBehaviour;

/// <summary>
/// The steering the movement behaviours share: head for the next corner of a path on the navigation mesh
/// (or straight at the goal when the agent is off it), move the character and report the movement's length
/// to its animator.
/// </summary>
internal static class AgentSteering
{
    /// <summary>
    /// The move toward <paramref name="goal"/> from <paramref name="position"/> of length <paramref name="speed"/>:
    /// along the path's first leg on the mesh (zero when no path of two corners is found), straight off it.
    /// The agent is only placed at <paramref name="position"/> for the query; it moves nothing.
    /// </summary>
    public static Vector3 Move(NavigationAgent agent, NavigationPath path, Vector3 position, Vector3 goal, float speed)
    {
        if (!agent.IsOnNavMesh) return Direction(goal - position) * speed;
        agent.Warp(position);
        if (agent.CalculatePath(goal, path) && path.CornerCount >= 2) return Direction(path.Corners[1] - position) * speed;
        return Vector3.Zero;
    }

    /// <summary>Sets the character's move direction and the animator's movement parameter to its length.</summary>
    public static void Apply(ForceBasedCharacterController character, AnimationController animator, string blendKey, Vector3 move)
    {
        character.SetMoveDirection(move);
        animator.SetFloat(blendKey, move.Length());
    }

    /// <summary>
    /// The unit vector along <paramref name="v"/>, or zero when it has no length: a goal right where the
    /// character stands must stop it, not hand the physics a direction of NaN.
    /// </summary>
    public static Vector3 Direction(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }
}
