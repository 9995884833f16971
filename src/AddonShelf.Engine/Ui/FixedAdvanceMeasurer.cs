namespace AddonShelf.Engine;

/// <summary>Every glyph as wide as 0.55 of the font size: stable, font-free measurement for headless runs.</summary>
public sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float size) => text.Length * size * 0.55f;
    public float LineHeight(float size) => size * 1.2f;
}
