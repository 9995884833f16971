using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>What the scene is built from: the catalog, each mod's pictures and the sounds.</summary>
public sealed class AppContent
{
    public required IReadOnlyList<ModCatalog.Entry> Catalog { get; init; }
    /// <summary>The pictures of each catalog entry, in catalog order.</summary>
    public required IReadOnlyList<ModPictureSet> Pictures { get; init; }
    public required AudioClip ClickClip { get; init; }

    public static AppContent Load(IAppFolders folders, ILog log)
    {
        var catalogPath = Path.Combine(folders.AssetsPath, ModCatalog.FILE_NAME);
        IReadOnlyList<ModCatalog.Entry> catalog;
        try
        {
            catalog = ModCatalog.Load(catalogPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error($"The catalog {catalogPath} could not be read ({LogText.Shorten(e.Message, 400)}); the mod list is empty");
            catalog = Array.Empty<ModCatalog.Entry>();
        }
        var pictures = catalog.Select(entry => LoadPictures(folders.AssetsPath, entry.Id, log)).ToArray();
        return new AppContent { Catalog = catalog, Pictures = pictures, ClickClip = Sounds.Click() };
    }

    private static ModPictureSet LoadPictures(string assetsPath, string modId, ILog log)
    {
        try
        {
            return ModPictures.Load(assetsPath, modId);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            log.Error($"The pictures of the mod '{modId}' could not be read ({e.Message}); it shows a checkerboard instead");
            return MissingPicture.Set;
        }
    }
}
