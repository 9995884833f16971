namespace AddonShelf.Engine;

/// <summary>
/// Sizes its object's rectangle to its content: a <see cref="VerticalStack"/> on the object, else a
/// <see cref="Label"/> on it. Switched off (IsEnabled = false), it leaves the size as it is.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    internal void Fit(UiRect rect)
    {
        var stack = GetComponent<VerticalStack>();
        var label = stack == null ? GetComponent<Label>() : null;
        if (stack == null && label == null) return;
        if (HorizontalFit == FitMode.PreferredSize)
            rect.SetSizeWithCurrentAnchors(Axis.Horizontal, stack?.PreferredWidth ?? label!.PreferredWidth);
        if (VerticalFit == FitMode.PreferredSize)
        {
            float h = stack != null ? stack.PreferredHeight : label!.PreferredHeightAt(rect.Size.X);
            rect.SetSizeWithCurrentAnchors(Axis.Vertical, h);
        }
    }
}
