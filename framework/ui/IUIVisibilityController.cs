namespace Korvane;

/// <summary>
/// How a UI element comes into view and leaves it. Callers show and hide elements through this alone,
/// without knowing whether they fade, slide or do both.
/// </summary>
public interface IUIVisibilityController
{
    /// <summary>Starts the animated transition to visible and returns at once.</summary>
    void Show();

    /// <summary>Starts the animated transition to hidden and returns at once.</summary>
    void Hide();

    /// <summary>Puts the element in its visible state at once, firing no event.</summary>
    void ShowImmediately();

    /// <summary>Puts the element in its hidden state at once, firing no event.</summary>
    void HideImmediately();

    SubscriptionEvent GetOnStartShowEvent();

    SubscriptionEvent GetOnEndShowEvent();

    SubscriptionEvent GetOnStartHideEvent();

    SubscriptionEvent GetOnEndHideEvent();
}
