using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// The landscape beside the app's column on a window wider (or taller) than 9 : 16: blocky sky with clouds, two rows
/// of hills with a few trees, and the grass and dirt of the loading screen's ground along the bottom. Drawn here in
/// pixel art, 16 : 9, and scaled by the canvas to cover the window; the middle third lies behind the column, so what
/// there is to see sits in the outer thirds.
/// </summary>
public static class BackdropArt
{
    public const int Width = 128, Height = 72;
    private const int Horizon = 56, GroundTop = 60;

    private static readonly Lazy<Texture> landscape = new(() => Make());

    public static Texture Landscape => landscape.Value;

    private static readonly Rgba FarHill = Mix(Theme.Grass, Theme.SkyDeep, 0.45f);
    private static readonly Rgba NearHill = Mix(Theme.Grass, Theme.GrassLight, 0.35f);
    private static readonly Rgba Cloud = Rgba.Hex(0xFFFFFF);
    private static readonly Rgba CloudShade = Mix(Rgba.Hex(0xFFFFFF), Theme.SkyDeep, 0.25f);
    private static readonly Rgba Leaves = Theme.GrassDark;
    private static readonly Rgba Trunk = Theme.DirtDark;

    // Clouds: left edge, top row, width in pixels; two rows tall, a narrower cap on top.
    private static readonly (int X, int Y, int W)[] Clouds = { (6, 9, 18), (30, 17, 12), (92, 7, 16), (108, 19, 14), (56, 4, 10) };
    // Trees on the near hills: column of the trunk.
    private static readonly int[] Trees = { 9, 27, 99, 116 };

    private static Texture Make()
    {
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = Pixel(x, y);
                int i = (y * Width + x) * 4;
                bytes[i] = c.R; bytes[i + 1] = c.G; bytes[i + 2] = c.B; bytes[i + 3] = 255;
            }
        return new Texture("backdrop-landscape", Width, Height, bytes);
    }

    private static Rgba Pixel(int x, int y)
    {
        if (y >= GroundTop) return Ground(x, y);
        if (Tree(x, y) is { } tree) return tree;
        if (y >= NearHillTop(x)) return Speckle(NearHill, x, y, 0.9f);
        if (y >= FarHillTop(x)) return FarHill;
        if (CloudAt(x, y) is { } cloud) return cloud;
        return Sky(y);
    }

    /// <summary>The sky in bands four pixels high, deep blue at the top to the app's own sky at the horizon.</summary>
    private static Rgba Sky(int y)
    {
        int band = y / 4, bands = Horizon / 4;
        return Mix(Theme.SkyDeep, Theme.Sky, Math.Clamp(band / (float)(bands - 1), 0, 1));
    }

    /// <summary>Far hills: wide, low, stepped in four-pixel columns.</summary>
    private static int FarHillTop(int x)
    {
        int col = x / 4 * 4;
        double h = 9 + 5 * Math.Sin(col * 0.07 + 0.6) + 3 * Math.Sin(col * 0.19 + 2.1);
        return Horizon - (int)Math.Round(h);
    }

    /// <summary>Near hills: lower, steeper, stepped in two-pixel columns.</summary>
    private static int NearHillTop(int x)
    {
        int col = x / 2 * 2;
        double h = 4 + 3 * Math.Sin(col * 0.11 + 4.0) + 2 * Math.Sin(col * 0.29 + 1.3);
        return GroundTop - Math.Max(1, (int)Math.Round(h));
    }

    private static Rgba? Tree(int x, int y)
    {
        foreach (int t in Trees)
        {
            int foot = NearHillTop(t);
            // A trunk two wide and four tall, a crown of leaves six wide and five tall on it.
            if ((x == t || x == t + 1) && y < foot && y >= foot - 4) return Trunk;
            if (x >= t - 2 && x <= t + 3 && y < foot - 3 && y >= foot - 8) return Speckle(Leaves, x, y, 1.25f);
        }
        return null;
    }

    private static Rgba? CloudAt(int x, int y)
    {
        foreach (var (cx, cy, cw) in Clouds)
        {
            if (y >= cy && y < cy + 2 && x >= cx && x < cx + cw) return Cloud;
            if (y == cy + 2 && x >= cx && x < cx + cw) return CloudShade;
            if (y >= cy - 2 && y < cy && x >= cx + cw / 4 && x < cx + cw * 3 / 4) return Cloud;
        }
        return null;
    }

    /// <summary>The loading screen's ground: a strip of grass with a ragged edge over speckled dirt.</summary>
    private static Rgba Ground(int x, int y)
    {
        int depth = y - GroundTop;
        if (depth < 2 || (depth == 2 && Noise(x, 5) > 140)) return Speckle(Theme.GrassLight, x, y, 0.85f);
        return Speckle(Theme.Dirt, x, y, 0.8f);
    }

    private static Rgba Speckle(Rgba c, int x, int y, float dark)
    {
        int n = Noise(x, y);
        return n < 45 ? Shade(c, dark) : n > 220 ? Shade(c, 2 - dark) : c;
    }

    /// <summary>A small fixed noise, so the same picture comes out on every run.</summary>
    private static int Noise(int x, int y)
    {
        unchecked
        {
            uint n = (uint)(x * 374761393 + y * 668265263);
            n = (n ^ (n >> 13)) * 1274126177;
            return (int)((n ^ (n >> 16)) & 0xFF);
        }
    }

    private static Rgba Shade(Rgba c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255));

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
