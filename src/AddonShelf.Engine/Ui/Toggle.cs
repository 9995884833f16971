namespace AddonShelf.Engine;

/// <summary>A switch that flips on every click; <see cref="Checkmark"/> is shown while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private Graphic? checkmark;

    public Toggle() => OnValueChanged.Owner = this;

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public Graphic? Checkmark
    {
        get => checkmark;
        set { checkmark = value; SyncCheckmark(); }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        SyncCheckmark();
    }

    private void SyncCheckmark()
    {
        if (checkmark != null) checkmark.IsEnabled = isOn;
    }

    internal override void Click() => IsOn = !IsOn;
}
