using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Rectangle tests on UI elements, from their world corners. Edges that only touch do not overlap.</summary>
public static class UIOverlaps
{
    /// <summary>A rectangle in world space.</summary>
    public readonly record struct Box(float X, float Y, float Width, float Height)
    {
        public bool Overlaps(Box b) =>
            X + Width > b.X && X < b.X + b.Width && Y + Height > b.Y && Y < b.Y + b.Height;
    }

    private static bool TryCorners(UiRect? rect, out Vector2 c0, out Vector2 c2)
    {
        c0 = c2 = default;
        if (rect == null) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        c0 = corners[0];
        c2 = corners[2];
        return true;
    }

    private static Box BoxOf(Vector2 c0, Vector2 c2) => new(c0.X, c0.Y, c2.X - c0.X, c2.Y - c0.Y);

    /// <summary>The rectangle's box in world space, for testing one rectangle against many; false without a rectangle.</summary>
    public static bool TryBox(UiRect? rect, out Box box)
    {
        box = default;
        if (!TryCorners(rect, out var c0, out var c2)) return false;
        box = BoxOf(c0, c2);
        return true;
    }

    public static bool Overlaps(UiRect? rectTransform1, UiRect? rectTransform2) =>
        TryBox(rectTransform1, out var a) && TryBox(rectTransform2, out var b) && a.Overlaps(b);

    /// <summary>True when the first rectangle lies strictly inside the second: it and each of its four edges overlap it.</summary>
    public static bool OverlapsFully(UiRect? rectTransform1, UiRect? rectTransform2)
    {
        if (!TryCorners(rectTransform1, out var a0, out var a2) || !TryCorners(rectTransform2, out var b0, out var b2)) return false;
        var a = BoxOf(a0, a2);
        var b = BoxOf(b0, b2);
        Span<Box> parts =
        [
            a,
            new Box(a.X, a.Y, a.Width, 0),
            new Box(a.X, a.Y, 0, a.Height),
            new Box(a.X, a2.Y, a.Width, 0),
            new Box(a2.X, a.Y, 0, a.Height),
        ];
        foreach (var part in parts)
            if (!part.Overlaps(b)) return false;
        return true;
    }
}
