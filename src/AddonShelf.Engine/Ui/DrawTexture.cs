namespace AddonShelf.Engine;

/// <summary>A part of a texture (<see cref="Source"/>, in texture pixels) drawn into a rectangle with a tint.</summary>
public sealed record DrawTexture(Texture Texture, RectF Source, RectF Dest, Rgba Tint) : DrawCommand;
