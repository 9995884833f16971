using System.Text.Json;

namespace AddonShelf.Platform;

/// <summary>An add-on that cannot be installed; the message says why, for the user.</summary>
public sealed class AddonImportException : Exception
{
    public AddonImportException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>What a pack's manifest.json says about it, after checking.</summary>
public sealed record PackManifest(string Name, Guid Uuid, int[] Version, string[] ModuleTypes, string PacksFolder)
{
    // Module type → the game folder its pack belongs in.
    private static readonly Dictionary<string, string> FolderOfModule = new(StringComparer.Ordinal)
    {
        ["resources"] = "resource_packs",
        ["data"] = "behavior_packs",
        ["script"] = "behavior_packs",
        ["javascript"] = "behavior_packs",
        ["skin_pack"] = "skin_packs",
        ["world_template"] = "world_templates",
    };

    public static IReadOnlyCollection<string> KnownModuleTypes => FolderOfModule.Keys;

    public string VersionText => string.Join('.', Version);

    /// <summary>Parses and checks a manifest; <paramref name="where"/> names the pack in messages.</summary>
    public static PackManifest Parse(ReadOnlySpan<byte> json, string where)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = 64,
            });
        }
        catch (JsonException e)
        {
            throw Bad(where, $"is not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(where, "is not a JSON object");

            if (!root.TryGetProperty("format_version", out var fv) || fv.ValueKind != JsonValueKind.Number
                || !fv.TryGetInt32(out int format) || format < 1 || format > 3)
                throw Bad(where, "has no valid \"format_version\" (1, 2 or 3)");

            if (!root.TryGetProperty("header", out var header) || header.ValueKind != JsonValueKind.Object)
                throw Bad(where, "has no \"header\"");
            if (!header.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String
                || string.IsNullOrWhiteSpace(nameEl.GetString()))
                throw Bad(where, "has no pack name in its header");
            var name = nameEl.GetString()!.Trim();
            var uuid = ReadUuid(header, where, "header");
            var version = ReadVersion(header, where, "header");

            if (!root.TryGetProperty("modules", out var modules) || modules.ValueKind != JsonValueKind.Array || modules.GetArrayLength() == 0)
                throw Bad(where, "lists no \"modules\"");
            var types = new List<string>();
            string? folder = null;
            foreach (var m in modules.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object) throw Bad(where, "has a module that is not an object");
                if (!m.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                    throw Bad(where, "has a module without a \"type\"");
                var type = typeEl.GetString()!;
                if (!FolderOfModule.TryGetValue(type, out var f))
                    throw Bad(where, $"has a module of unknown type \"{type}\" (known: {string.Join(", ", FolderOfModule.Keys)})");
                ReadUuid(m, where, $"module \"{type}\"");
                ReadVersion(m, where, $"module \"{type}\"");
                if (folder != null && folder != f)
                    throw Bad(where, $"mixes modules for {folder} and {f}; each belongs in a pack of its own");
                folder = f;
                types.Add(type);
            }
            return new PackManifest(name, uuid, version, types.ToArray(), folder!);
        }
    }

    private static Guid ReadUuid(JsonElement owner, string where, string what)
    {
        if (!owner.TryGetProperty("uuid", out var el) || el.ValueKind != JsonValueKind.String
            || !Guid.TryParseExact(el.GetString(), "D", out var uuid) || uuid == Guid.Empty)
            throw Bad(where, $"has no valid \"uuid\" in its {what}");
        return uuid;
    }

    private static int[] ReadVersion(JsonElement owner, string where, string what)
    {
        if (owner.TryGetProperty("version", out var el))
        {
            if (el.ValueKind == JsonValueKind.Array && el.GetArrayLength() == 3)
            {
                var parts = new int[3];
                int i = 0;
                foreach (var p in el.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out parts[i]) || parts[i] < 0) goto bad;
                    i++;
                }
                return parts;
            }
            // Newer manifests may write the version as "major.minor.patch".
            if (el.ValueKind == JsonValueKind.String)
            {
                var text = el.GetString()!.Split('-', '+')[0].Split('.');
                if (text.Length == 3 && text.All(t => int.TryParse(t, out int v) && v >= 0))
                    return text.Select(int.Parse).ToArray();
            }
        }
        bad:
        throw Bad(where, $"has no valid \"version\" (three whole numbers) in its {what}");
    }

    private static AddonImportException Bad(string where, string problem) =>
        new($"The add-on is broken: the manifest.json of {where} {problem}.");
}
