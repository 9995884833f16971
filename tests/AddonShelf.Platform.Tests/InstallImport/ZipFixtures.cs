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

    public static Guid UuidOf(string manifestPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(manifestPath));
        return Guid.Parse(doc.RootElement.GetProperty("header").GetProperty("uuid").GetString()!);
    }
}
