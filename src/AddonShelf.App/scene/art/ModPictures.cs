using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// Reads a mod's pictures from the asset folder: art/mods/&lt;modId&gt;/icon.txt (16 × 16) and picture1.txt,
/// picture2.txt, … (32 × 32), text pixel maps in the format of content/art/README.md.
/// </summary>
public static class ModPictures
{
    public const int IconSize = 16;
    public const int PictureSize = 32;

    public static string FolderOf(string assetsPath, string modId) => Path.Combine(assetsPath, "art", "mods", modId);

    /// <exception cref="IOException">The icon or the first picture is missing or cannot be read.</exception>
    /// <exception cref="FormatException">A file is not a pixel map of its size.</exception>
    public static ModPictureSet Load(string assetsPath, string modId)
    {
        var folder = FolderOf(assetsPath, modId);
        var icon = PixelMap.Read(Path.Combine(folder, "icon.txt"), $"mod-{modId}-icon", IconSize, IconSize);
        var pictures = new List<Texture>();
        for (int i = 1; ; i++)
        {
            var path = Path.Combine(folder, $"picture{i}.txt");
            if (i > 1 && !File.Exists(path)) break;
            pictures.Add(PixelMap.Read(path, $"mod-{modId}-picture{i}", PictureSize, PictureSize));
        }
        return new ModPictureSet(icon, pictures);
    }
}
