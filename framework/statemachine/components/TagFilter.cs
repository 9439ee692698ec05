using Engine.Physics;

namespace Korvane.StateMachineBehaviour;

/// <summary>The tag rule the trigger events share: an empty tag lets every collider through.</summary>
internal static class TagFilter
{
    public static bool Ignores(string? tagCompare, Collider collider) =>
        !string.IsNullOrEmpty(tagCompare) && !string.Equals(tagCompare, collider.Tag, StringComparison.Ordinal);
}
