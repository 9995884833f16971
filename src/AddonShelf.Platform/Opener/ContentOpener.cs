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

/// <summary>Asks the OS to open a local file with the program registered for its type. Reports nothing back.</summary>
public interface IContentOpener
{
    void Open(string path);
}

public sealed class OsContentOpener : IContentOpener
{
    private readonly IProcessLauncher launcher;
    private readonly ILog log;

    public OsContentOpener(IProcessLauncher launcher, ILog log) { this.launcher = launcher; this.log = log; }

    /// <summary>The kinds of file the app hands to the game: add-ons, worlds and world templates. Anything else
    /// could be a program that the OS opener would run.</summary>
    public static readonly IReadOnlySet<string> OpenedExtensions =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".mcpack", ".mcaddon", ".mcworld", ".mctemplate" };

    public void Open(string path)
    {
        var full = Path.GetFullPath(path);
        if (!OpenedExtensions.Contains(Path.GetExtension(full)))
        {
            log.Error($"Refused to open {full}: only add-ons and worlds ({string.Join(", ", OpenedExtensions)}) are opened");
            return;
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
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Could not open {full}: {e.Message}");
        }
    }
}
