using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// The front screens' pictures, drawn here in pixel art so the repository ships no image files: the grass block of
/// the logo and the progress marks, the sound switch's two tiles and the two looks of a consent switch.
/// </summary>
internal static class FrontArt
{
    private static readonly Lazy<Texture> grassBlock = new(() => Make("front-grass-block", 32, 32, GrassBlockPixel));
    private static readonly Lazy<Texture> markBlock = new(() => Make("front-mark-block", 8, 8, MarkPixel));
    private static readonly Lazy<Texture> soundOn = new(() => FromMap("front-sound-on", SoundOnMap, Theme.Grass));
    private static readonly Lazy<Texture> soundOff = new(() => FromMap("front-sound-off", SoundOffMap, Theme.Stone));
    private static readonly Lazy<Texture> arrowLeft = new(() => Make("front-arrow-left", 10, 14, (x, y) => ArrowPixel(9 - x, y)));
    private static readonly Lazy<Texture> arrowRight = new(() => Make("front-arrow-right", 10, 14, ArrowPixel));
    private static readonly Lazy<Texture> switchOn = new(() => Make("front-switch-on", 24, 12, (x, y) => SwitchPixel(x, y, true)));
    private static readonly Lazy<Texture> switchOff = new(() => Make("front-switch-off", 24, 12, (x, y) => SwitchPixel(x, y, false)));

    /// <summary>An isometric grass block, 32 × 32.</summary>
    public static Texture GrassBlock => grassBlock.Value;
    /// <summary>A grass block seen from the front, 8 × 8: one lit progress mark.</summary>
    public static Texture MarkBlock => markBlock.Value;
    public static Texture SoundOn => soundOn.Value;
    public static Texture SoundOff => soundOff.Value;
    public static Texture SwitchOn => switchOn.Value;
    /// <summary>Chevrons for stepping a list, 10 × 14, white with a dark edge.</summary>
    public static Texture ArrowLeft => arrowLeft.Value;
    public static Texture ArrowRight => arrowRight.Value;
    public static Texture SwitchOff => switchOff.Value;

    private static readonly Rgba Clear = new(0, 0, 0, 0);

    private static Texture Make(string key, int w, int h, Func<int, int, Rgba> pixel)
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
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    private static Rgba Speckle(Rgba baseColor, int x, int y)
    {
        int n = Noise(x, y);
        return n < 50 ? Shade(baseColor, 0.84f) : n > 215 ? Shade(baseColor, 1.14f) : baseColor;
    }

    private static Rgba GrassBlockPixel(int x, int y)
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

    private static Rgba MarkPixel(int x, int y)
    {
        var grass = Theme.GrassLight;
        var dirt = Theme.DirtLight;
        if (y < 2 || (y == 2 && Noise(x, 3) > 120)) return Speckle(grass, x, y);
        return Speckle(dirt, x + 40, y);
    }

    private static Rgba ArrowPixel(int x, int y)
    {
        // A chevron pointing right: two strokes, three pixels thick, meeting at the middle row.
        int d = y < 7 ? y : 13 - y;
        int start = d + 1;
        if (x >= start && x < start + 3 && y >= 1 && y <= 12) return Theme.PaperLight;
        if (x >= start - 1 && x <= start + 3 && y >= 0 && y <= 13) return Theme.Ink;
        return Clear;
    }

    private static Rgba SwitchPixel(int x, int y, bool on)
    {
        const int w = 24, h = 12;
        float r = h / 2f, px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, r, w - r);
        float d = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r));
        if (d > r) return Clear;
        var outline = Theme.Ink;
        if (d > r - 1.2f) return outline;
        float knobX = on ? w - r : r;
        float k = MathF.Sqrt((px - knobX) * (px - knobX) + (py - r) * (py - r));
        if (k <= r - 2) return k > r - 3.2f ? Theme.InkSoft : Theme.PaperLight;
        return on ? Theme.Grass : Theme.StoneLight;
    }

    // Sound tiles: B border, W the speaker, R the cross of the switched-off tile; '.' is the tile's own colour.
    private static string[] SoundOnMap => new[]
    {
        "BBBBBBBBBBBBBBBB",
        "B..............B",
        "B......W.......B",
        "B.....WW...W...B",
        "B....WWW....W..B",
        "B.WWWWWW..W..W.B",
        "B.WWWWWW...W.W.B",
        "B.WWWWWW...W.W.B",
        "B.WWWWWW...W.W.B",
        "B.WWWWWW..W..W.B",
        "B....WWW....W..B",
        "B.....WW...W...B",
        "B......W.......B",
        "B..............B",
        "B..............B",
        "BBBBBBBBBBBBBBBB",
    };

    private static string[] SoundOffMap => new[]
    {
        "BBBBBBBBBBBBBBBB",
        "B..............B",
        "B......W.......B",
        "B.....WW.......B",
        "B....WWW.......B",
        "B.WWWWWW.R...R.B",
        "B.WWWWWW..R.R..B",
        "B.WWWWWW...R...B",
        "B.WWWWWW..R.R..B",
        "B.WWWWWW.R...R.B",
        "B....WWW.......B",
        "B.....WW.......B",
        "B......W.......B",
        "B..............B",
        "B..............B",
        "BBBBBBBBBBBBBBBB",
    };

    private static Texture FromMap(string key, string[] map, Rgba tile) => Make(key, map[0].Length, map.Length, (x, y) => map[y][x] switch
    {
        'B' => Theme.Ink,
        'W' => Theme.PaperLight,
        'R' => Theme.Mute,
        _ => tile,
    });
}
