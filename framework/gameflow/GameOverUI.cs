using Engine;
using Engine.UI;

namespace Korvane.Template;

/// <summary>
/// The game-over panel: turns clicks on its Replay and Next buttons into two events, and lets its owner
/// choose which of the buttons are present. Knows nothing of the game loop.
/// </summary>
public class GameOverUI : Component
{
    /// <summary>Raised when Replay is clicked.</summary>
    public event Action Replay = delegate { };

    /// <summary>Raised when Next is clicked.</summary>
    public event Action Next = delegate { };

    public Button? replayButton;

    public Button? nextButton;

    /// <summary>The panel's title; its text is whatever the designers typed.</summary>
    public Label? title;

    protected override void OnCreate()
    {
        replayButton!.OnClick.AddListener(RaiseReplay);
        nextButton!.OnClick.AddListener(RaiseNext);
    }

    public void SetTitle(string title)
    {
        this.title!.Text = title;
    }

    /// <summary>Shows or hides each button; a hidden button is neither drawn nor clickable.</summary>
    public void SetButtonGroup(bool enableReplay, bool enableNext)
    {
        replayButton!.SceneObject.SetActive(enableReplay);
        nextButton!.SceneObject.SetActive(enableNext);
    }

    private void RaiseReplay() => Replay();

    private void RaiseNext() => Next();
}
