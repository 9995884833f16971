using System.Text.Json.Nodes;
using AddonShelf.AddonPacker;

// AddonPacker pack <content dir> <out dir>   zips every add-on of <content dir>/addons into <out dir>
// AddonPacker record <content dir>           records the packs whose version was raised in addons/versions.json
try
{
    switch (args)
    {
        case ["pack", var content, var output]:
            Directory.CreateDirectory(output);
            var addons = AddonSource.All(content).ToList();
            foreach (var addon in addons)
                AddonSource.WriteArchive(addon.Build(), Path.Combine(output, addon.FileName));
            // An add-on whose sources are gone must not ship from an old build.
            foreach (var old in Directory.GetFiles(output).Where(f => f.EndsWith(".mcpack") || f.EndsWith(".mcaddon")))
                if (!addons.Any(a => a.FileName == Path.GetFileName(old))) File.Delete(old);
            return 0;
        case ["record", var content]:
            var path = Path.Combine(content, "addons", VersionRecord.FileName);
            var record = VersionRecord.Load(path);
            record.Record(Packs.Current(content));
            record.Save(path);
            Console.WriteLine($"{path}: {record.Entries.Count} packs recorded");
            return 0;
        default:
            Console.Error.WriteLine("usage: AddonPacker pack <content dir> <out dir> | record <content dir>");
            return 2;
    }
}
catch (Exception e) when (e is FormatException or IOException or InvalidOperationException or System.Text.Json.JsonException)
{
    // MSBuild shows "error" lines in its summary, so a broken source names itself there.
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

namespace AddonShelf.AddonPacker
{
    /// <summary>The packs of every add-on as built now, with what the version record needs of each.</summary>
    public static class Packs
    {
        public static IEnumerable<(string Name, string Uuid, int[] Version, string Fingerprint)> Current(string contentDir)
        {
            foreach (var addon in AddonSource.All(contentDir))
                foreach (var pack in addon.Build())
                {
                    var header = JsonNode.Parse(pack.Files["manifest.json"])!["header"]!;
                    yield return (addon.FileName + "/" + pack.Root.TrimEnd('/'), header["uuid"]!.GetValue<string>(),
                        header["version"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray(), AddonSource.Fingerprint(pack.Files));
                }
        }
    }
}
