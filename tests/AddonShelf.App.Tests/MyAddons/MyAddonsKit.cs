using System.Security.Cryptography;
using AddonShelf.Engine;
using AddonShelf.Platform;
using static AddonShelf.App.Tests.CatalogKit;

namespace AddonShelf.App.Tests;

/// <summary>A game folder made by the test, and the ways into My add-ons and the game folder screen on the real scene.</summary>
internal static class MyAddonsKit
{
    public const string Screen = "Canvas/MyAddonsScreen";
    public const string List = Screen + "/listScroll";
    public const string Removed = "Canvas/PackRemovedScreen";
    public const string Folder = "Canvas/GameFolderScreen";
    public const string MenuButton = "Canvas/MainMenu/myAddonsButton";
    /// <summary>The catalog's add-on of two packs (a resource and a behaviour pack).</summary>
    public const int TwoPacks = 6;

    public static readonly Guid Keyed = Guid.Parse("0b1f9a1e-5d1c-4c54-9d1a-6f1c2c3d4e01");

    public static string Manifest(string name, string type, Guid uuid, string version = "[1, 0, 0]", string description = "made by the test") =>
        $$"""
        { "format_version": 2,
          "header": { "name": "{{name}}", "description": "{{description}}", "uuid": "{{uuid}}", "version": {{version}} },
          "modules": [ { "type": "{{type}}", "uuid": "{{Guid.NewGuid()}}", "version": [1, 0, 0] } ] }
        """;

    public static void Pack(string gameDir, string folder, string name, string? manifest, params (string path, string text)[] files)
    {
        var dir = Path.Combine(gameDir, folder, name);
        Directory.CreateDirectory(dir);
        if (manifest != null) File.WriteAllText(Path.Combine(dir, "manifest.json"), manifest);
        foreach (var (p, t) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, p))!);
            File.WriteAllText(Path.Combine(dir, p), t);
        }
    }

    /// <summary>Packs of every kind, one broken, one that names itself by key, and the catalog's two-pack add-on
    /// installed by the real importer; returns that add-on's packs as the scan reads them, resource pack first.</summary>
    public static IReadOnlyList<GamePack> FillGame(AppHarness app, string? gameDir = null)
    {
        var g = gameDir ?? app.GameDir;
        Pack(g, "resource_packs", "Keyed", Manifest("pack.name", "resources", Keyed, description: "pack.description"),
            ("texts/en_US.lang", "pack.name=Pastel Menus\npack.description=Soft colours for every menu\n"));
        Pack(g, "behavior_packs", "Mobs", Manifest("Friendly Mobs", "data", Guid.NewGuid(), "[2, 1, 0]"), ("entities/a.json", "{}"));
        Pack(g, "skin_packs", "Capes", Manifest("Capes", "skin_pack", Guid.NewGuid()));
        Pack(g, "world_templates", "Island", Manifest("Sky Island", "world_template", Guid.NewGuid(), "\"1.2.0\""));
        Pack(g, "behavior_packs", "Broken", "{ \"format_version\": 2, \"header\": ", ("loot.json", "{}"));
        return InstallOurs(g, TwoPacks);
    }

    /// <summary>Installs a catalog add-on with the real importer; its packs as the scan reads them, by pack folder.</summary>
    public static IReadOnlyList<GamePack> InstallOurs(string gameDir, int modId)
    {
        var addon = Path.Combine(AppHarness.RepoAssets, "addons", CatalogFile(modId));
        var packs = new AddonImporter(gameDir).Import(addon);
        return PackScanner.Scan(gameDir).Packs.Where(p => packs.Any(i => i.Folder == p.Folder)).ToList();
    }

    /// <summary>The version the catalog ships of an add-on: the highest of its packs'.</summary>
    public static string ShippedVersion(int modId) =>
        ShippedAddons.ReadManifests(Path.Combine(AppHarness.RepoAssets, "addons", CatalogFile(modId)))
            .OrderByDescending(m => m.Version, Comparer<int[]>.Create(PackVersions.Compare)).First().VersionText;

    public static string ModKey(int modId) =>
        ModCatalog.Load(Path.Combine(AppHarness.RepoAssets, ModCatalog.FILE_NAME))[modId].Id;

    public static string CatalogFile(int modId) =>
        ModCatalog.Load(Path.Combine(AppHarness.RepoAssets, ModCatalog.FILE_NAME))[modId].FileName;

    /// <summary>Lets the library's workers finish and the main loop apply what they found.</summary>
    public static void Settle(AppHarness app)
    {
        var library = app.Scene.Container.Resolve<GameLibrary>();
        for (int i = 0; i < 200 && (library.IsBusy || i < 2); i++)
        {
            Assert.True(library.WaitForWorkers(TimeSpan.FromSeconds(30)), "the library's worker finished");
            app.Host.Advance(0.05);
        }
        Assert.False(library.IsBusy, "the library settled");
        app.Host.Frame();
    }

    public static AppHarness AtMainMenu(AppHarness app)
    {
        app.Start(o => o.Canvas.Find("LoadingScreen")!.SetActive(false));
        app.Advance(0.5);
        app.Windows.ShowStartMenu();
        app.Host.Frame();
        Settle(app);
        return app;
    }

    public static MyAddonsScreenController MyAddonsOf(AppHarness app) => app.Controller<MyAddonsScreenController>("MyAddonsScreen");
    public static PackRemovedScreenController RemovedScreen(AppHarness app) => app.Controller<PackRemovedScreenController>("PackRemovedScreen");

    public static PackCard Card(AppHarness app, string name) =>
        MyAddonsOf(app).Cards.Single(c => c.PackName.Text == name);

    public static string PathOf(SceneObject o) => o.Path;

    /// <summary>Scrolls the list until the object is in view, then taps it.</summary>
    public static void TapInList(AppHarness app, string scroll, SceneObject target)
    {
        ScrollTo(app, scroll, target.Path);
        app.Host.Tap(target.Path);
    }

    /// <summary>Every file and folder under a folder with a hash of each file: equal means byte-identical.</summary>
    public static SortedDictionary<string, string> Picture(string dir)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
            result[Path.GetRelativePath(dir, p).Replace('\\', '/')] = Directory.Exists(p) ? "dir" : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)));
        return result;
    }

    public static string Localized(AppHarness app, string key) => app.Localization.GetLocalizedString(key);
}
