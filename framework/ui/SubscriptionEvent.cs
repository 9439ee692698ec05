namespace Korvane;

/// <summary>
/// One list of parameterless callbacks that callers subscribe to and the owner raises. Raising an
/// event nobody has subscribed to does nothing.
/// </summary>
public class SubscriptionEvent
{
    private Action? sEvent;

    /// <summary>Appends the callback; one subscribed twice is called twice.</summary>
    public void Subscribe(Action callback)
    {
        sEvent += callback;
    }

    /// <summary>Removes the most recent subscription of the callback; nothing happens if it is not subscribed.</summary>
    public void Unsubscribe(Action callback)
    {
        sEvent -= callback;
    }

    /// <summary>Calls every subscribed callback in subscription order.</summary>
    public void Invoke()
    {
        sEvent?.Invoke();
    }
}
