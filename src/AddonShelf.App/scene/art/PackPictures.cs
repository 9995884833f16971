/*
 * Supplies 16-pixel pictures for packs, drawn from letter grids that share one palette. Callers
 * reach them by property, or through KindPicture when they hold a PackKind. Either way the
 * picture's Lazy runs Make once, on first use, and hands out that same Texture from then on. The
 * broken pack and the chest have no kind of their own, so they are reached by property alone.
 */
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>The pictures of packs on My add-ons, 16 × 16: one per kind of pack, one for a broken pack, and the chest
/// that stands for the bin.</summary>
public static class PackPictures
{
    /// <summary>
    /// Case matters: where a letter has both forms, the small one is the darker shade, as with G
    /// and g for light and dark green. A slip of case in such a pair draws the wrong shade without
    /// an error, while a small y, which has no entry, makes Sprite throw.
    /// </summary>
    private static readonly Dictionary<char, uint> Palette = new()
    {
        ['B'] = 0x1E1E1E, ['W'] = 0xFFFFFF, ['G'] = 0x6DB33F, ['g'] = 0x3E7A1E, ['D'] = 0x8C5D33, ['d'] = 0x4A2E17,
        ['S'] = 0x8FD3F4, ['s'] = 0x5FB4E0, ['R'] = 0xC9473F, ['r'] = 0x6B1A16, ['Y'] = 0xF2C94C, ['P'] = 0xE8B48A,
        ['p'] = 0xB9825B, ['K'] = 0x8A8A8A, ['k'] = 0x5E5E5E, ['U'] = 0x3F5FBF,
    };

    /// <summary>
    /// The frame is 15 rows tall; the dotted last row keeps the grid at 16 and leaves a clear line
    /// at the bottom.
    /// </summary>
    private static readonly Lazy<Texture> resource = new(() => Make("pack-resource", 16, new[]
    {
        "BBBBBBBBBBBBBBBB",
        "BDDDDDDDDDDDDDDB",
        "BDSSSSSSSSSSSSDB",
        "BDSSSSSSSYYSSSDB",
        "BDSSSSSSSYYSSSDB",
        "BDSSSSSSSSSSSSDB",
        "BDSSSSGGSSSSSSDB",
        "BDSSSGGGGSSSSSDB",
        "BDSSGGGGGGSGGSDB",
        "BDSGGGgGGGGGGGDB",
        "BDGGGgggGGGgGGDB",
        "BDGGgggggGgggGDB",
        "BDggggggggggggDB",
        "BDDDDDDDDDDDDDDB",
        "BBBBBBBBBBBBBBBB",
        "................",
    }));

    private static readonly Lazy<Texture> behavior = new(() => Make("pack-behavior", 16, new[]
    {
        "BBBBBBBBBBBBBBBB",
        "BppppppppppppppB",
        "BpPPPPPPPPPPPPpB",
        "BpPBBBBBBBBBBPpB",
        "BpPBKKKKKKKKBPpB",
        "BpPBKWKKKKKKBPpB",
        "BpPBKKWKKKKKBPpB",
        "BpPBKWKKKKKKBPpB",
        "BpPBKKKKWWWKBPpB",
        "BpPBKKKKKKKKBPpB",
        "BpPBBBBBBBBBBPpB",
        "BpPPPPPPPPPPPPpB",
        "BpPPRRPPPPGGPPpB",
        "BppppppppppppppB",
        "BBBBBBBBBBBBBBBB",
        "................",
    }));

    /// <summary>
    /// Unlike the framed pictures, this figure uses all 16 rows, so there is no clear line beneath
    /// it.
    /// </summary>
    private static readonly Lazy<Texture> skin = new(() => Make("pack-skin", 16, new[]
    {
        "...BBBBBBBBBB...",
        "...BddddddddB...",
        "...BddddddddB...",
        "...BdPPPPPPdB...",
        "...BPPPPPPPPB...",
        "...BPWUPPWUPB...",
        "...BPPPPPPPPB...",
        "...BPPPppPPPB...",
        "...BPPrrrrPPB...",
        "...BBBBBBBBBB...",
        ".BBBSSSSSSSSBBB.",
        ".BPBSSSSSSSSBPB.",
        ".BPBSSSsSSSSBPB.",
        ".BPBSSSSSSSSBPB.",
        ".BBBSSSSSSSSBBB.",
        "...BBBBBBBBBB...",
    }));

    private static readonly Lazy<Texture> world = new(() => Make("pack-world", 16, new[]
    {
        "................",
        "......BBBB......",
        "....BBSSSSBB....",
        "...BSSSSSSSSB...",
        "..BSSSSSSSSSSB..",
        "..BSSSGGGGSSSB..",
        ".BSSSGGGGGGSSSB.",
        ".BSSGGGgGGGGSSB.",
        ".BsBBBBBBBBBBsB.",
        ".BBGGGGGGGGGGBB.",
        "..BDDDDDDDDDDB..",
        "...BDDDdDDDDB...",
        "....BDDDDDDB....",
        ".....BKKKKB.....",
        "......BBBB......",
        "................",
    }));

    /// <summary>
    /// The dark crack moves sideways by at most a pixel or so per row and stays joined from the top
    /// edge to the bottom one, so it reads as one split.
    /// </summary>
    private static readonly Lazy<Texture> broken = new(() => Make("pack-broken", 16, new[]
    {
        "BBBBBBBBBBBBBBBB",
        "BKKKKKKBKKKKKKKB",
        "BKkKKKKBBKKKKkKB",
        "BKKKKKKKBKKKKKKB",
        "BKKKKKKKBBKKKKKB",
        "BKKkKKKBBKKKkKKB",
        "BKKKKKBBKKKKKKKB",
        "BKKKKKKBKKKKKKKB",
        "BKKKKKKBBBKKKKKB",
        "BKkKKKKKKBKKKkKB",
        "BKKKKKKKKBBKKKKB",
        "BKKKKKKKBBKKKKKB",
        "BKKKKkKKBKKKKKKB",
        "BKKKKKKKBKKKKKKB",
        "BBBBBBBBBBBBBBBB",
        "................",
    }));

    // The bin: a chest, as the game keeps things in.
    private static readonly Lazy<Texture> chest = new(() => Make("pack-chest", 16, new[]
    {
        "................",
        "................",
        ".BBBBBBBBBBBBBB.",
        ".BDDDDDDDDDDDDB.",
        ".BDddddddddddDB.",
        ".BDDDDDDDDDDDDB.",
        ".BBBBBBKKBBBBBB.",
        ".BDDDDDBKBDDDDB.",
        ".BDDDDDBBBDDDDB.",
        ".BDddddddddddDB.",
        ".BDDDDDDDDDDDDB.",
        ".BDddddddddddDB.",
        ".BDDDDDDDDDDDDB.",
        ".BBBBBBBBBBBBBB.",
        "................",
        "................",
    }));

    public static Texture Resource => resource.Value;
    public static Texture Behavior => behavior.Value;
    public static Texture Skin => skin.Value;
    public static Texture World => world.Value;
    public static Texture Broken => broken.Value;
    public static Texture Chest => chest.Value;

    /// <summary>
    /// Resource doubles as the fallback: a kind without an arm here gets its picture rather than an
    /// exception. A new PackKind value therefore shows as a resource pack until it has its own arm.
    /// Only the chosen picture is drawn, since each arm reads its property when it is selected.
    /// </summary>
    public static Texture KindPicture(PackKind kind) => kind switch
    {
        PackKind.Behavior => Behavior,
        PackKind.Skin => Skin,
        PackKind.WorldTemplate => World,
        _ => Resource,
    };

    private static Texture Make(string key, int size, string[] rows)
    {
        var art = new PixelArt(size, size);
        art.Sprite(rows, Palette, 0, 0);
        // ToTexture clones the pixel array, so the finished texture shares no memory with this
        // canvas.
        return art.ToTexture(key);
    }
}
