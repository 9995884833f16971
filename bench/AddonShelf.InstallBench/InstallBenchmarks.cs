using System.Diagnostics;
using System.IO.Compression;
using AddonShelf.App;
using AddonShelf.Engine;
using AddonShelf.Platform;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace AddonShelf.InstallBench;

internal static class Bench
{
    public static string TempRoot(string what)
    {
        var root = Path.Combine(Path.GetTempPath(), $"addonshelf-bench-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        return root;
    }

    public static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} exited with {p.ExitCode}");
    }
}

/// <summary>Staging a 100 MB add-on through the bridge, against cp copying the same file.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, id: "staging")]
public class StagingBench
{
    private const string MOD = "big.mcpack";
    private string root = "";
    private Folders folders = null!;
    private MinecraftPlugin bridge = null!;

    private sealed class Folders : IAppFolders
    {
        public string AssetsPath { get; init; } = "";
        public string DataPath { get; init; } = "";
        public string ConfigPath => DataPath;
        public string StatePath => DataPath;
    }

    private sealed class Settings : ISettingsStore
    {
        private readonly Dictionary<string, string> values = new();
        public bool HasKey(string key) => values.ContainsKey(key);
        public string GetString(string key, string defaultValue = "") => values.GetValueOrDefault(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => defaultValue;
        public void SetString(string key, string value) => values[key] = value;
        public void SetInt(string key, int value) => values[key] = value.ToString();
        public void DeleteKey(string key) => values.Remove(key);
        public void Save() { }
    }

    private sealed class NoOpener : IContentOpener { public Task<OpenOutcome> Open(string path) => Task.FromResult(OpenOutcome.Done); }

    private sealed class QuietPlugin { public void Init(DesktopActivity activity) { } }

    [GlobalSetup]
    public void Setup()
    {
        root = Bench.TempRoot("staging");
        folders = new Folders { AssetsPath = Path.Combine(root, "assets"), DataPath = Path.Combine(root, "data") };
        Directory.CreateDirectory(Path.Combine(folders.AssetsPath, "addons"));
        Directory.CreateDirectory(Path.Combine(root, "cp"));
        var data = new byte[100 * 1024 * 1024];
        new Random(7).NextBytes(data);
        File.WriteAllBytes(Path.Combine(folders.AssetsPath, "addons", MOD), data);

        var host = new PluginHost(new DesktopActivity("bench"));
        host.Register(new ReflectedPluginClass(MinecraftPlugin.PLUGIN_CLASS, new QuietPlugin()));
        var scene = new Scene(new ManualClock(), new Log());
        scene.Container.Bind<ISettingsStore>().FromInstance(new Settings());
        scene.Container.Bind<IAppFolders>().FromInstance(folders);
        scene.Container.Bind<IPluginHost>().FromInstance(host);
        scene.Container.Bind<IContentOpener>().FromInstance(new NoOpener());
        scene.Container.Bind<IRequestClient>().FromInstance(new RequestClient());
        scene.Start();
        bridge = scene.CreateRoot(MinecraftPlugin.OBJECT_NAME).AddComponent<MinecraftPlugin>();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);

    // Each copy starts once the disk has written back the ones before it, so neither side pays for the other's
    // dirty pages.
    [IterationSetup]
    public void SettleDisk() => Bench.Run("sync");

    [Benchmark(Baseline = true, Description = "cp 100 MB")]
    public void Cp() => Bench.Run("cp", Path.Combine(folders.AssetsPath, "addons", MOD), Path.Combine(root, "cp", MOD));

    [Benchmark(Description = "staging 100 MB")]
    public void Staging() => bridge.AddModFromApp(MOD).Wait();
}

/// <summary>Importing a large add-on into a game folder, against unzip unpacking the same archive.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, id: "import-200MB")]
public class ImportBench
{
    private string root = "";
    private string archive = "";
    private string gameDir = "";
    private string unzipDir = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Bench.TempRoot("import");
        archive = Path.Combine(root, "large.mcaddon");
        gameDir = Path.Combine(root, "game", "com.mojang");
        unzipDir = Path.Combine(root, "unzip");
        var rnd = new Random(11);
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            foreach (var (pack, type) in new[] { ("Big_RP", "resources"), ("Big_BP", "data") })
            {
                using (var m = new StreamWriter(zip.CreateEntry($"{pack}/manifest.json").Open()))
                    m.Write($$"""{"format_version":2,"header":{"name":"{{pack}}","uuid":"{{Guid.NewGuid()}}","version":[1,0,0]},"modules":[{"type":"{{type}}","uuid":"{{Guid.NewGuid()}}","version":[1,0,0]}]}""");
                // Half noise (textures compress badly), half JSON-like text (compresses well): about 200 MB unpacked.
                for (int i = 0; i < 400; i++)
                {
                    var data = new byte[256 * 1024];
                    if (i % 2 == 0) rnd.NextBytes(data);
                    else for (int k = 0; k < data.Length; k++) data[k] = (byte)"{\"minecraft:block\": [1, 2, 3]}\n"[(k + rnd.Next(3)) % 31];
                    using var s = zip.CreateEntry($"{pack}/textures/t{i:D4}.bin").Open();
                    s.Write(data);
                }
            }
        }
    }

    [IterationSetup]
    public void Clear()
    {
        if (Directory.Exists(gameDir)) Directory.Delete(gameDir, true);
        if (Directory.Exists(unzipDir)) Directory.Delete(unzipDir, true);
        Directory.CreateDirectory(gameDir);
        Directory.CreateDirectory(unzipDir);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);

    [Benchmark(Baseline = true, Description = "unzip 200 MB")]
    public void Unzip() => Bench.Run("unzip", "-q", "-o", archive, "-d", unzipDir);

    [Benchmark(Description = "import 200 MB")]
    public void Import() => new AddonImporter(gameDir).Import(archive);
}

/// <summary>Importing an add-on of the real packs' shape against unzip -q unpacking the same archive; the game
/// folder and unzip's folder are emptied before every iteration.</summary>
public abstract class LookAlikeImportBench
{
    private string root = "";
    private string archive = "";
    private string gameDir = "";
    private string unzipDir = "";

    protected abstract string Archive();

    [GlobalSetup]
    public void Setup()
    {
        archive = Archive();
        root = Bench.TempRoot("lookalike");
        gameDir = Path.Combine(root, "game", "com.mojang");
        unzipDir = Path.Combine(root, "unzip");
    }

    [IterationSetup]
    public void Clear()
    {
        if (Directory.Exists(gameDir)) Directory.Delete(gameDir, true);
        if (Directory.Exists(unzipDir)) Directory.Delete(unzipDir, true);
        Directory.CreateDirectory(gameDir);
        Directory.CreateDirectory(unzipDir);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);

    protected void Unzip() => Bench.Run("unzip", "-q", "-o", archive, "-d", unzipDir);

    protected void Import() => new AddonImporter(gameDir).Import(archive);
}

/// <summary>The vanilla-sized resource pack: 17,975 files, about 250 MB unpacked.</summary>
// A job of its own (by its id), so that the joined summary gives it its own baseline.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, id: "vanilla-rp")]
public class VanillaImportBench : LookAlikeImportBench
{
    protected override string Archive() => LookAlike.ResourcePack();

    [Benchmark(Baseline = true, Description = "unzip vanilla-sized RP")]
    public void UnzipPack() => Unzip();

    [Benchmark(Description = "import vanilla-sized RP")]
    public void ImportPack() => Import();
}

/// <summary>The behaviour pack: 2,562 small JSON files.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, id: "vanilla-bp")]
public class BehaviourImportBench : LookAlikeImportBench
{
    protected override string Archive() => LookAlike.BehaviourPack();

    [Benchmark(Baseline = true, Description = "unzip 2,562-file BP")]
    public void UnzipPack() => Unzip();

    [Benchmark(Description = "import 2,562-file BP")]
    public void ImportPack() => Import();
}
