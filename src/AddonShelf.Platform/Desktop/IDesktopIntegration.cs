namespace AddonShelf.Platform;

/// <summary>The desktop's menu entry and file types for the app, as the help screen offers them; the host that
/// can write them binds one (Linux desktops), others bind none.</summary>
public interface IDesktopIntegration
{
    /// <summary>Whether the entry is there now.</summary>
    bool IsInstalled { get; }

    /// <summary>Writes the entry, its file types and icon and registers them; null when done, else why not (for the
    /// user, in English: the reason comes from the file system).</summary>
    string? Install();
}
