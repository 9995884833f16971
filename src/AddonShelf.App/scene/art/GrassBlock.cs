using AddonShelf.Engine;
using static AddonShelf.App.PixelFunction;

namespace AddonShelf.App;

/// <summary>The logo's isometric grass block, 32 × 32: speckled grass on top, a fringe over the dirt, the right side in shade.</summary>
public static class GrassBlock
{
    private static readonly Lazy<Texture> picture = new(() => Draw("front-grass-block", 32, 32, Pixel));

    public static Texture Picture => picture.Value;

    private static Rgba Pixel(int x, int y)
    {
        var grass = Theme.GrassLight;
        var dirt = Theme.DirtLight;
        float px = x + 0.5f, py = y + 0.5f;
        if (MathF.Abs(px - 16) + 2 * MathF.Abs(py - 8) <= 16) return Speckle(grass, x, y);
        bool left = px <= 16 && py >= 8 + px / 2 && py <= 24 + px / 2;
        bool right = px >= 16 && py >= 16 - (px - 16) / 2 && py <= 32 - (px - 16) / 2;
        if (!left && !right) return Clear;
        float top = left ? 8 + px / 2 : 16 - (px - 16) / 2;
        float depth = py - top;
        // A fringe of grass hangs over the dirt, longer in a few columns.
        bool fringe = depth < 3 || (depth < 5 && Noise(x, 7) > 150);
        var c = fringe ? Shade(grass, 0.8f) : Speckle(dirt, x, y);
        return left ? c : Shade(c, 0.72f);
    }
}
