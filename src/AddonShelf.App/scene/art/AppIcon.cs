using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The window's icon: a grass block standing on a wooden shelf, drawn in pixels here.</summary>
public static class AppIcon
{
    public const int Size = 32;
    private static readonly Lazy<Texture> picture = new(Draw);

    public static Texture Picture => picture.Value;

    private static Texture Draw()
    {
        var art = new PixelArt(Size, Size);
        // The block: grass on top with a ragged fringe, dirt under it, a dark outline around.
        art.Noise(7, 3, 18, 18, 0x8C5D33, seed: 11);
        art.Noise(7, 3, 18, 6, 0x6DB33F, seed: 5);
        for (int x = 7; x < 25; x++)
            if ((x * 7 + 3) % 5 < 2) art.Put(x, 9, 0x4F8F2A);
        art.Tint(21, 3, 4, 18, 0x000000, 0.3f); // the shaded side gives it depth
        art.Outline(6, 2, 20, 20, 0x1E1E1E);
        // The shelf: a plank with a lighter top edge, held by two brackets.
        art.Fill(1, 22, 30, 4, 0xA0703F);
        art.Fill(1, 22, 30, 1, 0xC68E55);
        art.Outline(0, 21, 32, 6, 0x2E1C0E);
        art.Fill(4, 27, 3, 4, 0x6B4423);
        art.Fill(25, 27, 3, 4, 0x6B4423);
        art.Outline(3, 27, 5, 5, 0x2E1C0E);
        art.Outline(24, 27, 5, 5, 0x2E1C0E);
        return art.ToTexture("app-icon");
    }
}
