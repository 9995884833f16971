/*
 * Draws three fixed sprites into textures, each from rows of characters and a palette that gives
 * each letter a colour. Draw passes each sprite with its own palette to Make, which paints it on a
 * fresh canvas and converts that under the given key. Nothing is cached here, so each call to Draw
 * builds three new textures.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The pictures of the install result screen, 16 × 16: handed to the game, installed, not installed.</summary>
public static class ResultPictures
{
    private const int Size = 16;

    public static (Texture HandedOver, Texture Installed, Texture Failed) Draw() =>
        (Make("result-handed-over", HandOver, HandOverPalette), Make("result-installed", Check, CheckPalette), Make("result-failed", Cross, CrossPalette));

    /// <summary>
    /// The sprite is placed at 0, 0 and is as large as the canvas, so its 16 rows of 16 characters
    /// cover it exactly.
    /// </summary>
    private static Texture Make(string key, string[] sprite, Dictionary<char, uint> palette)
    {
        var art = new PixelArt(Size, Size);
        art.Sprite(sprite, palette, 0, 0);
        return art.ToTexture(key);
    }

    private static readonly string[] HandOver =
    {
        "................",
        "......GGGG......",
        "......GggG......",
        "......GggG......",
        "......GggG......",
        "......GggG......",
        "...GGGGggGGGG...",
        "....GggggggG....",
        ".....GgggggG....",
        "......GgggG.....",
        ".......GgG......",
        "kk.....GG.....kk",
        "kDk..........kDk",
        "kDDkkkkkkkkkkDDk",
        "kDDDDDDDDDDDDDDk",
        "kkkkkkkkkkkkkkkk",
    };
    /// <summary>
    /// Letters have meaning only within their own palette: 'G' is 0x1F5E99 here but 0x5DA130 in the
    /// check mark, so sprites and palettes can't be swapped. '.' has no entry.
    /// </summary>
    private static readonly Dictionary<char, uint> HandOverPalette = new() { ['G'] = 0x1F5E99, ['g'] = 0x5FB4E0, ['k'] = 0x4A2E17, ['D'] = 0x8C5D33 };

    private static readonly string[] Check =
    {
        "................",
        "..............kk",
        ".............kGk",
        "............kGGk",
        "...........kGGk.",
        "..........kGGk..",
        ".kk......kGGk...",
        "kGGk....kGGk....",
        "kGGGk..kGGk.....",
        ".kGGGkkGGk......",
        "..kGGGGGk.......",
        "...kGGGk........",
        "....kGk.........",
        ".....k..........",
        "................",
        "................",
    };
    private static readonly Dictionary<char, uint> CheckPalette = new() { ['k'] = 0x1E3A0E, ['G'] = 0x5DA130 };

    /// <summary>
    /// Mirrored both left to right and top to bottom, so an edit to one arm needs the same edit in
    /// the other three.
    /// </summary>
    private static readonly string[] Cross =
    {
        "................",
        ".kk..........kk.",
        "kRRk........kRRk",
        "kRRRk......kRRRk",
        ".kRRRk....kRRRk.",
        "..kRRRk..kRRRk..",
        "...kRRRkkRRRk...",
        "....kRRRRRRk....",
        "....kRRRRRRk....",
        "...kRRRkkRRRk...",
        "..kRRRk..kRRRk..",
        ".kRRRk....kRRRk.",
        "kRRRk......kRRRk",
        "kRRk........kRRk",
        ".kk..........kk.",
        "................",
    };
    private static readonly Dictionary<char, uint> CrossPalette = new() { ['k'] = 0x4A0E0B, ['R'] = 0xC9473F };
}
