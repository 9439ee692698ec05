using Engine;
using Korvane;

/// <summary>Opens and closes the settings panel from its button; the panel shows and hides through its visibility controller.</summary>
public class SettingsMenu : Component
{
    /// <summary>The object carrying the panel's visibility controller.</summary>
    public SceneObject? panel;

    private bool open;

    public bool IsOpen => open;

    /// <summary>Opens a closed panel and closes an open one.</summary>
    public void Toggle()
    {
        open = !open;
        IUIVisibilityController visibility = panel!.GetComponent<IUIVisibilityController>()!;
        if (open)
        {
            visibility.Show();
        }
        else
        {
            visibility.Hide();
        }
    }
}
