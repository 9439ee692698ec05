using Engine;
using Korvane;

/// <summary>
/// Opens and closes the settings panel from its button; the panel shows and hides through its visibility
/// controller. While it is open a see-through catcher under it takes every press elsewhere on the screen
/// and closes it, so a tap beside the panel belongs to the UI and never reaches the game.
/// </summary>
public class SettingsMenu : Component
{
    /// <summary>The object carrying the panel's visibility controller.</summary>
    public SceneObject? panel;

    /// <summary>A full-screen press catcher behind the panel, active exactly while the panel is open; designer-set, optional.</summary>
    public SceneObject? outsideCatcher;

    private bool open;

    public bool IsOpen => open;

    /// <summary>Opens a closed panel and closes an open one.</summary>
    public void Toggle()
    {
        open = !open;
        outsideCatcher?.SetActive(open);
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

    /// <summary>Closes the panel if it is open (a press outside it).</summary>
    public void Close()
    {
        if (open)
        {
            Toggle();
        }
    }
}
