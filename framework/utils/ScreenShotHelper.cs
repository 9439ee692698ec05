using System.Numerics;
using Engine;

namespace Korvane.EditorUtil;

/// <summary>
/// Settings of the screenshot tool used while making store art. The game only carries them; the
/// component does nothing at run time.
/// </summary>
public class ScreenShotHelper : Component
{
    public List<ScreenShotConfiguration> screenShotConfigurations = new();
    public Key captureKeyCode = Key.None;
    public Vector3 overcanvasPositionOffset = new(9999f, 9999f, 9999f);

    /// <summary>One capture: its size in pixels and where the file goes.</summary>
    [Serializable]
    public class ScreenShotConfiguration
    {
        public int width;
        public int height;
        public string destinationFolder = "";
    }
}
