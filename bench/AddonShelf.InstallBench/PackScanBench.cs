using System.Diagnostics;
using AddonShelf.Platform;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace AddonShelf.InstallBench;

/// <summary>
/// The scan behind "My add-ons" over a game folder of 200 packs, against `find GAME -name manifest.json -exec cat {} +`
/// reading the same manifests. The scan does more (every file's size, the texts of keyed names), so the floor is
/// the least any reader of the manifests has to do.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class PackScanBench
{
    public const int PACKS = 200;
    private string root = "";
    private string gameDir = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Bench.TempRoot("scan");
        gameDir = Path.Combine(root, "com.mojang");
        var kinds = new[] { ("resource_packs", "resources"), ("behavior_packs", "data"), ("skin_packs", "skin_pack"), ("world_templates", "world_template") };
        var rnd = new Random(5);
        for (int i = 0; i < PACKS; i++)
        {
            var (folder, type) = kinds[i % kinds.Length];
            var dir = Path.Combine(gameDir, folder, $"Pack {i:D3}");
            Directory.CreateDirectory(Path.Combine(dir, "texts"));
            Directory.CreateDirectory(Path.Combine(dir, "textures", "blocks"));
            // A quarter of the packs name themselves by key, as the game's own samples do.
            bool keyed = i % 4 == 0;
            File.WriteAllText(Path.Combine(dir, "manifest.json"),
                $$"""
                {
                  "format_version": 2,
                  "header": { "name": "{{(keyed ? "pack.name" : $"Pack {i}")}}", "description": "{{(keyed ? "pack.description" : "A pack of the bench")}}",
                              "uuid": "{{Guid.NewGuid()}}", "version": [1, {{i % 7}}, 0], "min_engine_version": [1, 20, 0] },
                  "modules": [ { "type": "{{type}}", "uuid": "{{Guid.NewGuid()}}", "version": [1, 0, 0] } ]
                }
                """);
            File.WriteAllText(Path.Combine(dir, "texts", "en_US.lang"), $"pack.name=Keyed pack {i}\npack.description=Named through its texts\n");
            for (int f = 0; f < 12; f++)
            {
                var data = new byte[512 + rnd.Next(4096)];
                rnd.NextBytes(data);
                File.WriteAllBytes(Path.Combine(dir, "textures", "blocks", $"b{f:D2}.png"), data);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, true);

    [Benchmark(Baseline = true, Description = "find -exec cat, 200 packs")]
    public long FindCat()
    {
        var info = new ProcessStartInfo("find") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { gameDir, "-name", "manifest.json", "-exec", "cat", "{}", "+" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var sink = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(sink);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"find exited with {p.ExitCode}");
        return sink.Length;
    }

    [Benchmark(Description = "scan, 200 packs")]
    public int Scan()
    {
        var scan = PackScanner.Scan(gameDir);
        if (scan.Packs.Count != PACKS || scan.Packs.Any(p => p.IsBroken)) throw new InvalidOperationException("the scan missed packs");
        return scan.Packs.Count;
    }
}
