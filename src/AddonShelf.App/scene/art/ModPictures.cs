using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The pictures of one mod: its list icon (16 × 16) and the pictures of its description screen (32 × 32).</summary>
public sealed record ModPictureSet(Texture Icon, IReadOnlyList<Texture> Pictures);

/// <summary>
/// Draws every mod's pictures in code, as pixel art in the game's look: item icons from palette sprites and small
/// scenes (lakes, furnaces, crafting grids, a cave by torchlight) from fills and seeded noise.
/// </summary>
public static class ModPictures
{
    public const int IconSize = 16;
    public const int PictureSize = 32;

    public static ModPictureSet For(string modId) => modId switch
    {
        "clear_water" => Set(modId, WaterIcon(), LakePicture(clear: true), LakePicture(clear: false)),
        "friendly_names" => Set(modId, Icon(Sign, SignPalette), TooltipPicture(), BrewingNamesPicture()),
        "leather_from_flesh" => Set(modId, Icon(Leather, LeatherPalette), FurnacePicture(), ArrowRecipe(Flesh, FleshPalette, Leather8, LeatherPalette, fire: true)),
        "flint_sieve" => Set(modId, Icon(Flint, FlintPalette), GravelPicture(), GravelRecipe()),
        "generous_zombies" => Set(modId, Icon(ZombieHead, ZombiePalette), ZombieNightPicture(), DropsPicture()),
        "torch_sight" => Set(modId, Icon(Torch, TorchPalette), CavePicture(lit: false), CavePicture(lit: true)),
        "name_tag_maker" => Set(modId, Icon(NameTag, NameTagPalette),
            GridRecipe(new[] { "  S", " P ", "P  " }, new() { ['S'] = (String8, StringPalette), ['P'] = (Paper8, PaperPalette) }),
            NamedPigPicture()),
        "saddle_smith" => Set(modId, Icon(Saddle, SaddlePalette),
            GridRecipe(new[] { "LLL", "S S", "I I" }, new() { ['L'] = (Leather8, LeatherPalette), ['S'] = (String8, StringPalette), ['I'] = (Iron8, IronPalette) }),
            HorsePicture()),
        _ => Set(modId, GrassIcon(), GrassPicture(1), GrassPicture(2)),
    };

    /// <summary>Pictures of the result screen: handed to the game, installed, not installed.</summary>
    public static (Texture HandedOver, Texture Installed, Texture Failed) ResultPictures()
    {
        var handed = new PixelArt(IconSize, IconSize);
        handed.Sprite(HandOver, HandOverPalette, 0, 0);
        var ok = new PixelArt(IconSize, IconSize);
        ok.Sprite(Check, CheckPalette, 0, 0);
        var failed = new PixelArt(IconSize, IconSize);
        failed.Sprite(Cross, CrossPalette, 0, 0);
        return (handed.ToTexture("result-handed-over"), ok.ToTexture("result-installed"), failed.ToTexture("result-failed"));
    }

    private static ModPictureSet Set(string id, PixelArt icon, params PixelArt[] pictures) =>
        new(icon.ToTexture($"mod-{id}-icon"), pictures.Select((p, i) => p.ToTexture($"mod-{id}-picture{i + 1}")).ToArray());

    private static PixelArt Icon(string[] sprite, Dictionary<char, uint> palette)
    {
        var p = new PixelArt(IconSize, IconSize);
        p.Sprite(sprite, palette, 0, 0);
        return p;
    }

    // ---- Icons ----

    private static PixelArt WaterIcon()
    {
        var p = new PixelArt(IconSize, IconSize);
        p.Noise(0, 0, 16, 16, 0x2F8FD8, 11, 10);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                if ((x + y * 3) % 9 == 0 || (x * 2 + y) % 13 == 0) p.Put(x, y, 0x7FD4F8);
        p.Outline(0, 0, 16, 16, 0x1B5E9E);
        p.Sprite(new[] { ".oo.o", "ooooo", ".oo.o" }, new() { ['o'] = 0xF28C28 }, 6, 8);
        p.Put(7, 8, 0x1E1E1E);
        p.Put(4, 4, 0xCFF1FF); p.Put(5, 2, 0xCFF1FF);
        return p;
    }

    private static PixelArt GrassIcon()
    {
        var p = new PixelArt(IconSize, IconSize);
        p.Noise(0, 0, 16, 16, 0x8C5D33, 5);
        p.Noise(0, 0, 16, 5, 0x5DA130, 6);
        for (int x = 0; x < 16; x += 3) p.Put(x, 5, 0x5DA130);
        return p;
    }

    private static readonly string[] Sign =
    {
        "................",
        ".kkkkkkkkkkkkkk.",
        ".kWWWWWWWWWWWWk.",
        ".kWaaaaWWaaaWWk.",
        ".kWWWWWWWWWWWWk.",
        ".kWaaaWaaaaaWWk.",
        ".kWWWWWWWWWWWWk.",
        ".kWaaaaaWaaWWWk.",
        ".kwwwwwwwwwwwwk.",
        ".kkkkkkkkkkkkkk.",
        ".......kk.......",
        ".......SS.......",
        ".......SS.......",
        ".......SS.......",
        ".......SS.......",
        ".......kk.......",
    };
    private static readonly Dictionary<char, uint> SignPalette = new() { ['k'] = 0x3A2410, ['W'] = 0xC49A5C, ['w'] = 0xA47A44, ['a'] = 0x3A2410, ['S'] = 0x7A5230 };

    private static readonly string[] Leather =
    {
        "................",
        "....bbbbbbbb....",
        "...bLLLLLLLLb...",
        "..bLLllLLLLLLb..",
        "..bLlLLLLLLLLb..",
        "...bLLLLLLLLLb..",
        "...bLLLLLLLLb...",
        "..bLLLLLLLLLLb..",
        "..bLLLLLLLLLLb..",
        "..bLLLLLLLdLLb..",
        "...bLLLLLLLdb...",
        "...bLLLLLLLLb...",
        "..bLLLLbbLLLLb..",
        "..bLLLb..bLLLb..",
        "...bbb....bbb...",
        "................",
    };
    private static readonly Dictionary<char, uint> LeatherPalette = new() { ['b'] = 0x4A2E17, ['L'] = 0x9A5B2E, ['l'] = 0xC07A44, ['d'] = 0x6E3E1C };

    private static readonly string[] Flint =
    {
        "................",
        ".......kk.......",
        "......kGGk......",
        ".....kGgGGk.....",
        "....kGgGGGGk....",
        "....kGGGGGGk....",
        "...kGGGGGdGGk...",
        "...kGgGGGGdGk...",
        "..kGGGGGGGGGGk..",
        "..kGGGGGGGdGGk..",
        "..kGGGGGGGGGk...",
        "...kGGGdGGGGk...",
        "....kGGGGGGk....",
        ".....kkGGkk.....",
        ".......kk.......",
        "................",
    };
    private static readonly Dictionary<char, uint> FlintPalette = new() { ['k'] = 0x1A1A1A, ['G'] = 0x4A4A50, ['g'] = 0x8A8A92, ['d'] = 0x2E2E33 };

    private static readonly string[] ZombieHead =
    {
        "................",
        "..kkkkkkkkkkkk..",
        "..kZZZZZZZZZZk..",
        "..kZzZZZZZZzZk..",
        "..kZZZZZZZZZZk..",
        "..kZZZZZZZZZZk..",
        "..kZEEZZZZEEZk..",
        "..kZEEZZZZEEZk..",
        "..kZZZZzzZZZZk..",
        "..kZZZZzzZZZZk..",
        "..kZZMMMMMMZZk..",
        "..kZZMZZZZMZZk..",
        "..kZZZZZZZZZZk..",
        "..kZZZzZZZZZZk..",
        "..kkkkkkkkkkkk..",
        "................",
    };
    private static readonly Dictionary<char, uint> ZombiePalette = new() { ['k'] = 0x1E2B18, ['Z'] = 0x4E8A3A, ['z'] = 0x3B6E2C, ['E'] = 0x10180F, ['M'] = 0x2A3E22 };

    private static readonly string[] Torch =
    {
        "......Y..Y......",
        ".....YYOOYY.....",
        ".....YORROY.....",
        "....YORWWROY....",
        ".....YRWWRY.....",
        "......kRRk......",
        "......kssk......",
        "......kSsk......",
        "......kssk......",
        "......kssk......",
        "......kSsk......",
        "......kssk......",
        "......kssk......",
        "......kssk......",
        "......kkkk......",
        "................",
    };
    private static readonly Dictionary<char, uint> TorchPalette = new() { ['Y'] = 0xFFE066, ['O'] = 0xFFA726, ['R'] = 0xE65100, ['W'] = 0xFFF8E1, ['k'] = 0x3A2410, ['s'] = 0x8C5D33, ['S'] = 0x6B4423 };

    private static readonly string[] NameTag =
    {
        "................",
        "................",
        "..s.............",
        "...s............",
        "....s...........",
        "....s.kkkkkkkkk.",
        "....skTTTTTTTTTk",
        "...kTTTTTTTTTTTk",
        "..kTTkkTTttttTTk",
        "..kTTkkTTTTTTTTk",
        "...kTTTTTttttTTk",
        "....kTTTTTTTTTTk",
        ".....kkkkkkkkkk.",
        "................",
        "................",
        "................",
    };
    private static readonly Dictionary<char, uint> NameTagPalette = new() { ['k'] = 0x4A3A20, ['T'] = 0xE8D9B5, ['t'] = 0x8A7A5A, ['s'] = 0xE0E0E0 };

    private static readonly string[] Saddle =
    {
        "................",
        "................",
        "................",
        "..kkk......kkk..",
        ".kBBBk....kBBBk.",
        ".kBBBBkkkkBBBBk.",
        ".kBbBBBBBBBBBBk.",
        "..kBBBBBBBBBBk..",
        "...kkBBBBBBkk...",
        ".....kBbbBk.....",
        ".....ks..sk.....",
        ".....ks..sk.....",
        ".....kI..Ik.....",
        "....kIIk.kIIk...",
        "................",
        "................",
    };
    private static readonly Dictionary<char, uint> SaddlePalette = new() { ['k'] = 0x2A1A0C, ['B'] = 0x7A4A24, ['b'] = 0xA0683A, ['s'] = 0x3A2410, ['I'] = 0xBFC3C7 };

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

    // ---- 8 × 8 ingredients for recipe pictures ----

    private static readonly string[] Paper8 = { ".WWWWW..", ".WwwwWW.", ".WWWWWW.", ".WwwwwW.", ".WWWWWW.", ".WwwwWW.", ".WWWWWW.", "........" };
    private static readonly Dictionary<char, uint> PaperPalette = new() { ['W'] = 0xF4F1E6, ['w'] = 0xB8B2A0 };
    private static readonly string[] String8 = { "......s.", ".....s..", "....s...", "...ss...", "..s..s..", ".s....s.", "s.......", "........" };
    private static readonly Dictionary<char, uint> StringPalette = new() { ['s'] = 0xF0F0F0 };
    private static readonly string[] Leather8 = { ".bbbbbb.", "bLLLLLLb", "bLlLLLLb", ".bLLLLb.", ".bLLLLb.", "bLLLLLLb", "bLLbbLLb", ".bb..bb." };
    private static readonly string[] Iron8 = { "........", "........", "..kkkkk.", ".kIIIIIk", "kIiiiIk.", "kkkkkk..", "........", "........" };
    private static readonly Dictionary<char, uint> IronPalette = new() { ['k'] = 0x4A4A4A, ['I'] = 0xE6E6E6, ['i'] = 0xB5B5B5 };
    private static readonly string[] Flint8 = { "...kk...", "..kGGk..", ".kGgGGk.", ".kGGGGk.", "kGGGGdGk", "kGgGGGGk", ".kGGGGk.", "..kkkk.." };
    private static readonly string[] Flesh = { "..rr....", ".rRRr...", "rRrRRr..", ".rRRpRr.", "..rRRRRr", "...rRpRr", "....rRr.", ".....r.." };
    private static readonly Dictionary<char, uint> FleshPalette = new() { ['r'] = 0x6E2A1A, ['R'] = 0xB0503A, ['p'] = 0x7FA05A };
    private static readonly string[] Carrot8 = { ".....gg.", "....gGg.", "....OOg.", "...OOO..", "..OoO...", ".OOO....", "OO......", "O......." };
    private static readonly Dictionary<char, uint> CarrotPalette = new() { ['g'] = 0x2E7A1E, ['G'] = 0x5DA130, ['O'] = 0xF28C28, ['o'] = 0xC96A14 };
    private static readonly string[] Potato8 = { "........", "..pppp..", ".pPPPPp.", "pPPdPPPp", "pPPPPPdp", ".pPdPPp.", "..pppp..", "........" };
    private static readonly Dictionary<char, uint> PotatoPalette = new() { ['p'] = 0x8A6A2A, ['P'] = 0xD9B55A, ['d'] = 0x9C7A34 };

    // ---- Pictures ----

    /// <summary>A lake seen from the side: with the pack the water is clear down to the sand; in a swamp, teal with lily pads.</summary>
    private static PixelArt LakePicture(bool clear)
    {
        var p = new PixelArt(PictureSize, PictureSize);
        for (int y = 0; y < 10; y++) p.Fill(0, y, 32, 1, clear ? 0x8FD3F4u - (uint)(y * 0x030200) : 0x9DB7A8u - (uint)(y * 0x020202));
        p.Noise(0, 10, 4, 22, 0x8C5D33, 3);
        p.Noise(0, 8, 5, 3, 0x5DA130, 4);
        p.Noise(28, 10, 4, 22, 0x8C5D33, 5);
        p.Noise(27, 8, 5, 3, 0x5DA130, 6);
        // The far bank under water, seen through it.
        for (int y = 11; y < 26; y++) p.Fill(4, y, 24, 1, clear ? 0x9ED8C8u - (uint)(y - 11) * 0x040402u : 0x5E7A50u);
        p.Noise(4, 26, 24, 6, 0xDCCB8A, 7);
        p.Noise(4, 24, 6, 2, 0xDCCB8A, 8);
        p.Fill(21, 19, 1, 7, 0x2E7A1E); p.Fill(22, 17, 1, 9, 0x3E8A2A); p.Fill(9, 21, 1, 5, 0x2E7A1E);
        if (clear)
        {
            p.Tint(4, 11, 24, 15, 0x2FC6F2, 0.35f);
            p.Fill(4, 11, 24, 1, 0xB6ECFF);
            p.Sprite(new[] { ".oo.o", "ooooo", ".oo.o" }, new() { ['o'] = 0xF28C28 }, 12, 18);
            p.Put(13, 18, 0x1E1E1E);
        }
        else
        {
            p.Tint(4, 11, 24, 15, 0x3A8C80, 0.8f);
            p.Fill(4, 11, 24, 1, 0x5FB0A0);
            p.Fill(8, 10, 4, 1, 0x3E8A2A); p.Fill(18, 10, 5, 1, 0x3E8A2A); p.Put(20, 9, 0xE58AB8);
        }
        return p;
    }

    /// <summary>An inventory slot with nether wart and the item's clearer name in a tooltip.</summary>
    private static PixelArt TooltipPicture()
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Fill(0, 0, 32, 32, 0xC6C6C6);
        Slot(p, 2, 18);
        p.Sprite(new[] { "..rr....", ".rRRr.r.", "rRRRrRRr", ".rRRRRr.", "..rRRr..", "...rr...", "........", "........" },
            new() { ['r'] = 0x6E1A1A, ['R'] = 0xB02A2A }, 5, 21);
        p.Fill(10, 4, 21, 12, 0x1A0A24);
        p.Outline(10, 4, 21, 12, 0x5A2A9A);
        p.Fill(12, 7, 14, 2, 0xFFFFFF);
        p.Fill(12, 11, 9, 2, 0xA8A8FF);
        p.Fill(22, 11, 6, 2, 0xA8A8FF);
        p.Fill(8, 16, 2, 2, 0x5A2A9A);
        return p;
    }

    /// <summary>Four brewing ingredients, each with a line of name under it.</summary>
    private static PixelArt BrewingNamesPicture()
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Fill(0, 0, 32, 32, 0xC6C6C6);
        uint[] dust = { 0xF2A900, 0xFFE066, 0xC62828, 0xB85C8A };
        for (int i = 0; i < 4; i++)
        {
            int x = 2 + (i % 2) * 15, y = 1 + (i / 2) * 16;
            Slot(p, x, y);
            p.Fill(x + 3, y + 6, 6, 2, dust[i]);
            p.Fill(x + 4, y + 5, 4, 1, dust[i]);
            p.Fill(x + 5, y + 4, 2, 1, dust[i]);
            p.Fill(x, y + 13, 12, 2, 0x3A3A3A);
        }
        return p;
    }

    private static void Slot(PixelArt p, int x, int y)
    {
        p.Fill(x, y, 12, 12, 0x8B8B8B);
        p.Fill(x, y, 12, 1, 0x373737); p.Fill(x, y, 1, 12, 0x373737);
        p.Fill(x, y + 11, 12, 1, 0xFFFFFF); p.Fill(x + 11, y, 1, 12, 0xFFFFFF);
    }

    /// <summary>A lit furnace: stone front, a glowing opening.</summary>
    private static PixelArt FurnacePicture()
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Noise(0, 0, 32, 32, 0x7A7A7A, 21);
        p.Outline(0, 0, 32, 32, 0x3C3C3C);
        p.Fill(3, 3, 26, 6, 0x5E5E5E);
        p.Fill(4, 5, 24, 1, 0x3C3C3C);
        p.Fill(7, 14, 18, 13, 0x2A1A0C);
        p.Outline(6, 13, 20, 15, 0x3C3C3C);
        p.Fill(8, 22, 16, 4, 0xE65100);
        p.Fill(10, 19, 3, 4, 0xFFA726); p.Fill(15, 17, 3, 6, 0xFFA726); p.Fill(20, 20, 2, 3, 0xFFA726);
        p.Fill(16, 20, 1, 3, 0xFFF8E1); p.Fill(11, 21, 1, 2, 0xFFE066);
        p.Fill(8, 26, 16, 1, 0x4A2E17);
        return p;
    }

    /// <summary>An input, an arrow, and what it becomes; optionally a flame for smelting.</summary>
    private static PixelArt ArrowRecipe(string[] from, Dictionary<char, uint> fromPalette, string[] to, Dictionary<char, uint> toPalette, bool fire)
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Fill(0, 0, 32, 32, 0xC6C6C6);
        p.Sprite(from, fromPalette, 0, 2, 2);
        p.Sprite(to, toPalette, 16, 14, 2);
        p.Fill(6, 21, 6, 2, 0x3A3A3A);
        p.Fill(10, 19, 1, 6, 0x3A3A3A); p.Fill(11, 20, 1, 4, 0x3A3A3A); p.Fill(12, 21, 1, 2, 0x3A3A3A);
        if (fire)
        {
            p.Fill(20, 4, 6, 2, 0xE65100); p.Fill(21, 2, 4, 2, 0xFFA726); p.Fill(22, 0, 2, 2, 0xFFE066);
            p.Fill(18, 6, 10, 1, 0x5E5E5E);
        }
        return p;
    }

    private static PixelArt GravelPicture()
    {
        var p = new PixelArt(PictureSize, PictureSize);
        var random = new Random(31);
        uint[] stones = { 0x8A8580, 0x6E6A66, 0x9E9A94, 0x5A5652, 0x7E7A76 };
        for (int y = 0; y < 32; y += 2)
            for (int x = 0; x < 32; x += 2) p.Fill(x, y, 2, 2, stones[random.Next(stones.Length)]);
        p.Sprite(Flint, FlintPalette, 8, 8);
        return p;
    }

    /// <summary>Three gravel in a row on the crafting table become one flint.</summary>
    private static PixelArt GravelRecipe()
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Fill(0, 0, 32, 32, 0xC6C6C6);
        for (int i = 0; i < 3; i++)
        {
            Slot(p, 1 + i * 10, 1);
            p.Noise(3 + i * 10, 3, 8, 8, 0x7E7A76, 40 + i, 24);
        }
        p.Fill(15, 15, 2, 4, 0x3A3A3A);
        p.Fill(13, 18, 6, 1, 0x3A3A3A); p.Fill(14, 19, 4, 1, 0x3A3A3A); p.Fill(15, 20, 2, 1, 0x3A3A3A);
        Slot(p, 10, 20);
        p.Sprite(Flint8, FlintPalette, 12, 22);
        return p;
    }

    /// <summary>A zombie on the grass at night, under the moon.</summary>
    private static PixelArt ZombieNightPicture()
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Fill(0, 0, 32, 24, 0x14203A);
        p.Fill(24, 3, 5, 5, 0xF4F1E6); p.Fill(25, 4, 1, 1, 0xC8C4B4);
        p.Put(4, 5, 0xFFFFFF); p.Put(12, 2, 0xFFFFFF); p.Put(18, 8, 0xFFFFFF);
        p.Noise(0, 24, 32, 2, 0x3E6A22, 50);
        p.Noise(0, 26, 32, 6, 0x5A3C20, 51);
        p.Fill(10, 6, 8, 7, 0x4E8A3A);
        p.Fill(11, 8, 2, 2, 0x10180F); p.Fill(15, 8, 2, 2, 0x10180F); p.Fill(12, 11, 4, 1, 0x2A3E22);
        p.Fill(10, 13, 8, 7, 0x2E8A9A);
        p.Fill(18, 13, 9, 3, 0x4E8A3A);
        p.Fill(10, 20, 8, 4, 0x3A3A9A);
        p.Fill(13, 20, 1, 4, 0x14203A);
        return p;
    }

    /// <summary>What a zombie leaves with the pack: a carrot, a potato and rotten flesh on the grass.</summary>
    private static PixelArt DropsPicture()
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Fill(0, 0, 32, 18, 0x8FD3F4);
        p.Noise(0, 18, 32, 4, 0x5DA130, 60);
        p.Noise(0, 22, 32, 10, 0x8C5D33, 61);
        p.Sprite(Carrot8, CarrotPalette, 1, 8, 2);
        p.Sprite(Potato8, PotatoPalette, 16, 6, 2);
        p.Sprite(Flesh, FleshPalette, 12, 22);
        return p;
    }

    /// <summary>A cave with ore: by torchlight only near the torch; with night vision, all of it.</summary>
    private static PixelArt CavePicture(bool lit)
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Noise(0, 0, 32, 32, 0x7A7A7A, 70, 22);
        p.Fill(0, 26, 32, 6, 0x5E5E5E);
        var ore = new Random(71);
        for (int i = 0; i < 6; i++)
        {
            int x = ore.Next(2, 28), y = ore.Next(2, 22);
            uint c = i % 3 == 0 ? 0x1A1A1Au : i % 3 == 1 ? 0xD8AF93u : 0x5FD3D0u;
            p.Fill(x, y, 2, 2, c); p.Put(x + 2, y + 1, c);
        }
        p.Fill(5, 17, 2, 8, 0x8C5D33);
        p.Fill(5, 15, 2, 2, 0xFFA726); p.Put(5, 14, 0xFFE066);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float d = MathF.Sqrt((x - 6) * (x - 6) + (y - 16) * (y - 16));
                float dark = lit ? 0.08f : Math.Clamp((d - 5) / 12f, 0, 0.9f);
                if (dark > 0) p.Tint(x, y, 1, 1, lit ? 0x3050A0u : 0x05050Au, dark);
            }
        return p;
    }

    /// <summary>A crafting grid with a pattern of ingredients, rows from the top.</summary>
    private static PixelArt GridRecipe(string[] pattern, Dictionary<char, (string[] Sprite, Dictionary<char, uint> Palette)> key)
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Fill(0, 0, 32, 32, 0xC6C6C6);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                int x = 1 + c * 10, y = 1 + r * 10;
                Slot(p, x, y);
                char ch = pattern[r][c];
                if (key.TryGetValue(ch, out var item)) p.Sprite(item.Sprite, item.Palette, x + 2, y + 2);
            }
        return p;
    }

    /// <summary>A pig that wears a name tag: its name floats above it.</summary>
    private static PixelArt NamedPigPicture()
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Fill(0, 0, 32, 24, 0x8FD3F4);
        p.Noise(0, 24, 32, 3, 0x5DA130, 80);
        p.Noise(0, 27, 32, 5, 0x8C5D33, 81);
        p.Fill(6, 2, 20, 6, 0x1E1E1E);
        p.Fill(8, 4, 16, 2, 0xFFFFFF);
        p.Fill(8, 14, 14, 7, 0xF0A0A0);
        p.Fill(20, 12, 7, 7, 0xF0A0A0);
        p.Fill(25, 15, 3, 2, 0xD07878); p.Put(22, 14, 0x1E1E1E);
        p.Fill(9, 21, 2, 3, 0xD07878); p.Fill(18, 21, 2, 3, 0xD07878);
        p.Fill(12, 12, 4, 1, 0xE8D9B5);
        return p;
    }

    /// <summary>A horse with the new saddle on its back.</summary>
    private static PixelArt HorsePicture()
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Fill(0, 0, 32, 24, 0x8FD3F4);
        p.Noise(0, 24, 32, 3, 0x5DA130, 90);
        p.Noise(0, 27, 32, 5, 0x8C5D33, 91);
        p.Fill(5, 11, 18, 8, 0x9A6234);
        p.Fill(21, 5, 4, 9, 0x9A6234);
        p.Fill(22, 3, 8, 5, 0x9A6234);
        p.Fill(27, 6, 3, 2, 0x6E4420); p.Put(24, 4, 0x1E1E1E);
        p.Fill(20, 4, 2, 8, 0x3A2410);
        p.Fill(3, 12, 2, 6, 0x3A2410);
        for (int i = 0; i < 4; i++) p.Fill(6 + i * 4 + (i > 1 ? 2 : 0), 19, 2, 5, 0x7A4A24);
        p.Fill(9, 9, 8, 3, 0x5A3418);
        p.Fill(10, 8, 6, 1, 0x7A4A24);
        p.Fill(12, 12, 1, 5, 0x2A1A0C); p.Fill(11, 17, 3, 1, 0xBFC3C7);
        return p;
    }

    private static PixelArt GrassPicture(int seed)
    {
        var p = new PixelArt(PictureSize, PictureSize);
        p.Fill(0, 0, 32, 12, 0x8FD3F4);
        p.Noise(0, 12, 32, 6, 0x5DA130, seed);
        p.Noise(0, 18, 32, 14, 0x8C5D33, seed + 1);
        return p;
    }
}
