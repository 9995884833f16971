using System.Globalization;

namespace AddonShelf.Platform;

/// <summary>The languages the user's system asks for, as locale codes, most wanted first.</summary>
public static class SystemLanguage
{
    /// <summary>From the process environment and the current UI culture.</summary>
    public static IReadOnlyList<string> PreferredCodes() =>
        PreferredCodes(name => Environment.GetEnvironmentVariable(name), CultureInfo.CurrentUICulture);

    /// <summary>
    /// POSIX order: LANGUAGE (a colon-separated list), LC_ALL, LC_MESSAGES, LANG; then the UI culture, which is what
    /// Windows and macOS report. "C" and "POSIX" name no language. "de_DE.UTF-8@euro" gives "de-DE".
    /// </summary>
    public static IReadOnlyList<string> PreferredCodes(Func<string, string?> environment, CultureInfo? uiCulture)
    {
        var codes = new List<string>();
        void Add(string? raw)
        {
            if (string.IsNullOrWhiteSpace(raw)) return;
            var code = raw.Trim();
            var cut = code.IndexOfAny(new[] { '.', '@' });
            if (cut >= 0) code = code[..cut];
            code = code.Replace('_', '-');
            if (code.Length == 0 || code is "C" or "POSIX") return;
            if (!codes.Contains(code, StringComparer.OrdinalIgnoreCase)) codes.Add(code);
        }

        // LANGUAGE only counts when a locale is set at all, as gettext does it.
        var lcAll = environment("LC_ALL");
        var lcMessages = environment("LC_MESSAGES");
        var lang = environment("LANG");
        var effective = FirstSet(lcAll, lcMessages, lang);
        if (effective is not null && effective != "C" && effective != "POSIX")
            foreach (var part in (environment("LANGUAGE") ?? "").Split(':')) Add(part);
        Add(effective);
        if (uiCulture is not null && !uiCulture.Equals(CultureInfo.InvariantCulture)) Add(uiCulture.Name);
        return codes;
    }

    private static string? FirstSet(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrEmpty(v));
}
