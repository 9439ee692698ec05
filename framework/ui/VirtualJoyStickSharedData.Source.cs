using System.Numerics;

namespace Korvane;

public partial class VirtualJoyStickSharedData
{
    /// <summary>Where the shared data reads the joystick's points from.</summary>
    public interface Source
    {
        Vector3 GetCurrent();

        Vector3 GetMouseDown();

        bool GetDragging();
    }
}
