namespace Engine.UI;

/// <summary>
/// The callbacks of a UI event that carries a value (a switch's new state): designer-bound links first,
/// then code listeners, each given the value.
/// </summary>
[Serializable]
public sealed class CallbackList<T>
{
    /// <summary>Designer-made links to a method taking the value or a property set to it.</summary>
    public List<BoundCallback> Bindings = new();

    [NonSerialized] private List<Action<T>>? listeners;

    public void AddListener(Action<T> listener) => (listeners ??= new List<Action<T>>()).Add(listener);

    /// <summary>Removes the most recent addition of the listener; does nothing when it is not there.</summary>
    public void RemoveListener(Action<T> listener)
    {
        if (listeners is null) return;
        var index = listeners.LastIndexOf(listener);
        if (index >= 0) listeners.RemoveAt(index);
    }

    public void RemoveAllListeners() => listeners?.Clear();

    public void Invoke(string owner, T value)
    {
        for (var i = 0; i < Bindings.Count; i++) Bindings[i].Invoke(owner, value);
        if (listeners is null) return;
        for (var i = 0; i < listeners.Count; i++) listeners[i](value);
    }
}
