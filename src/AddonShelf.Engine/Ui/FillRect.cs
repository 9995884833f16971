namespace AddonShelf.Engine;

/// <summary>A filled rectangle, its corners rounded by <see cref="CornerRadius"/>.</summary>
public sealed record FillRect(RectF Rect, Rgba Color, float CornerRadius = 0) : DrawCommand;
