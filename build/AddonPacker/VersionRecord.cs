using System.Text.Json;
using System.Text.Json.Nodes;

namespace AddonShelf.AddonPacker;

/// <summary>
/// content/addons/versions.json: for every pack (by header uuid) the versions that shipped, each with the
/// fingerprint of the files it shipped with. The game takes a new copy of a pack only when its version is higher,
/// so a change of files at a version already shipped would never reach players: the check refuses it.
/// "record" appends the current state of packs whose version was raised; it never rewrites a shipped entry.
/// </summary>
public sealed class VersionRecord
{
    public const string FileName = "versions.json";

    public sealed record Shipped(int[] Version, string? Fingerprint);
    public sealed record Entry(string Uuid, string Pack, List<Shipped> History);
    /// <summary>A mismatch; <c>Unrecorded</c> ones are put right by recording, the others by raising a version.</summary>
    public sealed record Problem(string Message, bool Unrecorded)
    {
        public override string ToString() => Message;
    }

    public List<Entry> Entries { get; } = new();

    public static VersionRecord Load(string path)
    {
        var record = new VersionRecord();
        if (!File.Exists(path)) return record;
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        foreach (var node in root["packs"]!.AsArray())
        {
            var history = node!["shipped"]!.AsArray().Select(s => new Shipped(
                s!["version"]!.AsArray().Select(v => v!.GetValue<int>()).ToArray(),
                s["fingerprint"]?.GetValue<string>())).ToList();
            record.Entries.Add(new Entry(node["uuid"]!.GetValue<string>(), node["pack"]!.GetValue<string>(), history));
        }
        return record;
    }

    public void Save(string path)
    {
        var packs = new JsonArray();
        foreach (var e in Entries.OrderBy(e => e.Pack, StringComparer.Ordinal))
        {
            var shipped = new JsonArray();
            foreach (var s in e.History)
            {
                var o = new JsonObject { ["version"] = new JsonArray(s.Version.Select(v => (JsonNode)v).ToArray()) };
                if (s.Fingerprint != null) o["fingerprint"] = s.Fingerprint;
                shipped.Add(o);
            }
            packs.Add(new JsonObject { ["uuid"] = e.Uuid, ["pack"] = e.Pack, ["shipped"] = shipped });
        }
        var text = new JsonObject { ["packs"] = packs }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(path, text + "\n");
    }

    /// <summary>What is wrong between the packs as built now and the record; empty when every pack is recorded as it is.</summary>
    public IReadOnlyList<Problem> Problems(IEnumerable<(string Name, string Uuid, int[] Version, string Fingerprint)> packs)
    {
        var problems = new List<Problem>();
        foreach (var e in Entries)
            for (int i = 1; i < e.History.Count; i++)
                if (Compare(e.History[i].Version, e.History[i - 1].Version) <= 0)
                    problems.Add(new($"{e.Pack}: the record lists {Text(e.History[i].Version)} after {Text(e.History[i - 1].Version)}; shipped versions only go up", false));
        foreach (var (name, uuid, version, fingerprint) in packs)
        {
            var entry = Entries.FirstOrDefault(e => e.Uuid == uuid);
            var last = entry?.History.LastOrDefault();
            if (last == null) problems.Add(new($"{name} ({uuid}) is not in {FileName} yet: record it", true));
            else if (Compare(version, last.Version) < 0) problems.Add(new($"{name} is at {Text(version)}, below {Text(last.Version)}, which already shipped", false));
            else if (Compare(version, last.Version) == 0 && last.Fingerprint != fingerprint)
                problems.Add(new(last.Fingerprint == null
                    ? $"{name}: its files are not those {Text(version)} shipped with; raise header.version above {Text(version)}"
                    : $"{name}: its files changed since {Text(version)} shipped; raise header.version (and the version other packs depend on), then record it", false));
            else if (Compare(version, last.Version) > 0) problems.Add(new($"{name}: {Text(version)} is not recorded yet: record it", true));
        }
        return problems;
    }

    /// <summary>Appends every pack whose version was raised; fails for a pack whose files changed at a shipped version.</summary>
    public void Record(IEnumerable<(string Name, string Uuid, int[] Version, string Fingerprint)> packs)
    {
        var list = packs.ToList();
        var refusals = Problems(list).Where(p => !p.Unrecorded).ToList();
        if (refusals.Count > 0) throw new InvalidOperationException(string.Join(Environment.NewLine, refusals));
        foreach (var (name, uuid, version, fingerprint) in list)
        {
            var entry = Entries.FirstOrDefault(e => e.Uuid == uuid);
            if (entry == null) Entries.Add(entry = new Entry(uuid, name, new List<Shipped>()));
            var last = entry.History.LastOrDefault();
            if (last == null || Compare(version, last.Version) > 0) entry.History.Add(new Shipped(version, fingerprint));
        }
    }

    public static int Compare(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x.CompareTo(y);
        }
        return 0;
    }

    public static string Text(int[] version) => string.Join('.', version);
}
