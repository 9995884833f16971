/*
 * Holds a colour as four bytes, opaque unless an alpha is given.
 */
namespace AddonShelf.Engine;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Reads 0xRRGGBB; the casts drop higher bits, so 0x336699 gives 51, 102, 153.
    /// </summary>
    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Relative luminance (WCAG), for contrast checks.</summary>
    public double Luminance()
    {
        // Undoes the sRGB curve, because the weights below apply to linear light; alpha plays no
        // part.
        static double Ch(byte v) { double c = v / 255.0; return c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4); }
        return 0.2126 * Ch(R) + 0.7152 * Ch(G) + 0.0722 * Ch(B);
    }
}
