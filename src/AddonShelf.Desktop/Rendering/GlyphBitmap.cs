using System.Text;

namespace AddonShelf.Desktop;

/// <summary>One glyph of a font atlas: where its pixels sit in the atlas, where they go relative to the pen, and
/// how far the pen moves on.</summary>
public readonly record struct GlyphMetrics(int CodePoint, int AtlasX, int AtlasY, int Width, int Height, int OffsetX, int OffsetY, int AdvanceX);

/// <summary>A line of text rasterised once: coverage (0–255) of a Width × Height box whose top-left corner lies
/// OffsetX, OffsetY from the pen position the line is drawn at. Width 0 when nothing shows (only spaces).</summary>
public sealed record TextLineImage(int OffsetX, int OffsetY, int Width, int Height, byte[] Alpha);

/// <summary>
/// One pixel size of a font on the CPU: the coverage of its atlas and its glyph table. A line composed from it is
/// exactly what drawing the glyphs one quad at a time shows (each glyph at whole pixels, 1:1), so the renderer can
/// draw a line as one picture instead of a quad per glyph.
/// </summary>
public sealed class GlyphBitmap
{
    private readonly byte[] alpha;
    // Sorted by code point and searched by hand: no generic collection over a struct to compile at start.
    private readonly int[] codePoints;
    private readonly GlyphMetrics[] glyphs;
    private readonly GlyphMetrics fallback;

    /// <param name="serial">Changes whenever the font is rebuilt, so lines composed from an older build are not reused.</param>
    public GlyphBitmap(int serial, int width, int height, byte[] alpha, GlyphMetrics[] metrics)
    {
        if (alpha.Length != width * height) throw new ArgumentException("coverage does not match the size");
        if (metrics.Length == 0) throw new ArgumentException("a font has glyphs");
        Serial = serial;
        Width = width;
        Height = height;
        this.alpha = alpha;
        glyphs = (GlyphMetrics[])metrics.Clone();
        codePoints = new int[glyphs.Length];
        for (int i = 0; i < glyphs.Length; i++) codePoints[i] = glyphs[i].CodePoint;
        // Insertion sort: stable, so of two glyphs for one code point the first wins, as Raylib's lookup from the
        // front has it; and the table comes nearly sorted (in order within each face).
        for (int i = 1; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            int j = i - 1;
            while (j >= 0 && codePoints[j] > g.CodePoint)
            {
                codePoints[j + 1] = codePoints[j];
                glyphs[j + 1] = glyphs[j];
                j--;
            }
            codePoints[j + 1] = g.CodePoint;
            glyphs[j + 1] = g;
        }
        // What Raylib draws for a code point the font lacks: its '?', else its first glyph.
        int q = Find('?');
        fallback = q >= 0 ? glyphs[q] : metrics[0];
    }

    private int Find(int codePoint)
    {
        int lo = 0, hi = codePoints.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (codePoints[mid] < codePoint) lo = mid + 1;
            else
            {
                if (codePoints[mid] == codePoint) found = mid;
                hi = mid - 1;
            }
        }
        return found;
    }

    public int Serial { get; }
    public int Width { get; }
    public int Height { get; }

    public GlyphMetrics Glyph(int codePoint)
    {
        int i = Find(codePoint);
        return i >= 0 ? glyphs[i] : fallback;
    }

    /// <summary>The line's coverage; false for text that is not one line (a line break in it).</summary>
    public bool TryCompose(string text, out TextLineImage image)
    {
        image = new TextLineImage(0, 0, 0, 0, Array.Empty<byte>());
        int pen = 0, left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n' || rune.Value == '\r') return false;
            var g = Glyph(rune.Value);
            if (Inked(rune) && g.Width > 0 && g.Height > 0)
            {
                left = Math.Min(left, pen + g.OffsetX);
                top = Math.Min(top, g.OffsetY);
                right = Math.Max(right, pen + g.OffsetX + g.Width);
                bottom = Math.Max(bottom, g.OffsetY + g.Height);
            }
            pen += Advance(g);
        }
        if (left == int.MaxValue) return true;

        int w = right - left, h = bottom - top;
        var line = new byte[w * h];
        pen = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var g = Glyph(rune.Value);
            if (Inked(rune) && g.Width > 0 && g.Height > 0) Blit(g, line, w, pen + g.OffsetX - left, g.OffsetY - top);
            pen += Advance(g);
        }
        image = new TextLineImage(left, top, w, h, line);
        return true;
    }

    /// <summary>Spaces and tabs move the pen but leave no mark, as when Raylib draws them.</summary>
    private static bool Inked(Rune r) => r.Value != ' ' && r.Value != '\t';

    private static int Advance(GlyphMetrics g) => g.AdvanceX != 0 ? g.AdvanceX : g.Width;

    /// <summary>Glyph boxes of neighbours may overlap: coverage adds up as drawing one over the other would.</summary>
    private void Blit(GlyphMetrics g, byte[] line, int lineWidth, int x, int y)
    {
        for (int row = 0; row < g.Height; row++)
        {
            int src = (g.AtlasY + row) * Width + g.AtlasX;
            int dst = (y + row) * lineWidth + x;
            if (g.AtlasY + row >= Height || g.AtlasX + g.Width > Width) break;
            for (int col = 0; col < g.Width; col++)
            {
                int a = alpha[src + col];
                if (a == 0) continue;
                int under = line[dst + col];
                line[dst + col] = (byte)(under + a - (under * a + 127) / 255);
            }
        }
    }
}
