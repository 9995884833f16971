using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.Desktop;

/// <summary>The help screen's way to <see cref="DesktopEntry"/>: the same entry --install-desktop-entry writes.</summary>
public sealed class DesktopMenuEntry : IDesktopIntegration
{
    private readonly Lazy<DesktopEntryTarget> target;
    private readonly ILog log;

    public DesktopMenuEntry(Func<DesktopEntryTarget> target, ILog log)
    {
        // Finding the folders, tools and texts waits until the help screen asks, not at start-up.
        this.target = new Lazy<DesktopEntryTarget>(target);
        this.log = log;
    }

    /// <summary>The entry for this process on a Linux desktop; null elsewhere, where the README says what to do.
    /// The app's string table is handed in: reading it again cost the help screen 13 ms of start-up.</summary>
    public static DesktopMenuEntry? ForThisProcess(ILog log, Localization texts) =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? new DesktopMenuEntry(() => DesktopEntry.ForThisProcess(texts), log) : null;

    public bool IsInstalled => File.Exists(DesktopEntry.DesktopFilePath(target.Value));

    public string? Install()
    {
        try
        {
            DesktopEntry.Install(target.Value, log);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Error($"The desktop entry could not be written: {e.Message}");
            return e.Message;
        }
    }
}
