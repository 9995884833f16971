using AddonShelf.Engine;

namespace AddonShelf.Desktop;

/// <summary>Command-line options: <c>--page NAME</c> opens a screen right after start-up (screenshots, checks);
/// <c>--gallery</c> shows every widget of the engine instead of the app; <c>--install-desktop-entry</c> and
/// <c>--remove-desktop-entry</c> register the app with the desktop (or undo it) and end; any other word is a
/// file to open (an add-on, a world or a template), as a file manager passes it. After <c>--</c> every word
/// is a file.</summary>
public sealed record StartOptions(string? StartPage, bool Gallery)
{
    public IReadOnlyList<string> Files { get; init; } = Array.Empty<string>();
    public DesktopEntryAction DesktopEntry { get; init; }

    public static StartOptions Parse(IReadOnlyList<string> args, ILog log)
    {
        string? page = null;
        bool gallery = false, filesOnly = false;
        var files = new List<string>();
        var entry = DesktopEntryAction.None;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (filesOnly || !a.StartsWith("--", StringComparison.Ordinal)) { if (a.Length > 0) files.Add(a); }
            else if (a == "--") filesOnly = true;
            else if (a == "--page" && i + 1 < args.Count) page = args[++i];
            else if (a == "--gallery") gallery = true;
            else if (a == "--install-desktop-entry") entry = DesktopEntryAction.Install;
            else if (a == "--remove-desktop-entry") entry = DesktopEntryAction.Remove;
            else log.Warning($"Unknown option {a}; it is ignored");
        }
        return new StartOptions(page, gallery) { Files = files, DesktopEntry = entry };
    }
}
