/*
 * Turns a text picture into an RGBA texture, or stops at the first mistake. Read loads the lines
 * and Parse does the work with one line cursor shared by two loops: the first fills look-up tables
 * from the palette up to the empty line, the second turns each row into bytes. Slot gives both
 * loops the same table index for a code, so what the palette stores is what the rows find.
 */
using System.Globalization;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// Reads a picture written as text (the format is described in content/art/README.md): palette lines that map a
/// code of one or two characters to a colour, an empty line, then one row of codes per pixel row. A mistake in a
/// file is a <see cref="FormatException"/> that names the file and the line.
/// </summary>
public static class PixelMap
{
    /// <summary>
    /// Codes are ASCII, so this is both the table size for one-character codes and the base in
    /// which Slot combines two characters.
    /// </summary>
    private const int Ascii = 128;

    public static Texture Read(string path, string key, int width, int height) =>
        Parse(File.ReadAllLines(path), path, key, width, height);

    public static Texture Parse(IReadOnlyList<string> lines, string source, string key, int width, int height)
    {
        // Colours by code: one slot per character, or per pair of characters, so a pixel is one array look-up.
        int codeLength = 0;
        // Both tables stay null when the palette lists no code; the row loop relies on that to
        // reject everything but dots.
        uint[]? colours = null;
        // Kept apart from the colours because 0 is itself a valid colour (00000000) and can't mean
        // "not listed".
        bool[]? known = null;
        int line = 0;
        for (; line < lines.Count; line++)
        {
            var text = lines[line];
            if (text.Length == 0) break;
            if (text[0] == '#') continue;
            int space = text.IndexOf(' ');
            // Below 1 covers both a line without a space (-1) and one that starts with a space
            // (0), which would give an empty code.
            if (space < 1) throw Error(source, line, "a palette line is a code, one space and a colour");
            var code = text.AsSpan(0, space);
            var colour = text.AsSpan(space + 1);
            if (code.Length > 2) throw Error(source, line, $"the code '{code}' is longer than two characters");
            if (codeLength == 0)
            {
                // The first code fixes the length for the whole file: 128 slots for one character,
                // 128 × 128 = 16384 for two.
                codeLength = code.Length;
                colours = new uint[codeLength == 1 ? Ascii : Ascii * Ascii];
                known = new bool[colours.Length];
            }
            else if (code.Length != codeLength) throw Error(source, line, $"the code '{code}' is not {codeLength} characters long like the first one");
            // This check must come before Slot: it keeps the index from being -1. '#' is barred
            // because a row starting with it would be skipped as a comment.
            foreach (char c in code)
                if (c <= ' ' || c > '~' || c == '#') throw Error(source, line, $"the code '{code}' has a character other than visible ASCII without '#'");
            if (IsTransparent(code)) throw Error(source, line, $"the code '{code}' is the transparent code, which is not listed");
            if (!TryColour(colour, out uint rgba)) throw Error(source, line, $"'{colour}' is not a colour RRGGBB or RRGGBBAA");
            int slot = Slot(code);
            if (known![slot]) throw Error(source, line, $"the code '{code}' is listed twice");
            known[slot] = true;
            colours![slot] = rgba;
        }
        // The loop ran out of lines without meeting the empty one, so the last line is the one
        // reported.
        if (line == lines.Count) throw Error(source, line - 1, "there is no empty line between the palette and the rows");
        line++;

        var pixels = new byte[width * height * 4];
        int row = 0;
        for (; line < lines.Count; line++)
        {
            var text = lines[line];
            if (text.Length > 0 && text[0] == '#') continue;
            if (text.Length == 0)
            {
                // Only empty lines may follow the last row.
                if (row < height) throw Error(source, line, $"an empty line after {row} of {height} rows");
                continue;
            }
            if (row == height) throw Error(source, line, $"more than {height} rows; the picture is {width} × {height}");
            // With width 8, a row of 8 characters means one-character codes; any other length is
            // taken as two, and the next check then accepts only 16.
            if (codeLength == 0) codeLength = text.Length == width ? 1 : 2; // a palette of transparency only
            if (text.Length != width * codeLength)
                throw Error(source, line, $"the row is {text.Length} characters long, not {width} codes of {codeLength}");
            for (int x = 0; x < width; x++)
            {
                var code = text.AsSpan(x * codeLength, codeLength);
                if (IsTransparent(code)) continue;
                int slot = Slot(code);
                // A slot of -1 is a character beyond ASCII; testing it first keeps it from being
                // used as an index.
                if (slot < 0 || known == null || !known[slot]) throw Error(source, line, $"the code '{code}' is not in the palette");
                uint c = colours![slot];
                int i = (row * width + x) * 4;
                // Red sits in the top byte and alpha in the lowest. Skipped transparent pixels
                // keep the array's initial zeros.
                pixels[i] = (byte)(c >> 24); pixels[i + 1] = (byte)(c >> 16); pixels[i + 2] = (byte)(c >> 8); pixels[i + 3] = (byte)c;
            }
            row++;
        }
        if (row != height) throw Error(source, lines.Count - 1, $"{row} rows; the picture is {width} × {height}");
        return new Texture(key, width, height, pixels);
    }

    private static bool IsTransparent(ReadOnlySpan<char> code)
    {
        foreach (char c in code) if (c != '.') return false;
        return true;
    }

    private static int Slot(ReadOnlySpan<char> code)
    {
        int slot = 0;
        foreach (char c in code)
        {
            if (c >= Ascii) return -1;
            // For example "ab" gives 97 × 128 + 98 = 12514, while "ba" gets a different slot.
            slot = slot * Ascii + c;
        }
        return slot;
    }

    private static bool TryColour(ReadOnlySpan<char> text, out uint rgba)
    {
        rgba = 0;
        if ((text.Length != 6 && text.Length != 8) ||
            !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value)) return false;
        // Six digits get full alpha: 1F5E99 becomes 0x1F5E99FF. Eight digits already end in their
        // alpha.
        rgba = text.Length == 6 ? value << 8 | 0xFF : value;
        return true;
    }

    /// <summary>
    /// Takes the zero-based index and reports it counted from one, as editors do.
    /// </summary>
    private static FormatException Error(string source, int line, string what) => new($"{source}, line {line + 1}: {what}");
}
