namespace Engine.UI;

/// <summary>
/// The callbacks of a UI event without a value: designer-bound links (<see cref="Bindings"/>, cloned with
/// templates) first, then listeners added in code, each in the order it was added.
/// </summary>
[Serializable]
public sealed class CallbackList
{
    /// <summary>Designer-made links, called first, in list order.</summary>
    public List<BoundCallback> Bindings = new();

    [NonSerialized] private List<Action>? listeners;

    /// <summary>Adds a code listener; the same one added twice is called twice.</summary>
    public void AddListener(Action listener) => (listeners ??= new List<Action>()).Add(listener);

    /// <summary>Removes the most recent addition of the listener; does nothing when it is not there.</summary>
    public void RemoveListener(Action listener)
    {
        if (listeners is null) return;
        var index = listeners.LastIndexOf(listener);
        if (index >= 0) listeners.RemoveAt(index);
    }

    public void RemoveAllListeners() => listeners?.Clear();

    /// <summary>Calls every binding and listener; <paramref name="owner"/> names the source in error lines.</summary>
    public void Invoke(string owner)
    {
        for (var i = 0; i < Bindings.Count; i++) Bindings[i].Invoke(owner);
        if (listeners is null) return;
        for (var i = 0; i < listeners.Count; i++) listeners[i]();
    }
}
