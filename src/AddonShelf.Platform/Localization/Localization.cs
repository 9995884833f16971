using System.Globalization;
using System.Text;
using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>
/// The app's string tables and its selected locale. A lookup gives the selected locale's text, else the default
/// locale's (the first column of the table), else the key itself. Texts bound to the tables listen to
/// <see cref="SelectedLocaleChanged"/>.
/// </summary>
public sealed class Localization
{
    public const string TranslationsTable = "Translations";
    public const string TranslationsFileName = "Translations.csv";

    /// <summary>The default locale when no table names any.</summary>
    public const string FallbackLocaleCode = "en";

    private readonly Dictionary<string, StringTable> tables = new(StringComparer.Ordinal);
    private readonly List<Locale> locales = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly ILog log;
    private Locale selected;

    /// <param name="tables">The string tables; the first one's first locale is the default locale.</param>
    /// <param name="log">Where missing tables and entries are reported, once each.</param>
    /// <param name="preferredCodes">The user's languages, most wanted first, for the start-up choice;
    /// <see cref="SystemLanguage.PreferredCodes()"/> when not given.</param>
    public Localization(IEnumerable<StringTable> tables, ILog log, IEnumerable<string>? preferredCodes = null)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        foreach (var table in tables)
        {
            if (!this.tables.TryAdd(table.Name, table))
            {
                log.Warning($"String table \"{table.Name}\" is given twice; the first is kept.");
                continue;
            }
            foreach (var code in table.LocaleCodes)
                if (!locales.Any(l => l.Code == code)) locales.Add(Locale.FromCode(code));
        }

        DefaultLocale = locales.Count > 0 ? locales[0] : Locale.FromCode(FallbackLocaleCode);
        selected = ChooseStartLocale(preferredCodes ?? SystemLanguage.PreferredCodes());
    }

    /// <summary>Reads the "Translations" table from Translations.csv in the asset folder.</summary>
    public static Localization FromAssets(IAppFolders folders, ILog log, IEnumerable<string>? preferredCodes = null)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var path = Path.Combine(folders.AssetsPath, TranslationsFileName);
        return new Localization(new[] { StringTableCsv.Load(path, TranslationsTable, log) }, log, preferredCodes);
    }

    /// <summary>The locales of the tables, in column order.</summary>
    public IReadOnlyList<Locale> AvailableLocales => locales;

    /// <summary>The first locale of the first table; its texts stand in for missing ones.</summary>
    public Locale DefaultLocale { get; }

    /// <summary>Raised with the new locale after the selected locale's code changes.</summary>
    public event Action<Locale>? SelectedLocaleChanged;

    /// <summary>The locale whose texts are shown. Setting a locale with another code raises
    /// <see cref="SelectedLocaleChanged"/>; a locale no table has is allowed, and its texts fall back.</summary>
    public Locale SelectedLocale
    {
        get => selected;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == selected) return;
            selected = value;
            SelectedLocaleChanged?.Invoke(value);
        }
    }

    /// <summary>The available locale whose code is exactly <paramref name="code"/>, or null.</summary>
    public Locale? GetLocale(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        return locales.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.Ordinal));
    }

    /// <summary>A locale made from the code itself, whether or not it is available.</summary>
    public Locale MakeLocale(string code) => GetLocale(code) ?? Locale.FromCode(code);

    public StringTable? GetTable(string name) => tables.GetValueOrDefault(name);

    /// <summary>The text of <paramref name="key"/> in <paramref name="table"/> for the selected locale, with the fallback:
    /// the default locale's text, then the key itself.</summary>
    public string GetLocalizedString(string table, string key)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        if (!tables.TryGetValue(table, out var t))
        {
            if (reported.Add("table\n" + table))
                log.Warning($"String table \"{table}\" does not exist; its texts show their keys.");
            return key;
        }
        if (t.TryGetEntry(key, selected.Code, out var text)) return text;
        if (t.TryGetEntry(key, DefaultLocale.Code, out text)) return text;
        if (!t.HasKey(key) && reported.Add(table + "\n" + key))
            log.Warning($"String table \"{table}\" has no key \"{key}\"; the key is shown.");
        return key;
    }

    /// <summary>The "Translations" text of <paramref name="key"/>.</summary>
    public string GetLocalizedString(string key) => GetLocalizedString(TranslationsTable, key);

    /// <summary>Every code point the app can show from its tables: every text, every key (shown when a text is
    /// missing), every locale's display name, and printable ASCII. Sorted, no duplicates, no control characters.</summary>
    public int[] CollectCodePoints()
    {
        // A hash set sorted once: the tables hold tens of thousands of characters, a sorted set per character is slow.
        var points = new HashSet<int>();
        for (var c = 0x20; c <= 0x7E; c++) points.Add(c);
        void AddAll(string s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                char ch = s[i];
                if (ch >= 0x20 && ch < 0x7F) continue;
                if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    points.Add(char.ConvertToUtf32(ch, s[++i]));
                    continue;
                }
                if (!char.IsControl(ch) && !char.IsSurrogate(ch)) points.Add(ch);
            }
        }
        foreach (var t in tables.Values)
        {
            foreach (var key in t.Keys) AddAll(key);
            foreach (var text in t.AllTexts()) AddAll(text);
        }
        foreach (var l in locales) AddAll(l.DisplayName);
        AddAll(selected.DisplayName);
        var sorted = points.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    private Locale ChooseStartLocale(IEnumerable<string> preferred)
    {
        // The system spells codes its own way ("pt_BR", "DE"): match loosely, the full code first, then the language.
        Locale? Loose(string code) =>
            locales.FirstOrDefault(l => string.Equals(l.Code.Replace('_', '-'), code, StringComparison.OrdinalIgnoreCase));
        foreach (var wanted in preferred)
        {
            if (string.IsNullOrWhiteSpace(wanted)) continue;
            var code = wanted.Trim().Replace('_', '-');
            if ((Loose(code) ?? Loose(code.Split('-')[0])) is { } found) return found;
        }
        return DefaultLocale;
    }
}
