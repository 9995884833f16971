/*
 * Checks the add-on catalog against the repository: the list must be well formed, and each add-on
 * it names must install into an empty game folder. The repository root is found first, the assets
 * folder is taken from it, and the theory's rows are read from the catalog, so a new entry is
 * tested without a change here. The install test compares the sources under content/addons, the
 * archive under assets/addons and the files in the game folder, so the archives must be built
 * beforehand.
 */
using System.Text.Json;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

/// <summary>The catalog's own add-ons, as the build zipped them into assets/addons/.</summary>
public class CatalogAddonTests
{
    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder; above the topmost folder Parent is null, which
        // ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "AddonShelf.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    private static readonly string Assets = Path.Combine(RepoRoot(), "assets");

    public static TheoryData<string, string> Mods()
    {
        var data = new TheoryData<string, string>();
        foreach (var m in ModCatalog.Load(Path.Combine(Assets, ModCatalog.FILE_NAME))) data.Add(m.FileName, m.SaveName);
        return data;
    }

    [Fact]
    public void The_catalog_lists_at_least_eight_mods_with_plain_distinct_names_and_two_or_more_addons()
    {
        var mods = ModCatalog.Load(Path.Combine(Assets, ModCatalog.FILE_NAME));
        Assert.True(mods.Count >= 8, $"{mods.Count} mods");
        // A repeat makes the distinct count smaller: nine mods with one shared Id give eight and
        // fail.
        Assert.Equal(mods.Count, mods.Select(m => m.Id).Distinct().Count());
        Assert.Equal(mods.Count, mods.Select(m => m.FileName).Distinct().Count());
        Assert.All(mods, m => Assert.True(AddonNames.IsPlainFileName(m.FileName) && AddonNames.IsPlainFileName(m.SaveName), m.FileName));
        Assert.True(mods.Count(m => m.FileName.EndsWith(".mcaddon")) >= 2);
        // The source folder carries the archive's full name, extension included.
        Assert.All(mods, m => Assert.True(Directory.Exists(Path.Combine(RepoRoot(), "content", "addons", m.FileName)), m.FileName));
        var descriptions = ModCatalog.Descriptions(mods);
        // Compares pairs in sequence, so the descriptions must keep the catalog's order as well as
        // its count.
        Assert.Equal(mods.Select(m => (m.FileName, m.SaveName)), descriptions.Select(d => (d.fileName, d.saveName)));
    }

    [Theory]
    [MemberData(nameof(Mods))]
    public void Each_catalog_addon_installs_into_an_empty_game_folder_through_the_manual_road(string fileName, string saveName)
    {
        using var rig = new BridgeRig(realPlugin: true);
        File.Copy(Path.Combine(Assets, "addons", fileName), rig.Folders.Asset(fileName));
        var outcome = new List<string>();
        var done = new ManualResetEventSlim();
        // The outcome is added before the event is set, so it is there once Wait returns; an
        // error's text then shows up in the failed comparison.
        rig.Bridge.SetCallbacks(() => { outcome.Add("success"); done.Set(); }, m => { outcome.Add(m); done.Set(); });

        rig.Bridge.AddModFromAppManually(fileName, saveName);

        Assert.True(done.Wait(TimeSpan.FromSeconds(20)), "no callback came");
        Assert.Equal(new[] { "success" }, outcome);
        var sources = Directory.GetFiles(Path.Combine(RepoRoot(), "content", "addons", fileName), "manifest.json", SearchOption.AllDirectories);
        // An .mcaddon must hold two packs, each with its own manifest; other files hold one.
        Assert.Equal(fileName.EndsWith(".mcaddon") ? 2 : 1, sources.Length);
        foreach (var source in sources)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(source));
            var type = doc.RootElement.GetProperty("modules")[0].GetProperty("type").GetString();
            var folder = type == "resources" ? "resource_packs" : "behavior_packs";
            // What ships is the archive: the sources' files and what the build made of its inputs (icons, texts).
            var root = Path.GetRelativePath(Path.Combine(RepoRoot(), "content", "addons", fileName), Path.GetDirectoryName(source)!);
            // A manifest at the top gives "." and so no prefix; one in a folder "bp" gives "bp/",
            // matching the archive's entry names.
            var prefix = root == "." ? "" : root + "/";
            using var archive = System.IO.Compression.ZipFile.OpenRead(Path.Combine(Assets, "addons", fileName));
            // The pack names itself by a text key; its folder takes the English words for it.
            var key = doc.RootElement.GetProperty("header").GetProperty("name").GetString()!;
            using var lang = new MemoryStream();
            archive.GetEntry(prefix + "texts/en_US.lang")!.Open().CopyTo(lang);
            var name = PackTexts.Lookup(lang.ToArray(), key)!;
            var installed = Path.Combine(rig.Folders.GameDir, folder, name, "manifest.json");
            Assert.True(File.Exists(installed), installed);
            Assert.Equal(File.ReadAllText(source), File.ReadAllText(installed));
            var shipped = archive.Entries.Where(e => e.FullName.StartsWith(prefix) && !e.FullName.EndsWith('/')).ToList();
            Assert.Contains(shipped, e => e.FullName == prefix + "pack_icon.png");
            foreach (var e in shipped)
            {
                // Cuts the prefix, so "bp/pack_icon.png" is looked for as "pack_icon.png" in the
                // installed pack's folder.
                var path = Path.Combine(rig.Folders.GameDir, folder, name, e.FullName[prefix.Length..]);
                Assert.True(File.Exists(path), path);
                // Both are uncompressed sizes; apart from the manifest's text, contents are not
                // compared.
                Assert.Equal(e.Length, new FileInfo(path).Length);
            }
        }
    }
}
