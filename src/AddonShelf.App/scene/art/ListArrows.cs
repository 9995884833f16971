using AddonShelf.Engine;
using static AddonShelf.App.PixelFunction;

namespace AddonShelf.App;

/// <summary>Chevrons for stepping a list, 10 × 14, white with a dark edge.</summary>
public static class ListArrows
{
    private static readonly Lazy<Texture> left = new(() => Draw("front-arrow-left", 10, 14, (x, y) => Pixel(9 - x, y)));
    private static readonly Lazy<Texture> right = new(() => Draw("front-arrow-right", 10, 14, Pixel));

    public static Texture Left => left.Value;
    public static Texture Right => right.Value;

    private static Rgba Pixel(int x, int y)
    {
        // A chevron pointing right: two strokes, three pixels thick, meeting at the middle row.
        int d = y < 7 ? y : 13 - y;
        int start = d + 1;
        if (x >= start && x < start + 3 && y >= 1 && y <= 12) return Theme.PaperLight;
        if (x >= start - 1 && x <= start + 3 && y >= 0 && y <= 13) return Theme.Ink;
        return Clear;
    }
}
