using System.Text.Json;
using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>
/// The web addresses the app links to: the AdMob policy page and the Vanta ad network's privacy policy. Settings of
/// the app, not of the user: they ship with defaults and a deployment can change them in <c>links.json</c> in the
/// config folder (<c>{"admobPolicy": "https://…", "vantaPrivacyPolicy": "https://…"}</c>).
/// </summary>
public sealed record AppLinks(string AdmobPolicy, string VantaPrivacyPolicy)
{
    public const string FileName = "links.json";

    /// <summary>Two addresses fit in a few hundred bytes; a file over this is not read.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>AdMob's policy page of its help centre in English, and the Vanta network's privacy page.</summary>
    public static readonly AppLinks Defaults = new(
        "https://support.google.com/admob/answer/6128543?hl=en",
        "https://vanta-ads.example/privacy-policy");

    /// <summary>The defaults with the values of <c>links.json</c> in <paramref name="configFolder"/> laid over them.
    /// No file gives the defaults; a file that cannot be read, or a value that is not an http or https address,
    /// is reported and the default stands in for it.</summary>
    public static AppLinks Load(string configFolder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(configFolder);
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(configFolder, FileName);
        if (!File.Exists(path)) return Defaults;
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(path, MaxFileBytes));
            root = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"{path} could not be read ({LogText.Shorten(e.Message, 400)}); the default links are used");
            return Defaults;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"{path} is not a JSON object; the default links are used");
            return Defaults;
        }
        return new AppLinks(
            Read(root, "admobPolicy", Defaults.AdmobPolicy, path, log),
            Read(root, "vantaPrivacyPolicy", Defaults.VantaPrivacyPolicy, path, log));
    }

    private static string Read(JsonElement root, string name, string fallback, string path, ILog log)
    {
        if (!root.TryGetProperty(name, out var value)) return fallback;
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (OsBrowser.AsWebAddress(text) != null) return text!.Trim();
        log.Warning($"\"{name}\" in {path} is not an http or https address ({LogText.Shorten(value.GetRawText())}); the default {fallback} is used");
        return fallback;
    }
}
