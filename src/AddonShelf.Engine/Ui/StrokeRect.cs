namespace AddonShelf.Engine;

/// <summary>The outline of a rectangle, drawn inside it.</summary>
public sealed record StrokeRect(RectF Rect, Rgba Color, float Thickness) : DrawCommand;
