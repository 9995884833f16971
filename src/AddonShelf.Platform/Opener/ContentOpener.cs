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

    /// <summary>Starts <paramref name="fileName"/> as <see cref="Start"/> does (a program that cannot be started throws
    /// here, at once) and reports how it ended: its exit code, or null when it still runs after <paramref name="patience"/>.</summary>
    Task<int?> Run(string fileName, IReadOnlyList<string> arguments, TimeSpan patience);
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

    public Task<int?> Run(string fileName, IReadOnlyList<string> arguments, TimeSpan patience)
    {
        if (!Path.IsPathRooted(fileName) && Path.GetFileName(fileName) == fileName)
            fileName = locator.FindExecutable(fileName) ?? throw new Win32Exception(2, $"{fileName} was not found on PATH");
        var info = new ProcessStartInfo(fileName) { UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{fileName} did not start");
        return Watch(process, patience);
    }

    private static async Task<int?> Watch(Process process, TimeSpan patience)
    {
        using (process)
        using (var timeout = new CancellationTokenSource(patience))
        {
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                return process.ExitCode;
            }
            catch (OperationCanceledException)
            {
                // Still running: left to itself, not killed.
                return null;
            }
        }
    }
}

/// <summary>How a request to open something ended: handed over, or why not.</summary>
public sealed record OpenOutcome(bool Opened, string? Error)
{
    public static readonly OpenOutcome Done = new(true, null);
    public static OpenOutcome Failed(string error) => new(false, error);
}

/// <summary>Asks the OS to open a local file with the program registered for its type.</summary>
public interface IContentOpener
{
    /// <summary>Hands the file over; the task ends once the OS's opener has said whether it could open it.
    /// It never faults: a failure is an outcome.</summary>
    Task<OpenOutcome> Open(string path);
}

public sealed class OsContentOpener : IContentOpener
{
    /// <summary>How long the opener program may take to say it failed. One still running after that has started
    /// the program it found (some openers wait for it), so the file counts as handed over.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    private readonly IProcessLauncher launcher;
    private readonly ILog log;
    private readonly TimeSpan patience;

    public OsContentOpener(IProcessLauncher launcher, ILog log, TimeSpan? patience = null)
    {
        this.launcher = launcher;
        this.log = log;
        this.patience = patience ?? Patience;
    }

    /// <summary>The kinds of file the app hands to the game: add-ons, worlds and world templates. Anything else
    /// could be a program that the OS opener would run.</summary>
    public static readonly IReadOnlySet<string> OpenedExtensions =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".mcpack", ".mcaddon", ".mcworld", ".mctemplate" };

    public Task<OpenOutcome> Open(string path)
    {
        var full = Path.GetFullPath(path);
        if (!OpenedExtensions.Contains(Path.GetExtension(full)))
        {
            var refused = $"Refused to open {full}: only add-ons and worlds ({string.Join(", ", OpenedExtensions)}) are opened";
            log.Error(refused);
            return Task.FromResult(OpenOutcome.Failed(refused));
        }
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // ShellExecute on the file itself: no "cmd /c start", whose parsing a file name could steer. It fails
                // at once when no program is registered for the file's type.
                log.Info($"Opening {full} with the program registered for it");
                launcher.Start(full, Array.Empty<string>(), shellOpen: true);
                return Task.FromResult(OpenOutcome.Done);
            }
            var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            log.Info($"Opening {full} with {opener}");
            return OpenerOutcome.Of(launcher.Run(opener, new[] { full }, patience), opener, $"Could not open {full}", log);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            var error = $"Could not open {full}: {e.Message}";
            log.Error(error);
            return Task.FromResult(OpenOutcome.Failed(error));
        }
    }
}

/// <summary>What the exit of an opener program (xdg-open, open) says about the hand-over.</summary>
internal static class OpenerOutcome
{
    public static async Task<OpenOutcome> Of(Task<int?> run, string opener, string failure, ILog log)
    {
        int? code;
        try
        {
            code = await run.ConfigureAwait(false);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            var lost = $"{failure}: {e.Message}";
            log.Error(lost);
            return OpenOutcome.Failed(lost);
        }
        if (code is null or 0) return OpenOutcome.Done;
        var error = $"{failure}: {opener} ended with code {code}{Meaning(opener, code.Value)}";
        log.Error(error);
        return OpenOutcome.Failed(error);
    }

    // xdg-open's documented exit codes; macOS's open only says 1.
    private static string Meaning(string opener, int code) => opener == "xdg-open"
        ? code switch
        {
            1 => " (its arguments were refused)",
            2 => " (the file does not exist)",
            3 => " (a tool it needs is missing)",
            4 => " (no program could open it)",
            _ => "",
        }
        : "";
}
