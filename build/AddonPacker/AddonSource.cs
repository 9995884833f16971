using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace AddonShelf.AddonPacker;

/// <summary>One pack as it ships: its folder inside the archive ("" for a .mcpack) and its files, by path.</summary>
public sealed record BuiltPack(string Root, string SourceDir, IReadOnlyDictionary<string, byte[]> Files);

/// <summary>
/// An add-on's sources, content/addons/&lt;modId&gt;.mcpack or .mcaddon: a pack folder (with manifest.json), or
/// folders of packs. Most files ship as they are; a few are build inputs that become other files:
/// texts/texts.csv (the .lang files), water.table.json (the clear-water biome and fog files), X.png.txt (a pixel
/// map that ships as X.png). Every pack gets a pack_icon.png drawn from content/art/mods/&lt;modId&gt;/icon.txt.
/// </summary>
public sealed class AddonSource
{
    public const int IconScale = 8; // 16 × 16 → 128 × 128, a power of two as the game wants
    private static readonly DateTimeOffset EntryTime = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public AddonSource(string dir, string contentDir)
    {
        Dir = Path.GetFullPath(dir);
        FileName = Path.GetFileName(Dir);
        ModId = Path.GetFileNameWithoutExtension(FileName);
        IconPath = Path.Combine(contentDir, "art", "mods", ModId, "icon.txt");
    }

    public string Dir { get; }
    public string FileName { get; }
    public string ModId { get; }
    public string IconPath { get; }

    public static IEnumerable<AddonSource> All(string contentDir) =>
        Directory.GetDirectories(Path.Combine(contentDir, "addons"))
            .Where(d => d.EndsWith(".mcpack", StringComparison.Ordinal) || d.EndsWith(".mcaddon", StringComparison.Ordinal))
            .OrderBy(d => d, StringComparer.Ordinal)
            .Select(d => new AddonSource(d, contentDir));

    /// <summary>The pack folders: the add-on's own folder for a .mcpack, its sub-folders with a manifest for a .mcaddon.</summary>
    public IReadOnlyList<string> PackDirs()
    {
        if (File.Exists(Path.Combine(Dir, "manifest.json"))) return new[] { Dir };
        var dirs = Directory.GetDirectories(Dir).Where(d => File.Exists(Path.Combine(d, "manifest.json"))).OrderBy(d => d, StringComparer.Ordinal).ToArray();
        if (dirs.Length == 0) throw new FormatException($"{Dir} holds no pack: neither it nor a folder in it has a manifest.json");
        return dirs;
    }

    public IReadOnlyList<BuiltPack> Build()
    {
        if (!File.Exists(IconPath)) throw new FileNotFoundException($"{FileName} has no icon: {IconPath} is missing", IconPath);
        var icon = PixelMap.Load(IconPath, (16, 16)).ToPng(IconScale);
        var packs = new List<BuiltPack>();
        foreach (var packDir in PackDirs())
        {
            var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            void Add(string path, byte[] data)
            {
                if (!files.TryAdd(path, data)) throw new FormatException($"{packDir}: {path} would be written twice");
            }
            foreach (var file in Directory.GetFiles(packDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(packDir, file).Replace('\\', '/');
                if (rel == PackTexts.SourceName) foreach (var (p, d) in PackTexts.Build(file)) Add(p, d);
                else if (rel == WaterTable.SourceName) foreach (var (p, d) in WaterTable.Build(file)) Add(p, d);
                else if (rel.EndsWith(".png.txt", StringComparison.Ordinal)) Add(rel[..^".txt".Length], PixelMap.Load(file).ToPng());
                else if (rel == "pack_icon.png") throw new FormatException($"{file}: the pack icon is drawn from {IconPath}, not kept as a picture");
                else Add(rel, File.ReadAllBytes(file));
            }
            Add("pack_icon.png", icon);
            var root = packDir == Dir ? "" : Path.GetFileName(packDir) + "/";
            packs.Add(new BuiltPack(root, packDir, files));
        }
        return packs;
    }

    /// <summary>Writes the archive: entries in name order with one fixed time, so the same sources give the same bytes.</summary>
    public static void WriteArchive(IEnumerable<BuiltPack> packs, string path)
    {
        var temp = path + ".tmp";
        using (var stream = File.Create(temp))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            foreach (var pack in packs)
                foreach (var (rel, data) in pack.Files)
                {
                    var entry = zip.CreateEntry(pack.Root + rel, CompressionLevel.Optimal);
                    entry.LastWriteTime = EntryTime;
                    using var s = entry.Open();
                    s.Write(data);
                }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// What a pack's version stands for: a hash over its files, pictures by their pixels (so a PNG encoder's
    /// change of bytes is no change of the pack), everything else by its bytes.
    /// </summary>
    public static string Fingerprint(IReadOnlyDictionary<string, byte[]> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (path, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(path + "\0"));
            sha.AppendData(path.EndsWith(".png", StringComparison.Ordinal) ? PixelsOf(data) : data);
            sha.AppendData(new byte[] { 0 });
        }
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant();
    }

    private static byte[] PixelsOf(byte[] png)
    {
        using var stream = new MemoryStream(png);
        var image = BigGustave.Png.Open(stream);
        var bytes = new byte[8 + image.Width * image.Height * 4];
        BitConverter.TryWriteBytes(bytes.AsSpan(0), image.Width);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), image.Height);
        int i = 8;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                bytes[i++] = p.R; bytes[i++] = p.G; bytes[i++] = p.B; bytes[i++] = p.A;
            }
        return bytes;
    }
}
