namespace AddonShelf.Engine;

/// <summary>A button: runs <see cref="OnClick"/> when pressed and released on it without dragging.</summary>
public sealed class Button : Selectable
{
    public Button() => OnClick.Owner = this;
    public UiEvent OnClick { get; } = new();
    internal override void Click() => OnClick.Invoke();
}
