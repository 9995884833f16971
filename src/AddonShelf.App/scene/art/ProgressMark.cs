using AddonShelf.Engine;
using static AddonShelf.App.PixelFunction;

namespace AddonShelf.App;

/// <summary>A grass block seen from the front, 8 × 8: one lit mark of the loading screen's progress row.</summary>
public static class ProgressMark
{
    private static readonly Lazy<Texture> picture = new(() => Draw("front-mark-block", 8, 8, Pixel));

    public static Texture Picture => picture.Value;

    private static Rgba Pixel(int x, int y)
    {
        var grass = Theme.GrassLight;
        var dirt = Theme.DirtLight;
        if (y < 2 || (y == 2 && Noise(x, 3) > 120)) return Speckle(grass, x, y);
        return Speckle(dirt, x + 40, y);
    }
}
