namespace Engine;

/// <summary>The per-frame callbacks a component type overrides; found once per type.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    LateFrame = 4,
    PhysicsStep = 8,
}
