namespace AddonShelf.Engine;

/// <summary>
/// A click area over its object's rectangle (a box collider). While switched on it takes touches even where
/// nothing is drawn; while switched off (IsEnabled = false) the object takes no touches at all, its graphics
/// included, so a tap there reaches what lies below.
/// </summary>
public sealed class ClickArea : Component
{
    public ClickArea() => OnClick.Owner = this;
    public UiEvent OnClick { get; } = new();
}
