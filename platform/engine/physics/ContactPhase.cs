/*
 * Tells whether a contact pair began, stayed or ended.
 */
namespace Engine.Physics;

internal enum ContactPhase
{
    Begin,
    Stay,
    End,
}
