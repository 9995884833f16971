using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// A small RGBA pixel canvas for drawing the app's pictures in code: plain and noisy fills, blends, and sprites
/// written as rows of palette characters ('.' is transparent).
/// </summary>
public sealed class PixelArt
{
    private readonly byte[] px;

    public PixelArt(int width, int height)
    {
        Width = width;
        Height = height;
        px = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void Put(int x, int y, Rgba c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || c.A == 0) return;
        int i = (y * Width + x) * 4;
        if (c.A < 255 && px[i + 3] > 0)
        {
            var under = Get(x, y);
            c = Blend(under, c with { A = 255 }, c.A / 255f);
        }
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = Math.Max(c.A, px[i + 3]);
    }

    public void Put(int x, int y, uint rgb) => Put(x, y, Rgba.Hex(rgb));

    public void Fill(int x, int y, int w, int h, uint rgb)
    {
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++) Put(xx, yy, rgb);
    }

    /// <summary>A block face: the colour with a seeded per-pixel variation, as the game's textures have.</summary>
    public void Noise(int x, int y, int w, int h, uint rgb, int seed, int spread = 18)
    {
        var random = new Random(seed);
        var c = Rgba.Hex(rgb);
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                int d = random.Next(-spread, spread + 1);
                Put(xx, yy, new Rgba(Clamp(c.R + d), Clamp(c.G + d), Clamp(c.B + d)));
            }
    }

    /// <summary>Mixes a colour over what is there, as water or light over the ground.</summary>
    public void Tint(int x, int y, int w, int h, uint rgb, float amount)
    {
        var c = Rgba.Hex(rgb);
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                int i = (yy * Width + xx) * 4;
                var b = Blend(Get(xx, yy), c, amount);
                px[i] = b.R; px[i + 1] = b.G; px[i + 2] = b.B;
            }
    }

    public void Outline(int x, int y, int w, int h, uint rgb)
    {
        Fill(x, y, w, 1, rgb); Fill(x, y + h - 1, w, 1, rgb);
        Fill(x, y, 1, h, rgb); Fill(x + w - 1, y, 1, h, rgb);
    }

    /// <summary>Draws rows of palette characters at (x, y), each character <paramref name="scale"/> pixels square.</summary>
    public void Sprite(string[] rows, Dictionary<char, uint> palette, int x, int y, int scale = 1)
    {
        for (int r = 0; r < rows.Length; r++)
            for (int col = 0; col < rows[r].Length; col++)
            {
                char ch = rows[r][col];
                if (ch == '.' || ch == ' ') continue;
                if (!palette.TryGetValue(ch, out var rgb))
                    throw new ArgumentException($"the sprite uses '{ch}', which its palette does not name");
                Fill(x + col * scale, y + r * scale, scale, scale, rgb);
            }
    }

    /// <summary>The picture as a texture, scaled without smoothing when drawn.</summary>
    public Texture ToTexture(string key) => new(key, Width, Height, (byte[])px.Clone());

    public static Rgba Blend(Rgba a, Rgba b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), 255);

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
}
