namespace AddonShelf.Engine;

/// <summary>A raised edge: a light strip along the top and left, a dark one along the bottom and right.</summary>
public readonly record struct BevelStyle(float Size, Rgba Light, Rgba Dark);
