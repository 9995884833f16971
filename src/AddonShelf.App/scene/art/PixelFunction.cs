using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Pictures worked out pixel by pixel from a function of (x, y), with a fixed noise so every run draws the same.</summary>
internal static class PixelFunction
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Texture Draw(string key, int w, int h, Func<int, int, Rgba> pixel)
    {
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                int i = (y * w + x) * 4;
                bytes[i] = c.R; bytes[i + 1] = c.G; bytes[i + 2] = c.B; bytes[i + 3] = c.A;
            }
        return new Texture(key, w, h, bytes);
    }

    /// <summary>A small fixed noise, so the same picture comes out on every run.</summary>
    public static int Noise(int x, int y)
    {
        unchecked
        {
            uint n = (uint)(x * 374761393 + y * 668265263);
            n = (n ^ (n >> 13)) * 1274126177;
            return (int)((n ^ (n >> 16)) & 0xFF);
        }
    }

    public static Rgba Shade(Rgba c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    public static Rgba Speckle(Rgba baseColor, int x, int y)
    {
        int n = Noise(x, y);
        return n < 50 ? Shade(baseColor, 0.84f) : n > 215 ? Shade(baseColor, 1.14f) : baseColor;
    }
}
