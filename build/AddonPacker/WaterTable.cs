/*
 * Turns one JSON table into the bytes of many small JSON files, held in memory and keyed by
 * relative path. Build parses the table, checks that its sections exist, then goes through the
 * biome rows once: a row picks entries from the sections by name, has Fog build a fog file if no
 * earlier row did, and gets a biome file of its own. Named, Section, Text and Number do the
 * lookups and throw a FormatException that says what is missing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace AddonShelf.AddonPacker;

/// <summary>
/// Writes the clear-water pack's per-biome files from its water.table.json: for each biome a
/// biomes/&lt;biome&gt;.client_biome.json and, shared by the biomes that look alike, a fogs/*.json.
///
/// A pack's client biome file replaces the game's own for that biome as a whole, so a row carries everything the
/// game's file has besides water (the Vibrant Visuals identifiers, music, grass and foliage colours), and each fog
/// keeps the biome fog's air settings and haze; only the water's surface and underwater fog are ours.
/// </summary>
public static class WaterTable
{
    public const string SourceName = "water.table.json";
    public const string FogPrefix = "addonshelf:clear_water_";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static IReadOnlyDictionary<string, byte[]> Build(string tablePath)
    {
        // Comments are allowed in the table, but trailing commas are still refused. A parse error
        // is rethrown with the path, since the JsonException alone does not say which file it came
        // from.
        JsonObject table;
        try { table = JsonNode.Parse(File.ReadAllText(tablePath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject(); }
        catch (JsonException e) { throw new FormatException($"{tablePath} is not valid JSON: {e.Message}", e); }

        string biomeFormat = Text(table, "biome_format_version", tablePath);
        string fogFormat = Text(table, "fog_format_version", tablePath);
        var looks = Section(table, "looks", tablePath);
        var skies = Section(table, "sky", tablePath);
        var hazes = Section(table, "haze", tablePath);
        var extras = Section(table, "extras", tablePath);
        var biomes = table["biomes"] as JsonArray ?? throw new FormatException($"{tablePath} has no \"biomes\" list");

        // Ordinal sorting makes the order of the files independent of the row order and of the
        // machine's culture.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in biomes)
        {
            // A node that is not a list gives null and fails the length check below together with
            // rows that are too short or too long. A null cell becomes an empty string.
            var row = (node as JsonArray)?.Select(c => c?.GetValue<string>() ?? "").ToArray();
            if (row is not { Length: 8 })
                throw new FormatException($"{tablePath}: a biome row is [biome, look, vibrant, grading, music, sky, haze, extras]: {node?.ToJsonString()}");
            var (biome, look, vibrant, grading, music, sky, haze, extra) = (row[0], row[1], row[2], row[3], row[4], row[5], row[6], row[7]);
            // Without this check the second row would silently replace the first one's file, as
            // the file name is made from the biome alone.
            if (!seen.Add(biome)) throw new FormatException($"{tablePath}: the biome {biome} is there twice");
            var lookSpec = Named(looks, look, "look", biome, tablePath)!.AsObject();

            // A "-" cell adds nothing to the id: look "warm", sky "-" and haze "mist" give
            // addonshelf:clear_water_warm_mist. The file name is the part after the colon, here
            // fogs/clear_water_warm_mist.json.
            var fogId = FogPrefix + string.Join('_', new[] { look, sky, haze }.Where(p => p != "-"));
            var fogFile = $"fogs/{fogId[(fogId.IndexOf(':') + 1)..]}.json";
            // The first row to arrive at this id builds the fog; later rows only refer to it.
            if (!files.ContainsKey(fogFile))
                files[fogFile] = Serialize(Fog(fogFormat, fogId, lookSpec, Named(skies, sky, "sky", biome, tablePath), Named(hazes, haze, "haze", biome, tablePath)));

            var components = new JsonObject
            {
                ["minecraft:fog_appearance"] = new JsonObject { ["fog_identifier"] = fogId },
                ["minecraft:water_appearance"] = new JsonObject
                {
                    ["surface_color"] = Text(lookSpec, "surface_color", tablePath),
                    ["surface_opacity"] = Number(lookSpec, "surface_opacity", tablePath),
                },
                ["minecraft:atmosphere_identifier"] = new JsonObject { ["atmosphere_identifier"] = $"minecraft:{vibrant}_atmospherics" },
                ["minecraft:color_grading_identifier"] = new JsonObject { ["color_grading_identifier"] = $"minecraft:{grading}_color_grading" },
                ["minecraft:lighting_identifier"] = new JsonObject { ["lighting_identifier"] = $"minecraft:{vibrant}_lighting" },
                ["minecraft:water_identifier"] = new JsonObject { ["water_identifier"] = "minecraft:default_water" },
                ["minecraft:ambient_sounds"] = new JsonObject
                {
                    ["underwater_addition"] = new JsonObject { ["asset"] = "ambient.underwater.additions", ["chance"] = 0.01 },
                    ["underwater_loop"] = "ambient.underwater.loop",
                },
            };
            // "-" leaves the music component out, and "=" uses the biome's own name as the
            // definition, so a row for "ocean" asks for "ocean". Other names are passed on
            // unchecked.
            switch (music)
            {
                case "-": break;
                case "=": components["minecraft:biome_music"] = new JsonObject { ["music_definition"] = biome }; break;
                case "underwater": components["minecraft:biome_music"] = new JsonObject { ["underwater_music"] = true }; break;
                default: components["minecraft:biome_music"] = new JsonObject { ["music_definition"] = music }; break;
            }
            // Extras come last so that they can override the components set above. A value
            // replaces the whole component rather than merging into it, and a JSON null removes
            // it. The clone is needed because a JsonNode can have only one parent and several
            // biomes may name the same extras.
            if (Named(extras, extra, "extras", biome, tablePath) is JsonObject more)
                foreach (var (name, value) in more)
                    if (value is null) components.Remove(name);
                    else components[name] = value.DeepClone();

            var document = new JsonObject
            {
                ["format_version"] = biomeFormat,
                ["minecraft:client_biome"] = new JsonObject
                {
                    ["description"] = new JsonObject { ["identifier"] = $"minecraft:{biome}" },
                    ["components"] = components,
                },
            };
            files[$"biomes/{biome}.client_biome.json"] = Serialize(document);
        }
        return files;
    }

    /// <summary>
    /// Builds one fog document: the sky entry supplies the distance settings, the look the water,
    /// and the haze the volumetric part, which is left out when haze is null.
    /// </summary>
    private static JsonObject Fog(string format, string id, JsonObject look, JsonNode? sky, JsonNode? haze)
    {
        var colour = Text(look, "fog_color", "the look");
        // The water is added to a clone, because the original belongs to the table and other rows
        // may use it. A "water" entry in the sky itself is overwritten.
        var distance = sky is JsonObject s ? (JsonObject)s.DeepClone() : new JsonObject();
        distance["water"] = new JsonObject
        {
            ["fog_start"] = 0.0,
            ["fog_end"] = Number(look, "fog_end", "the look"),
            ["fog_color"] = colour,
            ["render_distance_type"] = "fixed",
            // Coming up from under water the fog thins in over seconds, as the game's own water fog does.
            ["transition_fog"] = new JsonObject
            {
                ["init_fog"] = new JsonObject { ["fog_start"] = 0.0, ["fog_end"] = 0.01, ["fog_color"] = colour, ["render_distance_type"] = "fixed" },
                ["min_percent"] = 0.25,
                ["mid_seconds"] = 5,
                ["mid_percent"] = 0.6,
                ["max_seconds"] = 30,
            },
        };
        var settings = new JsonObject
        {
            ["description"] = new JsonObject { ["identifier"] = id },
            ["distance"] = distance,
        };
        if (haze is JsonObject h) settings["volumetric"] = h.DeepClone();
        return new JsonObject { ["format_version"] = format, ["minecraft:fog_settings"] = settings };
    }

    /// <summary>
    /// Null comes back only for "-", which means none. An unknown name, or one defined as null,
    /// throws and names the biome, so a misspelt cell cannot pass for an empty one.
    /// </summary>
    private static JsonNode? Named(JsonObject section, string name, string what, string biome, string path)
    {
        if (name == "-") return null;
        return section.TryGetPropertyValue(name, out var node) && node != null
            ? node
            : throw new FormatException($"{path}: the biome {biome} names the {what} \"{name}\", which the table does not define");
    }

    /// <summary>
    /// A section of another JSON type fails with the same message as a missing one.
    /// </summary>
    private static JsonObject Section(JsonObject table, string name, string path) =>
        table[name] as JsonObject ?? throw new FormatException($"{path} has no \"{name}\" section");

    private static string Text(JsonObject o, string name, string path) =>
        o[name]?.GetValue<string>() ?? throw new FormatException($"{path}: \"{name}\" is missing");

    /// <summary>
    /// The lookup gives a nullable double, so a 0 in the table is kept and only a missing or null
    /// value throws.
    /// </summary>
    private static double Number(JsonObject o, string name, string path) =>
        o[name]?.GetValue<double>() ?? throw new FormatException($"{path}: \"{name}\" is missing");

    private static byte[] Serialize(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, Indented);
}
