/*
 * Decides which transition conditions accept a parameter; blend states accept only Float.
 */
namespace Engine.Animation;

public enum AnimationParameterKind
{
    Bool,
    Float,
}
