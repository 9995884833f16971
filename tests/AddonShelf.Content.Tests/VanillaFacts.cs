using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace AddonShelf.Content.Tests;

/// <summary>
/// What our packs rely on of the game's own files, as of the version below, recorded so that the content test can
/// hold the packs to it without a copy of the game's files. The developer's check (VanillaComparisonTests)
/// compares these records with the game maker's sample packs and fails when a new game version changed them.
/// </summary>
public static class VanillaFacts
{
    public const string GameVersion = "1.26.40";

    /// <summary>Loot tables we replace → the canonical hashes of the game's own pools, every one of which ours must keep.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> LootPools = new Dictionary<string, string[]>
    {
        ["loot_tables/entities/zombie.json"] = new[]
        {
            "b380da083e9a8218133374b6b37cb38b20972205aba3cc14f14a2372f6489249", // rotten flesh, more with Looting
            "818f85039aa693a8d2f7e6d6e09326e95ec90cbc9f37edf301fff61d03b3f997", // iron, carrot or potato, killed by a player or pet
            "5eb88bdb36fda6ec2e7246103032e0f0bd7126664fb9933d80f0f816e811a3ef", // the music disc of a baby riding a chicken
        },
    };

    /// <summary>A pool's canonical hash: its JSON with keys sorted and no spaces, so formatting does not count.</summary>
    public static string PoolHash(JsonNode pool) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Canonical(pool)))).ToLowerInvariant();

    public static string Canonical(JsonNode? node) => node switch
    {
        JsonObject o => "{" + string.Join(",", o.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => System.Text.Json.JsonSerializer.Serialize(p.Key) + ":" + Canonical(p.Value))) + "}",
        JsonArray a => "[" + string.Join(",", a.Select(Canonical)) + "]",
        JsonValue v when v.TryGetValue<double>(out var d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        null => "null",
        _ => node.ToJsonString(),
    };
}
