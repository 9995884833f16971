namespace AddonShelf.Engine;

/// <summary>A click as a handler receives it: where the pointer was released and where it was pressed, in window pixels.</summary>
public readonly record struct PointerClickData(float X, float Y, float PressX, float PressY);
