/*
 * Draws the sound switch's two looks from character maps. Each texture is made when its property
 * is first read and the same one is returned from then on. FromMap takes the size from the map and
 * hands Draw a function that turns each character into a theme colour.
 */
using AddonShelf.Engine;
using static AddonShelf.App.PixelFunction;

namespace AddonShelf.App;

/// <summary>The sound switch's two tiles, 16 × 16: a sounding speaker on grass, a crossed-out one on stone.</summary>
public static class SoundTiles
{
    private static readonly Lazy<Texture> on = new(() => FromMap("front-sound-on", SoundOnMap, Theme.Grass));
    private static readonly Lazy<Texture> off = new(() => FromMap("front-sound-off", SoundOffMap, Theme.Stone));

    public static Texture On => on.Value;
    public static Texture Off => off.Value;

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

    /// <summary>
    /// The speaker fills the same cells as in the other map, so it stays in place when the tiles
    /// are swapped; move it in both or neither.
    /// </summary>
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

    /// <summary>
    /// The first row sets the width, so a shorter row further down would fail on its index.
    /// Characters without a case, not just '.', take the tile colour.
    /// </summary>
    private static Texture FromMap(string key, string[] map, Rgba tile) => Draw(key, map[0].Length, map.Length, (x, y) => map[y][x] switch
    {
        'B' => Theme.Ink,
        'W' => Theme.PaperLight,
        'R' => Theme.Mute,
        _ => tile,
    });
}
