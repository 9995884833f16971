using System.ComponentModel;
using System.Diagnostics;
using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>Starts a program with an argument list. The seam that tests replace.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts <paramref name="fileName"/> with <paramref name="arguments"/>, each passed as one argument, never
    /// through a shell. With <paramref name="shellOpen"/> the OS opens <paramref name="fileName"/> as a document instead.</summary>
    void Start(string fileName, IReadOnlyList<string> arguments, bool shellOpen = false);
}

public sealed class ProcessLauncher : IProcessLauncher
{
    private readonly AppLocator locator;

    public ProcessLauncher(AppLocator? locator = null) => this.locator = locator ?? new AppLocator();

    /// <exception cref="Win32Exception">A bare program name that no absolute PATH folder holds.</exception>
    public void Start(string fileName, IReadOnlyList<string> arguments, bool shellOpen = false)
    {
        // A bare name is looked up here, in PATH's absolute folders only: Process.Start would look in the
        // working folder first.
        if (!shellOpen && !Path.IsPathRooted(fileName) && Path.GetFileName(fileName) == fileName)
            fileName = locator.FindExecutable(fileName) ?? throw new Win32Exception(2, $"{fileName} was not found on PATH");
        var info = new ProcessStartInfo(fileName) { UseShellExecute = shellOpen };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var _ = Process.Start(info);
    }
}

/// <summary>Asks the OS to open a local file (or folder) with the program registered for its type. What the program
/// then does is not reported; whether the OS's opener could be started at all is.</summary>
public interface IContentOpener
{
    /// <summary>False when the opener could not be started (logged as an error), so nothing was opened.</summary>
    bool Open(string path);
}

public sealed class OsContentOpener : IContentOpener
{
    private readonly IProcessLauncher launcher;
    private readonly ILog log;

    public OsContentOpener(IProcessLauncher launcher, ILog log) { this.launcher = launcher; this.log = log; }

    /// <summary>The kinds of file the app hands to the game: add-ons, worlds and world templates. Anything else
    /// could be a program that the OS opener would run. Folders are opened too (a folder is shown, never run).</summary>
    public static readonly IReadOnlySet<string> OpenedExtensions =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".mcpack", ".mcaddon", ".mcworld", ".mctemplate" };

    public bool Open(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full) && !OpenedExtensions.Contains(Path.GetExtension(full)))
        {
            log.Error($"Refused to open {full}: only folders, add-ons and worlds ({string.Join(", ", OpenedExtensions)}) are opened");
            return false;
        }
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // ShellExecute on the file itself: no "cmd /c start", whose parsing a file name could steer.
                log.Info($"Opening {full} with the program registered for it");
                launcher.Start(full, Array.Empty<string>(), shellOpen: true);
            }
            else
            {
                var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
                log.Info($"Opening {full} with {opener}");
                launcher.Start(opener, new[] { full });
            }
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Could not open {full}: {e.Message}");
            return false;
        }
    }
}
