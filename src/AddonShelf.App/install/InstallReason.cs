using System.Text.RegularExpressions;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// Why an install failed, as the game plugin's onError carries it: a string-table key, the file or entry it concerns
/// ("{0}" in the key's text) and a detail ("{1}"), one a line. The app's own failures travel the same way, so the
/// result screen says every reason in the user's language, naming only the add-on's own file or entry, never a
/// folder of this computer.
/// </summary>
public sealed partial record InstallReason(string Key, string Subject, string Detail)
{
    /// <summary>Any message this app cannot read: the install stopped, and the add-on is named.</summary>
    public const string UNKNOWN_KEY = "roads_reason_unknown";
    public const string STAGING_UNREADABLE = "roads_reason_staging_unreadable";
    public const string STAGING_EMPTY = "roads_reason_staging_empty";
    public const string STAGING_UNWRITABLE = "roads_reason_staging_unwritable";
    public const string BAD_NAME = "roads_reason_bad_name";
    public const string NO_PLUGIN = "roads_reason_no_plugin";

    public InstallReason(string key, string subject) : this(key, subject, "") { }

    /// <summary>The form onError carries.</summary>
    public string ToMessage() => $"{Key}\n{Subject}\n{Detail}";

    /// <summary>A message in <see cref="ToMessage"/>'s form, or null.</summary>
    public static InstallReason? Parse(string? message)
    {
        var parts = (message ?? "").Split('\n');
        return parts.Length == 3 && ReasonKey().IsMatch(parts[0]) ? new InstallReason(parts[0], parts[1], parts[2]) : null;
    }

    /// <summary>
    /// What the user reads: the key's text in the selected language with the subject and detail filled in. A message
    /// in words, or a key the string table lacks, becomes the generic reason naming <paramref name="fileName"/>,
    /// the add-on being installed (the words themselves stay in the log).
    /// </summary>
    public static string TextFor(string? message, string fileName, Localization localization)
    {
        var reason = Parse(message);
        if (reason != null)
        {
            var text = localization.GetLocalizedString(Localization.TranslationsTable, reason.Key);
            if (text != reason.Key)
                return text.Replace("{0}", reason.Subject.Length > 0 ? reason.Subject : fileName, StringComparison.Ordinal)
                           .Replace("{1}", reason.Detail, StringComparison.Ordinal);
        }
        return localization.GetLocalizedString(Localization.TranslationsTable, UNKNOWN_KEY).Replace("{0}", fileName, StringComparison.Ordinal);
    }

    [GeneratedRegex("^[a-z0-9]+(_[a-z0-9]+)*_reason_[a-z0-9]+(_[a-z0-9]+)*$")]
    private static partial Regex ReasonKey();
}
