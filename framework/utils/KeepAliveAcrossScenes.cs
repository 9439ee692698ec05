using Engine;

namespace Korvane.Utils;

/// <summary>Keeps its scene object alive across scene loads, from its creation on.</summary>
public class KeepAliveAcrossScenes : Component
{
    protected override void OnCreate() => SceneObject.KeepAlive(SceneObject);
}
