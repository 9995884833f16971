namespace AddonShelf.Engine;

/// <summary>An outline drawn inside the rectangle's edge.</summary>
public readonly record struct BorderStyle(float Thickness, Rgba Color);
