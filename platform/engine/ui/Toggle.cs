namespace Engine.UI;

/// <summary>
/// An on/off switch: a <see cref="Button"/> on the same object flips it. The <see cref="Checkmark"/>
/// object is active exactly while the switch is on.
/// </summary>
public sealed class Toggle : Component
{
    [Setting] private bool isOn = true;

    /// <summary>Shown while on, hidden while off; may be null.</summary>
    public SceneObject? Checkmark;

    /// <summary>Designer-bound callbacks given the new state on every change.</summary>
    public CallbackList<bool> OnValueChanged = new();

    /// <summary>Raised with the new state on every change, after <see cref="OnValueChanged"/>.</summary>
    public event Action<bool>? Changed;

    private Button? button;

    /// <summary>The switch state; setting a new value tells the callbacks.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowState();
            OnValueChanged.Invoke($"Toggle '{Name}'", value);
            Changed?.Invoke(value);
        }
    }

    /// <summary>Sets the state and its look without telling anyone (to show a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowState();
    }

    protected override void OnCreate()
    {
        button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.Clicked += Flip;
        ShowState();
    }

    protected override void OnDestroy()
    {
        if (button is not null) button.Clicked -= Flip;
    }

    private void Flip() => IsOn = !IsOn;

    private void ShowState()
    {
        if (Checkmark is not null && Checkmark.ActiveSelf != isOn) Checkmark.SetActive(isOn);
    }
}
