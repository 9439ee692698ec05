using Engine;

namespace Korvane.Utils;

/// <summary>Asks the application, at creation, for a target frame rate with vertical sync off.</summary>
public class FPSRequest : Component
{
    /// <summary>Frames per second to aim for; 60 by default.</summary>
    public int targetFPS = 60;

    protected override void OnCreate()
    {
        Application.TargetFrameRate = targetFPS;
        Application.VSyncCount = 0;
    }
}
