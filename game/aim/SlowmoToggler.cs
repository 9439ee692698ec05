using Engine;

/// <summary>Switches between quarter speed and normal speed; meant to be bound to a control or an animation event.</summary>
public class SlowmoToggler : Component
{
    /// <summary>Time scale 0.25 when true, 1 when false; the physics step length is left as it is.</summary>
    public void Slowmo(bool slowmo) => Time.Scale = slowmo ? 0.25f : 1f;
}
