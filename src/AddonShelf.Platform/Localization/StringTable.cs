namespace AddonShelf.Platform;

/// <summary>One string table: its locale codes in column order (the first is the default locale) and, per key,
/// one text per locale. An empty text means the table has no entry for that key in that locale.</summary>
public sealed class StringTable
{
    private readonly Dictionary<string, string[]> entries = new(StringComparer.Ordinal);
    private readonly List<string> keys = new();
    private readonly Dictionary<string, int> columnOf = new(StringComparer.Ordinal);

    public StringTable(string name, IEnumerable<string> localeCodes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(localeCodes);
        Name = name;
        var codes = new List<string>();
        foreach (var code in localeCodes)
        {
            if (string.IsNullOrEmpty(code)) throw new ArgumentException("A locale code of a string table is empty.", nameof(localeCodes));
            if (!columnOf.TryAdd(code, codes.Count)) throw new ArgumentException($"Locale code \"{code}\" appears twice.", nameof(localeCodes));
            codes.Add(code);
        }
        LocaleCodes = codes;
    }

    public string Name { get; }

    /// <summary>The locale codes in column order; the first one is the table's default locale.</summary>
    public IReadOnlyList<string> LocaleCodes { get; }

    /// <summary>The keys in the order they were added.</summary>
    public IReadOnlyList<string> Keys => keys;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public bool HasLocale(string code) => columnOf.ContainsKey(code);

    /// <summary>Adds a key with one text per locale code (missing trailing texts are empty). False if the key is already there.</summary>
    public bool TryAdd(string key, IReadOnlyList<string> texts)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Count > LocaleCodes.Count)
            throw new ArgumentException($"Key \"{key}\" has {texts.Count} texts for {LocaleCodes.Count} locales.", nameof(texts));
        var row = new string[LocaleCodes.Count];
        for (var i = 0; i < row.Length; i++) row[i] = i < texts.Count ? texts[i] ?? "" : "";
        if (!entries.TryAdd(key, row)) return false;
        keys.Add(key);
        return true;
    }

    /// <summary>The non-empty text of <paramref name="key"/> in the locale <paramref name="code"/>, if the table has one.</summary>
    public bool TryGetEntry(string key, string code, out string text)
    {
        text = "";
        if (!entries.TryGetValue(key, out var row) || !columnOf.TryGetValue(code, out var column)) return false;
        text = row[column];
        return text.Length > 0;
    }

    /// <summary>Every text of every key and locale, empty ones left out.</summary>
    public IEnumerable<string> AllTexts() => keys.SelectMany(k => entries[k]).Where(t => t.Length > 0);
}
