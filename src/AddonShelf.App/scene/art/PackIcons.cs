/*
 * Draws three two-colour button icons from letter grids, each on the first read of its property
 * and then kept in its Lazy. A grid with an unlisted letter therefore fails when that icon is
 * first asked for, not when the class loads, and the Lazy rethrows the same exception on later
 * reads.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The button icons of My add-ons, 12 × 12 in the outline style of <see cref="Icons"/>: a folder, a bin and undo.</summary>
public static class PackIcons
{
    private static readonly Dictionary<char, uint> Palette = new() { ['W'] = 0xFFFFFF, ['B'] = 0x1E1E1E };

    private static readonly Lazy<Texture> folder = new(() => Make("icon-folder", 12, new[]
    {
        "............",
        "BBBBB.......",
        "BWWWWB......",
        "BWWWWWBBBBB.",
        "BWWWWWWWWWWB",
        "BWBBBBBBBBBB",
        "BWBWWWWWWWWB",
        "BBWWWWWWWWWB",
        "BBWWWWWWWWB.",
        "BWWWWWWWWWB.",
        "BBBBBBBBBBB.",
        "............",
    }));

    private static readonly Lazy<Texture> bin = new(() => Make("icon-bin", 12, new[]
    {
        "....BBBB....",
        "BBBBBWWBBBBB",
        "BWWWWWWWWWWB",
        "BBBBBBBBBBBB",
        ".BWBWWBWWBB.",
        ".BWBWWBWWBB.",
        ".BWBWWBWWBB.",
        ".BWBWWBWWBB.",
        ".BWBWWBWWBB.",
        ".BWBWWBWWBB.",
        ".BWWWWWWWWB.",
        ".BBBBBBBBBB.",
    }));

    private static readonly Lazy<Texture> undo = new(() => Make("icon-undo", 12, new[]
    {
        "...BB.......",
        "..BWB.......",
        ".BWWBBBBBB..",
        "BWWWWWWWWWB.",
        ".BWWBBBBBWWB",
        "..BWB....BWB",
        "...BB....BWB",
        ".........BWB",
        "......BBBWWB",
        "......BWWWB.",
        "......BBBB..",
        "............",
    }));

    public static Texture Folder => folder.Value;
    public static Texture Bin => bin.Value;
    public static Texture Undo => undo.Value;

    /// <summary>
    /// The size sets only the square canvas; the grid is drawn at one pixel per letter from the top
    /// left. Twelve rows on a size of 16 would leave four clear rows and columns, and PixelArt.Put
    /// silently drops pixels past the canvas.
    /// </summary>
    private static Texture Make(string key, int size, string[] rows)
    {
        var art = new PixelArt(size, size);
        art.Sprite(rows, Palette, 0, 0);
        return art.ToTexture(key);
    }
}
