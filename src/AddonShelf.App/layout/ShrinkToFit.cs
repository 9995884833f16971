using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Sets its label's size to the largest, down to the least, at which the text fits the box's width on one line.</summary>
public sealed class ShrinkToFit : Component
{
    public float Largest = Theme.ButtonText;
    public float Least = Theme.Small;
    private string? fittedText;
    private float fittedWidth = -1;
    private float fittedLargest = -1;
    private long fittedMeasure = -1;

    protected override void OnFirstFrame() => Fit();
    protected override void OnFrame() => Fit();

    public void Fit()
    {
        var label = SceneObject.GetComponent<Label>();
        if (label == null) return;
        float width = SceneObject.Rect().Size.X;
        long measure = Scene is { } scene ? UiSystem.Of(scene)?.Measurer.Version ?? 0 : 0;
        if (label.PlainText == fittedText && width == fittedWidth && Largest == fittedLargest && measure == fittedMeasure) return;
        fittedText = label.PlainText; fittedWidth = width; fittedLargest = Largest; fittedMeasure = measure;
        label.FontSize = Largest;
        float need = label.PreferredWidth;
        if (need > width && need > 0 && width > 0) label.FontSize = MathF.Max(Least, MathF.Floor(Largest * width / need));
    }
}
