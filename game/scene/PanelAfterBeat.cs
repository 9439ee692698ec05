using System.Collections;
using Engine;
using Korvane;

/// <summary>
/// The game-over panel's visibility as the game-state UI sees it: a show waits a short beat of real time
/// (and, within a limit, for the slow motion of a flight to end) before the fade starts, so the player
/// sees what the last cut left behind before the panel comes; a hide acts at once and drops a waiting show.
/// </summary>
public class PanelAfterBeat : Component, IUIVisibilityController
{
    /// <summary>The fade that actually shows and hides the panel; designer-set.</summary>
    public CanvasGroupVisibility? fade;

    /// <summary>Real seconds between the show request and the start of the fade; designer-set.</summary>
    public float beatSeconds = 0.9f;

    /// <summary>Most real seconds, after the beat, to wait for time to run at full speed again; designer-set.</summary>
    public float slowMotionWaitLimit = 2.5f;

    private RoutineHandle waiting;

    /// <summary>True while a show waits for its beat.</summary>
    public bool IsWaiting => waiting.IsRunning;

    public void Show()
    {
        waiting.Stop();
        waiting = StartRoutine(ShowAfterBeat());
    }

    public void Hide()
    {
        waiting.Stop();
        waiting = default;
        fade!.Hide();
    }

    public void ShowImmediately()
    {
        waiting.Stop();
        waiting = default;
        fade!.ShowImmediately();
    }

    public void HideImmediately()
    {
        waiting.Stop();
        waiting = default;
        fade!.HideImmediately();
    }

    public SubscriptionEvent GetOnStartShowEvent() => fade!.GetOnStartShowEvent();

    public SubscriptionEvent GetOnEndShowEvent() => fade!.GetOnEndShowEvent();

    public SubscriptionEvent GetOnStartHideEvent() => fade!.GetOnStartHideEvent();

    public SubscriptionEvent GetOnEndHideEvent() => fade!.GetOnEndHideEvent();

    private IEnumerator ShowAfterBeat()
    {
        yield return Wait.RealSeconds(beatSeconds);

        // The fade runs on the game's clock: started in deep slow motion it would crawl in over many seconds.
        float waited = 0f;
        while (Time.Scale < 1f && waited < slowMotionWaitLimit)
        {
            waited += Time.UnscaledDelta;
            yield return null;
        }

        waiting = default;
        fade!.Show();
    }
}
