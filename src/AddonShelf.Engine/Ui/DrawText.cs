namespace AddonShelf.Engine;

/// <summary>One line of text; Position is the top-left of the line box; Size is the font size in pixels.</summary>
public sealed record DrawText(string Text, float X, float Y, float Size, Rgba Color) : DrawCommand;
