namespace AddonShelf.Engine;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Relative luminance (WCAG), for contrast checks.</summary>
    public double Luminance()
    {
        static double Ch(byte v) { double c = v / 255.0; return c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4); }
        return 0.2126 * Ch(R) + 0.7152 * Ch(G) + 0.0722 * Ch(B);
    }
}

/// <summary>An axis-aligned rectangle; X, Y is the top-left corner, Y grows downwards (window pixels).</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + W && py < Y + H;
    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>A picture: either pixels made in code (pixel art) or a file on disk. Width and height are always known.</summary>
public sealed class Texture
{
    public Texture(string key, int width, int height, byte[]? rgbaPixels = null, string? filePath = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a texture has a size");
        if (rgbaPixels != null && rgbaPixels.Length != width * height * 4) throw new ArgumentException("pixels do not match the size");
        Key = key; Width = width; Height = height; Pixels = rgbaPixels; FilePath = filePath;
    }

    /// <summary>Identifies the texture in the renderer's cache; two textures with one key are the same picture.</summary>
    public string Key { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? Pixels { get; }
    public string? FilePath { get; }
    /// <summary>Pixel art is scaled without smoothing.</summary>
    public bool PixelArt { get; init; } = true;
}

public abstract record DrawCommand;
public sealed record FillRect(RectF Rect, Rgba Color, float CornerRadius = 0) : DrawCommand;
public sealed record StrokeRect(RectF Rect, Rgba Color, float Thickness) : DrawCommand;
public sealed record DrawTexture(Texture Texture, RectF Source, RectF Dest, Rgba Tint) : DrawCommand;
/// <summary>One line of text; Position is the top-left of the line box; Size is the font size in pixels.</summary>
public sealed record DrawText(string Text, float X, float Y, float Size, Rgba Color) : DrawCommand;
public sealed record PushClip(RectF Rect) : DrawCommand;
public sealed record PopClip : DrawCommand;

/// <summary>What one frame draws, in order, in window pixels. The window renders it; tests read it.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = new();
    public IReadOnlyList<DrawCommand> Commands => commands;
    public Rgba Background { get; set; } = Rgba.Black;
    public void Add(DrawCommand c) => commands.Add(c);
    public void Clear() => commands.Clear();

    /// <summary>True when both lists would draw the same picture: the window redraws only on a change.</summary>
    public bool SameAs(DrawList other) => Background == other.Background && commands.SequenceEqual(other.commands);
}

/// <summary>Measures text for layout; the window measures with its font, headless hosts with a fixed advance.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float size);
    float LineHeight(float size);
    /// <summary>Changes when widths measured earlier may no longer hold (the window's scale changed), so layouts are redone.</summary>
    long Version => 0;
}

/// <summary>Every glyph as wide as 0.55 of the font size: stable, font-free measurement for headless runs.</summary>
public sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float size) => text.Length * size * 0.55f;
    public float LineHeight(float size) => size * 1.2f;
}
