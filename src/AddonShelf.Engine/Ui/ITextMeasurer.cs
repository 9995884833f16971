namespace AddonShelf.Engine;

/// <summary>Measures text for layout; the window measures with its font, headless hosts with a fixed advance.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float size);
    float LineHeight(float size);
    /// <summary>Changes when widths measured earlier may no longer hold (the window's scale changed), so layouts are redone.</summary>
    long Version => 0;
}
