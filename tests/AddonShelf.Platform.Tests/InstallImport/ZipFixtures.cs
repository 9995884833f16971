using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace AddonShelf.Platform.Tests;

/// <summary>A temp folder holding a game folder and room for archives; deleted afterwards.</summary>
public sealed class Sandbox : IDisposable
{
    public Sandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "addonshelf-test-" + Guid.NewGuid().ToString("N"));
        GameDir = Path.Combine(Root, "game", "com.mojang");
        Directory.CreateDirectory(GameDir);
        Directory.CreateDirectory(Path.Combine(Root, "archives"));
    }

    public string Root { get; }
    public string GameDir { get; }
    public string Archive(string name) => Path.Combine(Root, "archives", name);

    /// <summary>Every file and folder under the sandbox, relative, sorted: a picture of what is on disk.</summary>
    public List<string> Snapshot() => Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(Root, p).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public static class Zips
{
    public static string Manifest(string name, string type, Guid? uuid = null, string version = "[1, 0, 0]") =>
        $$"""
        {
          "format_version": 2,
          "header": { "name": "{{name}}", "description": "test", "uuid": "{{uuid ?? Guid.NewGuid()}}", "version": {{version}}, "min_engine_version": [1, 20, 0] },
          "modules": [ { "type": "{{type}}", "uuid": "{{Guid.NewGuid()}}", "version": [1, 0, 0] } ]
        }
        """;

    /// <summary>Writes a zip of (name, text) entries; a null text makes a folder entry.</summary>
    public static string Write(string path, params (string name, string? text)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var e = zip.CreateEntry(name);
            if (text == null) continue;
            using var s = e.Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    public static string WriteWith(string path, Action<ZipArchive> build)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        build(zip);
        return path;
    }

    public static void AddBytes(ZipArchive zip, string name, byte[] data, CompressionLevel level = CompressionLevel.Optimal)
    {
        var e = zip.CreateEntry(name, level);
        using var s = e.Open();
        s.Write(data);
    }

    /// <summary>A zip archive as bytes, to put inside another one.</summary>
    public static byte[] Archive(params (string name, byte[] data)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries) AddBytes(zip, name, data);
        return ms.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A manifest as the game's own packs write many of their JSON files: after a UTF-8 byte-order mark.</summary>
    public static byte[] WithBom(string text) => new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(text)).ToArray();

    /// <summary>Like the game's own "_mers" textures: a 64 KiB-pixel TGA of one colour, 180,268 bytes that deflate
    /// to a few hundred.</summary>
    public static byte[] FlatTexture()
    {
        var tga = new byte[180_268];
        tga[2] = 2; // uncompressed true-colour
        BitConverter.GetBytes((ushort)211).CopyTo(tga, 12);
        BitConverter.GetBytes((ushort)213).CopyTo(tga, 14);
        tga[16] = 32;
        for (int i = 18; i + 3 < tga.Length; i += 4) { tga[i] = 0x20; tga[i + 1] = 0x40; tga[i + 2] = 0x80; tga[i + 3] = 0xFF; }
        return tga;
    }

    public static Guid UuidOf(string manifestPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(manifestPath));
        return Guid.Parse(doc.RootElement.GetProperty("header").GetProperty("uuid").GetString()!);
    }
}

/// <summary>Changes fields of a zip written by the tests, to make the damaged and hostile archives that real tools never write.</summary>
public sealed class ZipPatch
{
    private readonly string path;
    private readonly byte[] bytes;

    public ZipPatch(string path)
    {
        this.path = path;
        bytes = File.ReadAllBytes(path);
    }

    // The archives of the tests carry no comment, so the end record is the last 22 bytes.
    private int End => bytes.Length - 22;
    private int CentralStart => BitConverter.ToInt32(bytes, End + 16);

    /// <summary>Offset of the central record of <paramref name="name"/>.</summary>
    public int Central(string name)
    {
        int p = CentralStart;
        while (BitConverter.ToUInt32(bytes, p) == 0x02014b50)
        {
            int n = BitConverter.ToUInt16(bytes, p + 28), x = BitConverter.ToUInt16(bytes, p + 30), c = BitConverter.ToUInt16(bytes, p + 32);
            if (Encoding.UTF8.GetString(bytes, p + 46, n) == name) return p;
            p += 46 + n + x + c;
        }
        throw new ArgumentException($"no entry {name}");
    }

    public int Local(string name) => BitConverter.ToInt32(bytes, Central(name) + 42);

    public int Data(string name)
    {
        int local = Local(name);
        return local + 30 + BitConverter.ToUInt16(bytes, local + 26) + BitConverter.ToUInt16(bytes, local + 28);
    }

    public int CompressedSize(string name) => BitConverter.ToInt32(bytes, Central(name) + 20);

    public ZipPatch U16(int at, int value) { BitConverter.GetBytes((ushort)value).CopyTo(bytes, at); return this; }
    public ZipPatch U32(int at, uint value) { BitConverter.GetBytes(value).CopyTo(bytes, at); return this; }
    public ZipPatch Flip(int at) { bytes[at] ^= 0x5A; return this; }

    /// <summary>Sets a field in both the central and the local header (central offsets: flags 8, method 10, CRC 16, sizes 20 and 24).</summary>
    public ZipPatch Both(string name, int centralField, uint value, int width = 4)
    {
        int local = Local(name), central = Central(name);
        int localField = centralField - 2;
        if (width == 2) { U16(central + centralField, (int)value); U16(local + localField, (int)value); }
        else { U32(central + centralField, value); U32(local + localField, value); }
        return this;
    }

    public ZipPatch EntryCount(int count) => U16(End + 8, count).U16(End + 10, count);

    public string Save()
    {
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
