using System.IO.Compression;
using System.Text;

namespace AddonShelf.InstallBench;

/// <summary>
/// Add-ons of the shape of the game's own sample packs, made from a fixed seed: a resource pack of 17,975 files
/// (about 250 MB unpacked, 150 MB packed) in about 460 folders, with the real pack's mix of textures, sounds,
/// JSON (many after a byte-order mark), language files and a few textures that pack 700 : 1; and a behaviour
/// pack of 2,562 small JSON files. They are built once and kept in the temp folder.
/// ADDONSHELF_BENCH_RP and ADDONSHELF_BENCH_BP name other archives (the real packs, say) to measure instead.
/// </summary>
internal static class LookAlike
{
    private const string Version = "2";

    public static string ResourcePack() =>
        Environment.GetEnvironmentVariable("ADDONSHELF_BENCH_RP") is { Length: > 0 } rp ? rp : Cached("vanilla-rp", BuildResourcePack);

    public static string BehaviourPack() =>
        Environment.GetEnvironmentVariable("ADDONSHELF_BENCH_BP") is { Length: > 0 } bp ? bp : Cached("vanilla-bp", BuildBehaviourPack);

    private static string Cached(string name, Action<ZipArchive, Random> build)
    {
        var dir = Path.Combine(Path.GetTempPath(), "addonshelf-bench-cache");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"{name}-v{Version}.mcpack");
        if (File.Exists(path)) return path;
        var temp = path + ".tmp";
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            build(zip, new Random(20_240_917));
        }
        File.Move(temp, path, overwrite: true);
        return path;
    }

    // Folder, file count, extension, mean size, and the share of bytes that are noise (the rest packs very well).
    private static readonly (string folder, int count, string ext, int size, double noise)[] ResourceShape =
    {
        ("textures/blocks", 1_800, ".png", 3_800, 0.95),
        ("textures/blocks", 1_628, ".tga", 8_200, 0.07),
        ("textures/items", 1_200, ".png", 3_800, 0.95),
        ("textures/entity", 951, ".png", 3_800, 0.95),
        ("textures/entity", 1_444, ".tga", 8_200, 0.07),
        ("textures/ui", 661, ".png", 3_800, 0.95),
        ("textures/gui", 193, ".png", 3_800, 0.95),
        ("textures/trims", 171, ".tga", 8_200, 0.07),
        ("textures/models", 78, ".png", 3_800, 0.95),
        ("textures/particle", 78, ".png", 3_800, 0.95),
        ("textures/painting", 66, ".png", 3_800, 0.95),
        ("textures/environment", 18, ".jpg", 40_000, 1.0),
        ("textures/ui/panorama", 6, ".hdr", 2_500_000, 0.82),
        ("sounds/mob", 2_363, ".fsb", 31_600, 0.70),
        ("sounds/block", 1_571, ".fsb", 31_600, 0.70),
        ("sounds/step", 151, ".fsb", 31_600, 0.70),
        ("sounds/dig", 139, ".fsb", 31_600, 0.70),
        ("sounds/item", 127, ".fsb", 31_600, 0.70),
        ("sounds/armor", 64, ".fsb", 31_600, 0.70),
        ("sounds/ambient", 59, ".fsb", 31_600, 0.70),
        ("sounds/random", 50, ".fsb", 31_600, 0.70),
        ("sounds/misc", 242, ".fsb", 31_600, 0.70),
        ("models/entity", 192, ".json", 2_300, 0.12),
        ("particles", 189, ".json", 2_000, 0.12),
        ("ui", 185, ".json", 2_300, 0.12),
        ("entity", 179, ".json", 2_500, 0.12),
        ("render_controllers", 172, ".json", 1_500, 0.12),
        ("animations", 143, ".json", 2_300, 0.12),
        ("biomes", 88, ".json", 1_000, 0.12),
        ("fogs", 79, ".json", 800, 0.12),
        ("animation_controllers", 73, ".json", 2_000, 0.12),
        ("attachables", 55, ".json", 1_500, 0.12),
        ("misc", 3_519, ".json", 2_300, 0.12),
        ("texts", 29, ".lang", 930_000, 0.22),
    };

    private static void BuildResourcePack(ZipArchive zip, Random rnd)
    {
        Add(zip, "manifest.json", Bom(Manifest("Vanilla Look-alike RP", "resources")));
        Add(zip, "pack_icon.png", Noise(rnd, 4_000, 1.0));
        int json = 0;
        foreach (var (folder, count, ext, size, noise) in ResourceShape)
        {
            // Spread a group over sub-folders the way the real pack nests them (two to five levels).
            int subs = Math.Max(1, count / 150);
            for (int i = 0; i < count; i++)
            {
                var sub = subs > 1 ? $"/{Word(i % subs)}" + (i % 7 == 0 ? $"/{Word(i % 3 + 100)}" : "") : "";
                var name = $"{folder}{sub}/{Word(i + 1000)}_{i}{ext}";
                int n = Math.Max(64, (int)(size * (0.25 + 1.5 * rnd.NextDouble())));
                byte[] data = ext == ".json" ? Json(rnd, n) : Noise(rnd, n, noise);
                // 1,437 of the real pack's JSON files start with a byte-order mark.
                if (ext == ".json" && json++ % 3 == 0) data = Bom(data);
                Add(zip, name, data);
            }
        }
        // The real pack's eight flat "_mers" textures: 180,268 bytes each that pack to a few hundred.
        for (int i = 0; i < 8; i++) Add(zip, $"textures/entity/flat/{Word(i)}_mers.tga", Flat(180_268), CompressionLevel.SmallestSize);
    }

    private static void BuildBehaviourPack(ZipArchive zip, Random rnd)
    {
        Add(zip, "manifest.json", Encoding.UTF8.GetBytes(Manifest("Vanilla Look-alike BP", "data")));
        Add(zip, "pack_icon.png", Noise(rnd, 600, 1.0));
        var folders = new[] { "entities", "items", "loot_tables", "recipes", "spawn_rules", "trading", "feature_rules", "features" };
        for (int i = 0; i < 2_560; i++)
        {
            var folder = folders[i < 2_340 ? i % 3 : 3 + i % 5];
            var sub = i % 11 == 0 ? $"/{Word(i % 17)}" : "";
            int n = Math.Max(200, (int)(1_400 * (0.2 + 1.6 * rnd.NextDouble() * rnd.NextDouble() * 2)));
            Add(zip, $"{folder}{sub}/{Word(i + 500)}_{i}.json", Json(rnd, n));
        }
    }

    private static void Add(ZipArchive zip, string name, byte[] data, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var s = zip.CreateEntry(name, level).Open();
        s.Write(data);
    }

    private static string Manifest(string name, string type) =>
        $$"""{"format_version": 2, "header": {"name": "{{name}}", "uuid": "{{Guid.NewGuid()}}", "version": [1, 0, 0], "min_engine_version": [1, 21, 0]}, "modules": [{"type": "{{type}}", "uuid": "{{Guid.NewGuid()}}", "version": [1, 0, 0]}]}""";

    private static byte[] Bom(string text) => Bom(Encoding.UTF8.GetBytes(text));
    private static byte[] Bom(byte[] data) => new byte[] { 0xEF, 0xBB, 0xBF }.Concat(data).ToArray();

    private static readonly string[] Syllables = { "sto", "ne", "gra", "vel", "oak", "bir", "ch", "zom", "bie", "cre", "per", "lan", "tern", "glo", "w", "red", "sand", "moss", "dee", "p", "sla", "te" };

    private static string Word(int i)
    {
        var b = new StringBuilder();
        for (int k = 0; k < 3; k++, i /= Syllables.Length) b.Append(Syllables[i % Syllables.Length]);
        return b.ToString();
    }

    // Noise where the picture or sound has detail, long runs where it is flat.
    private static byte[] Noise(Random rnd, int size, double noise)
    {
        var data = new byte[size];
        int pos = 0;
        while (pos < size)
        {
            int run = Math.Min(size - pos, 256 + rnd.Next(1024));
            if (rnd.NextDouble() < noise) rnd.NextBytes(data.AsSpan(pos, run));
            else data.AsSpan(pos, run).Fill((byte)rnd.Next(256));
            pos += run;
        }
        return data;
    }

    private static byte[] Flat(int size)
    {
        var tga = new byte[size];
        tga[2] = 2;
        tga[16] = 32;
        for (int i = 18; i + 3 < size; i += 4) { tga[i] = 0x10; tga[i + 1] = 0x80; tga[i + 2] = 0x40; tga[i + 3] = 0xFF; }
        return tga;
    }

    private static byte[] Json(Random rnd, int size)
    {
        var b = new StringBuilder(size + 200);
        b.Append("{\n  \"format_version\": \"1.10.0\",\n  \"minecraft:entity\": {\n");
        while (b.Length < size)
            b.Append($"    \"{Word(rnd.Next(400))}\": {{ \"value\": {rnd.Next(100)}, \"range\": [{rnd.Next(10) * 25}, {rnd.Next(64)}], \"texture\": \"textures/{Word(rnd.Next(300))}\" }},\n");
        b.Append("    \"end\": true\n  }\n}\n");
        return Encoding.UTF8.GetBytes(b.ToString());
    }
}
