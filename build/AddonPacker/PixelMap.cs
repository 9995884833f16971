using System.Globalization;

namespace AddonShelf.AddonPacker;

/// <summary>
/// A text pixel map as content/art/README.md describes it: palette lines ("code RRGGBB[AA]"), one empty line,
/// then the rows; lines starting with '#' are comments wherever they stand. The build reads the add-ons' icons with it, and item textures written the same way.
/// </summary>
public sealed class PixelMap
{
    private readonly uint[] rgba;

    private PixelMap(int width, int height, uint[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel as 0xRRGGBBAA; 0 is transparent.</summary>
    public uint this[int x, int y] => rgba[y * Width + x];

    public static PixelMap Load(string path, (int Width, int Height)? requiredSize = null) =>
        Parse(File.ReadAllText(path), path, requiredSize);

    public static PixelMap Parse(string text, string name, (int Width, int Height)? requiredSize = null)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var palette = new Dictionary<string, uint>(StringComparer.Ordinal);
        int codeLength = 0;
        int i = 0;
        for (; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.StartsWith('#')) continue;
            if (line.Length == 0) { i++; break; }
            int space = line.IndexOf(' ');
            if (space < 1 || space > 2)
                throw Bad(name, i, "a palette line is a code of one or two characters, a space and a colour");
            var code = line[..space];
            if (codeLength == 0) codeLength = code.Length;
            else if (code.Length != codeLength) throw Bad(name, i, $"the code '{code}' is not {codeLength} characters long like the others");
            if (code.All(c => c == '.')) throw Bad(name, i, "the dots code is transparent and is not listed");
            if (code.Any(c => c <= ' ' || c > '~' || c == '#')) throw Bad(name, i, $"the code '{code}' is not made of visible ASCII characters other than '#'");
            var colour = line[(space + 1)..];
            if ((colour.Length != 6 && colour.Length != 8) || !uint.TryParse(colour, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
                throw Bad(name, i, $"'{colour}' is not a colour RRGGBB or RRGGBBAA");
            if (colour.Length == 6) value = (value << 8) | 0xFF;
            if (!palette.TryAdd(code, value)) throw Bad(name, i, $"the code '{code}' is listed twice");
        }
        if (codeLength == 0) codeLength = 1;
        var transparent = new string('.', codeLength);

        var rows = new List<(string Row, int Line)>();
        for (; i < lines.Length; i++)
            if (lines[i].StartsWith('#')) continue;
            else if (lines[i].Length > 0) rows.Add((lines[i], i));
            else if (lines.Skip(i).Any(l => l.Length > 0 && !l.StartsWith('#'))) throw Bad(name, i, "an empty line among the rows");
        if (rows.Count == 0) throw Bad(name, lines.Length - 1, "no rows");

        int width = rows[0].Row.Length / codeLength;
        int height = rows.Count;
        if (requiredSize is { } size && (width, height) != size)
            throw Bad(name, rows[0].Line, $"the picture is {width} × {height}, but it must be {size.Width} × {size.Height}");
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            var (row, line) = rows[y];
            if (row.Length != width * codeLength) throw Bad(name, line, $"the row is {row.Length / (double)codeLength} codes long, not {width}");
            for (int x = 0; x < width; x++)
            {
                var code = row.Substring(x * codeLength, codeLength);
                if (code == transparent) continue;
                if (!palette.TryGetValue(code, out uint c)) throw Bad(name, line, $"the code '{code}' is not in the palette");
                pixels[y * width + x] = c;
            }
        }
        return new PixelMap(width, height, pixels);
    }

    /// <summary>The map as a PNG, each pixel drawn as a square of <paramref name="scale"/> × <paramref name="scale"/>.</summary>
    public byte[] ToPng(int scale = 1)
    {
        var builder = BigGustave.PngBuilder.Create(Width * scale, Height * scale, hasAlphaChannel: true);
        for (int y = 0; y < Height * scale; y++)
            for (int x = 0; x < Width * scale; x++)
            {
                uint c = this[x / scale, y / scale];
                builder.SetPixel(new BigGustave.Pixel((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c, false), x, y);
            }
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    private static FormatException Bad(string name, int line, string problem) => new($"{name}, line {line + 1}: {problem}");
}
