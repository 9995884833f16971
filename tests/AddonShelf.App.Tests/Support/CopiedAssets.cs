namespace AddonShelf.App.Tests;

/// <summary>A copy of the shipped assets that a test may break.</summary>
public sealed class CopiedAssets : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "addonshelf-assets-" + Guid.NewGuid().ToString("N"));
    public string Translations => System.IO.Path.Combine(Path, "Translations.csv");

    public CopiedAssets()
    {
        foreach (var f in Directory.EnumerateFiles(AppHarness.RepoAssets, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(Path, System.IO.Path.GetRelativePath(AppHarness.RepoAssets, f));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
