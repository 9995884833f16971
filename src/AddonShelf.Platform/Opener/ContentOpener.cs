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
    public void Start(string fileName, IReadOnlyList<string> arguments, bool shellOpen = false)
    {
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

    public bool Open(string path)
    {
        var full = Path.GetFullPath(path);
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
