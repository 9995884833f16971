namespace AddonShelf.Engine;

/// <summary>A pointer event, in window pixels, in the order it happened within the frame.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, float X, float Y);
