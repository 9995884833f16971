/*
 * Turns character grids into small button textures. Each static Lazy holds a grid and draws it
 * through Make the first time its property is read, so an icon that is not asked for costs no
 * drawing, and later reads return the same Texture. PixelArt.Sprite maps letters to colours and
 * skips dots, which stay transparent.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Pixel-art icons of the buttons, 12 × 12 each, white with a dark outline so they read on every button face.</summary>
public static class Icons
{
    /// <summary>
    /// Sprite throws an ArgumentException for a letter that is not listed here, so a new letter in
    /// a grid needs its entry first.
    /// </summary>
    private static readonly Dictionary<char, uint> Palette = new() { ['W'] = 0xFFFFFF, ['B'] = 0x1E1E1E, ['G'] = 0x9CD86A, ['S'] = 0x8FD3F4 };

    private static readonly Lazy<Texture> back = new(() => Make("icon-back", new[]
    {
        "....BB......",
        "...BWB......",
        "..BWWB......",
        ".BWWWBBBBBB.",
        "BWWWWWWWWWWB",
        "BWWWWWWWWWWB",
        ".BWWWBBBBBB.",
        "..BWWB......",
        "...BWB......",
        "....BB......",
        "............",
        "............",
    }));

    private static readonly Lazy<Texture> globe = new(() => Make("icon-globe", new[]
    {
        "...BBBBBB...",
        "..BSSGGSSB..",
        ".BSGGGGSSSB.",
        "BSSGGGSSSSSB",
        "BSSSGGSSGGSB",
        "BSSSSGSGGGGB",
        "BSSSSSSGGGSB",
        "BSSSSSSGGSSB",
        "BSSSSSSSGSSB",
        ".BSSSSSSSSB.",
        "..BSSSSSSB..",
        "...BBBBBB...",
    }));

    /// <summary>
    /// The tray's white floor fills the last row, so no dark edge runs beneath it.
    /// </summary>
    private static readonly Lazy<Texture> download = new(() => Make("icon-download", new[]
    {
        "....BBBB....",
        "....BWWB....",
        "....BWWB....",
        "....BWWB....",
        ".BBBBWWBBBB.",
        ".BWWWWWWWWB.",
        "..BWWWWWWB..",
        "...BWWWWB...",
        "....BWWB....",
        "BBB..BB..BBB",
        "BWBBBBBBBBWB",
        "BWWWWWWWWWWB",
    }));

    public static Texture Back => back.Value;
    public static Texture Globe => globe.Value;
    public static Texture Download => download.Value;

    private static Texture Make(string key, string[] rows)
    {
        var art = new PixelArt(12, 12);
        art.Sprite(rows, Palette, 0, 0);
        return art.ToTexture(key);
    }
}
