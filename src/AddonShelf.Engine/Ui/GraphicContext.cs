namespace AddonShelf.Engine;

/// <summary>What a graphic is drawn with in one frame: its rectangle in window pixels, the canvas scale, a tint.</summary>
internal readonly struct GraphicContext
{
    public GraphicContext(RectF rect, float scale, Rgba tint, ITextMeasurer measurer)
    {
        Rect = rect; Scale = scale; Tint = tint; Measurer = measurer;
    }
    public RectF Rect { get; }
    public float Scale { get; }
    public Rgba Tint { get; }
    public ITextMeasurer Measurer { get; }
}
