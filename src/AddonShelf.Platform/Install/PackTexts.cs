using System.Text;

namespace AddonShelf.Platform;

/// <summary>Reads the game's .lang text files: "key=value" lines, "##" comment lines, a tab then "#" starts a comment.</summary>
public static class PackTexts
{
    /// <summary>Every entry of the file's text; the first of a key twice counts.</summary>
    public static Dictionary<string, string> Parse(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r').TrimStart('\uFEFF');
            if (line.StartsWith("##", StringComparison.Ordinal)) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var value = line[(eq + 1)..];
            int comment = value.IndexOf("\t#", StringComparison.Ordinal);
            if (comment >= 0) value = value[..comment];
            result.TryAdd(line[..eq].Trim(), value.Trim());
        }
        return result;
    }

    /// <summary>The value of <paramref name="key"/> in a .lang file's bytes, or null when it holds none.</summary>
    public static string? Lookup(ReadOnlySpan<byte> file, string key) =>
        Parse(Encoding.UTF8.GetString(file)).TryGetValue(key, out var value) && value.Length > 0 ? value : null;
}
