using System.Globalization;

namespace AddonShelf.Platform;

/// <summary>A language of the string tables, known by its code ("en", "de", "pt-BR"). Two locales are the same
/// when their codes are the same, exactly.</summary>
public sealed class Locale : IEquatable<Locale>
{
    private Locale(string code, string displayName)
    {
        Code = code;
        DisplayName = displayName;
    }

    /// <summary>The code, used unchanged as the column name of the string tables and as the stored "locale" value.</summary>
    public string Code { get; }

    /// <summary>The language's own name for itself ("Deutsch", "Русский"), or the code when the system knows no such language.</summary>
    public string DisplayName { get; }

    /// <summary>Makes a locale from a code, whether or not any string table has it.</summary>
    public static Locale FromCode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        return new Locale(code, NativeName(code));
    }

    public bool Equals(Locale? other) => other is not null && string.Equals(Code, other.Code, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is Locale other && Equals(other);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Code);
    public static bool operator ==(Locale? a, Locale? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Locale? a, Locale? b) => !(a == b);
    public override string ToString() => Code;

    private static string NativeName(string code)
    {
        if (code.Length == 0) return code;
        try
        {
            var culture = CultureInfo.GetCultureInfo(code.Replace('_', '-'), predefinedOnly: true);
            var name = culture.NativeName;
            if (string.IsNullOrWhiteSpace(name) || culture.Equals(CultureInfo.InvariantCulture)) return code;
            // Some languages write their own name in lower case ("русский"); a language list shows it capitalised.
            return char.ToUpper(name[0], culture) + name[1..];
        }
        catch (CultureNotFoundException)
        {
            return code;
        }
    }
}
