using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>What the scene is built from: the catalog and the shipped sounds and pictures.</summary>
public sealed class AppContent
{
    public required IReadOnlyList<ModCatalog.Entry> Catalog { get; init; }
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
        return new AppContent { Catalog = catalog, ClickClip = Sounds.Click() };
    }
}

/// <summary>Sounds made in code, so the repository holds no recordings.</summary>
public static class Sounds
{
    /// <summary>A short wooden click: a decaying blend of two tones with a little noise at the attack.</summary>
    public static AudioClip Click()
    {
        const int rate = 44100;
        int n = rate * 45 / 1000;
        var samples = new short[n];
        var random = new Random(7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double envelope = Math.Exp(-t * 90);
            double tone = 0.6 * Math.Sin(2 * Math.PI * 1750 * t) + 0.4 * Math.Sin(2 * Math.PI * 620 * t);
            double noise = i < rate / 500 ? (random.NextDouble() * 2 - 1) * 0.5 : 0;
            samples[i] = (short)(Math.Clamp((tone + noise) * envelope, -1, 1) * 12000);
        }
        return new AudioClip("click", samples: samples, sampleRate: rate);
    }
}
