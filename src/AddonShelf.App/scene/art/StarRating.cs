/*
 * Builds two textures of equal size, 5 × 9 + 4 × 3 = 57 wide and 9 tall, so one can lie exactly
 * over the other. Both come from one star shape that Make repeats five times.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The native ad panel's rating: five stars in a row as pixel art, filled gold, and an outline drawn over them.</summary>
public static class StarRating
{
    private const int Star = 9, Gap = 3, W = 5 * Star + 4 * Gap, H = Star;
    private static readonly string[] Shape =
    [
        "....#....",
        "...###...",
        "#########",
        ".#######.",
        "..#####..",
        "..#####..",
        ".###.###.",
        ".##...##.",
        "#.......#",
    ];

    /// <summary>
    /// Static fields are initialized in textual order, so these must stay below Shape, which Make
    /// reads.
    /// </summary>
    public static readonly Texture Filled = Make("stars/filled", fill: true);
    public static readonly Texture Outline = Make("stars/outline", fill: false);

    private static Texture Make(string key, bool fill)
    {
        var px = new byte[W * H * 4];
        for (int s = 0; s < 5; s++)
            for (int y = 0; y < H; y++)
                for (int x = 0; x < Star; x++)
                {
                    if (Shape[y][x] != '#') continue;
                    // The border tests come before the neighbour look-ups, which would otherwise
                    // leave the shape.
                    bool edge = x == 0 || x == Star - 1 || Shape[y][x - 1] != '#' || Shape[y][x + 1] != '#'
                        || y == 0 || y == H - 1 || Shape[y - 1][x] != '#' || Shape[y + 1][x] != '#';
                    if (!fill && !edge) continue;
                    // Stars start every 12 pixels: 0, 12, 24, 36 and 48.
                    int i = (y * W + s * (Star + Gap) + x) * 4;
                    uint c = fill ? 0xFFC107u : 0x8A6D00u;
                    px[i] = (byte)(c >> 16); px[i + 1] = (byte)(c >> 8); px[i + 2] = (byte)c; px[i + 3] = 255;
                }
        return new Texture(key, W, H, px);
    }
}
