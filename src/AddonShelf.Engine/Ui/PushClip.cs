namespace AddonShelf.Engine;

/// <summary>From here on, only what falls inside the rectangle (and inside the clips around it) is drawn.</summary>
public sealed record PushClip(RectF Rect) : DrawCommand;
