using System.Text;

namespace AddonShelf.Platform;

/// <summary>Reads the game's .lang text files: "key=value" lines, "##" comments (also after a tab behind a value).</summary>
public static class PackTexts
{
    /// <summary>The value of <paramref name="key"/>, or null when the file does not hold it.</summary>
    public static string? Lookup(ReadOnlySpan<byte> file, string key)
    {
        if (file.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) file = file[3..];
        foreach (var raw in Encoding.UTF8.GetString(file).Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            int eq = line.IndexOf('=');
            if (eq <= 0 || line.StartsWith("##", StringComparison.Ordinal)) continue;
            if (!line.AsSpan(0, eq).Trim().SequenceEqual(key)) continue;
            var value = line[(eq + 1)..];
            int comment = value.IndexOf("\t##", StringComparison.Ordinal);
            if (comment >= 0) value = value[..comment];
            value = value.Trim();
            return value.Length > 0 ? value : null;
        }
        return null;
    }
}
