using System.Numerics;

namespace AddonShelf.Engine;

/// <summary>
/// A rectangle in design units with y growing upwards: X, Y is the lower-left corner.
/// Design units are the canvas's reference resolution (1080 × 1920), whatever the window's size.
/// </summary>
public readonly record struct DesignRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}
