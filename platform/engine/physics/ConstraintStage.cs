namespace Engine.Physics;

/// <summary>
/// Applies every active <see cref="ParentConstraint"/> once per frame, after the late-frame callbacks and
/// before animation, so an object that follows a body shows the pose the body reached this frame.
/// </summary>
internal sealed class ConstraintStage
{
    private readonly List<ParentConstraint> constraints = [];

    public void Add(ParentConstraint c)
    {
        if (!constraints.Contains(c)) constraints.Add(c);
    }

    public void Remove(ParentConstraint c) => constraints.Remove(c);

    public void RunStage()
    {
        for (int i = 0; i < constraints.Count; i++)
        {
            var c = constraints[i];
            if (c.IsActiveAndEnabled) c.Apply();
        }
    }
}
