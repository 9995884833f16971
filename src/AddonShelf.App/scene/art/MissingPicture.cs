using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// What a mod whose pictures could not be read shows in their place, after an error in the log: a magenta and black
/// checkerboard that nobody takes for the mod's own picture.
/// </summary>
public static class MissingPicture
{
    private const int Size = 16;
    private static readonly Lazy<Texture> picture = new(Draw);

    public static Texture Texture => picture.Value;
    /// <summary>The checkerboard as the icon and the one picture of a mod.</summary>
    public static ModPictureSet Set => new(Texture, new[] { Texture });

    private static Texture Draw()
    {
        var art = new PixelArt(Size, Size);
        for (int y = 0; y < Size; y += 4)
            for (int x = 0; x < Size; x += 4)
                art.Fill(x, y, 4, 4, (x + y) % 8 == 0 ? 0xFF00FFu : 0x000000u);
        return art.ToTexture("missing-picture");
    }
}
