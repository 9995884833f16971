using System.Text.Json;
using System.Text.Json.Serialization;

namespace AddonShelf.App;

/// <summary>The catalog record of one mod: its file in the asset folder's addons/, and the name the game saves it under.</summary>
[Serializable]
public sealed class ModDescription
{
    public string fileName = "";
    public string saveName = "";

    public ModDescription() { }
    public ModDescription(string fileName, string saveName) { this.fileName = fileName; this.saveName = saveName; }

    public override string ToString() => $"{fileName} ({saveName})";
}

/// <summary>assets/catalog.json: the mods in mod-id order, each with a short id, its file name and its save name.</summary>
public static class ModCatalog
{
    public const string FILE_NAME = "catalog.json";

    public sealed record Entry(
        [property: JsonPropertyName("id")] string Id,
        [property: JsonPropertyName("fileName")] string FileName,
        [property: JsonPropertyName("saveName")] string SaveName);

    internal sealed record Document([property: JsonPropertyName("mods")] List<Entry>? Mods);

    public static IReadOnlyList<Entry> Load(string path)
    {
        Document? doc;
        try { doc = JsonSerializer.Deserialize(File.ReadAllBytes(path), CatalogJson.Default.Document); }
        catch (JsonException e) { throw new InvalidDataException($"{path} is not a valid catalog: {e.Message}", e); }
        var mods = doc?.Mods ?? throw new InvalidDataException($"{path} lists no \"mods\"");
        foreach (var m in mods)
            if (string.IsNullOrWhiteSpace(m.Id) || string.IsNullOrWhiteSpace(m.FileName) || string.IsNullOrWhiteSpace(m.SaveName))
                throw new InvalidDataException($"{path} has a mod without id, fileName or saveName");
        return mods;
    }

    /// <summary>The records the scene authors into <c>AppCore.modDescriptions</c>, indexed by mod id.</summary>
    public static ModDescription[] Descriptions(IEnumerable<Entry> entries) =>
        entries.Select(e => new ModDescription(e.FileName, e.SaveName)).ToArray();
}

/// <summary>The catalog's JSON contract, made at build time: reading the catalog at start-up takes no reflection.</summary>
[JsonSerializable(typeof(ModCatalog.Document))]
internal sealed partial class CatalogJson : JsonSerializerContext;
