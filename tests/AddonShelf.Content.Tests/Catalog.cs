using System.Text;
using System.Text.Json.Nodes;
using AddonShelf.AddonPacker;

namespace AddonShelf.Content.Tests;

/// <summary>The catalog's add-ons, built from content/ by the same code the build runs.</summary>
public static class Catalog
{
    public static readonly string Root = FindRoot();
    public static readonly string ContentDir = Path.Combine(Root, "content");

    public static readonly IReadOnlyList<(AddonSource Addon, IReadOnlyList<BuiltPack> Packs)> Addons =
        AddonSource.All(ContentDir).Select(a => (a, a.Build())).ToList();

    public static IEnumerable<(AddonSource Addon, BuiltPack Pack)> Packs =>
        Addons.SelectMany(a => a.Packs.Select(p => (a.Addon, p)));

    public static TheoryData<string> PackNames()
    {
        var data = new TheoryData<string>();
        foreach (var (addon, pack) in Packs) data.Add(Name(addon, pack));
        return data;
    }

    public static (AddonSource Addon, BuiltPack Pack) Pack(string name) => Packs.Single(p => Name(p.Addon, p.Pack) == name);

    public static string Name(AddonSource addon, BuiltPack pack) => addon.FileName + "/" + pack.Root.TrimEnd('/');

    public static JsonObject Json(BuiltPack pack, string path) => JsonNode.Parse(Text(pack, path))!.AsObject();

    public static string Text(BuiltPack pack, string path) => new UTF8Encoding(false).GetString(pack.Files[path]);

    public static JsonObject Manifest(BuiltPack pack) => Json(pack, "manifest.json");

    public static bool IsBehaviour(BuiltPack pack) => Manifest(pack)["modules"]![0]!["type"]!.GetValue<string>() == "data";

    public static int[] Version(JsonNode? node) => node!.AsArray().Select(v => v!.GetValue<int>()).ToArray();

    /// <summary>key → text of one .lang file; "##" comments and blank lines are not keys.</summary>
    public static Dictionary<string, string> Lang(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && !l.StartsWith("##"))
            .Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1].Split('\t')[0] : "");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "AddonShelf.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }
}
