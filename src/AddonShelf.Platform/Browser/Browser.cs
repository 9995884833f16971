using System.ComponentModel;
using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>Opens a web address in the system's browser.</summary>
public interface IBrowser
{
    /// <summary>Hands an http or https address to the system's browser; anything else is refused with a warning. The
    /// task ends once the OS's opener has said whether a browser took the address; it never faults.</summary>
    Task<OpenOutcome> OpenUrl(string address);
}

/// <summary>
/// The browser on the desktop: the OS opener (<c>xdg-open</c>, <c>open</c>, or ShellExecute on Windows), started with
/// the address as its one argument, never through a shell. Only http and https addresses are opened: a text link or a
/// setting could otherwise name a local file or a program's own scheme.
/// </summary>
public sealed class OsBrowser : IBrowser
{
    private readonly IProcessLauncher launcher;
    private readonly ILog log;
    private readonly TimeSpan patience;

    public OsBrowser(IProcessLauncher launcher, ILog log, TimeSpan? patience = null)
    {
        this.launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.patience = patience ?? OsContentOpener.Patience;
    }

    /// <summary>The address as an absolute http or https address with a host, or null.</summary>
    public static Uri? AsWebAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    public Task<OpenOutcome> OpenUrl(string address)
    {
        var uri = AsWebAddress(address);
        if (uri == null)
        {
            var refused = $"Refused to open '{address}' in the browser: only http and https addresses are opened";
            log.Warning(refused);
            return Task.FromResult(OpenOutcome.Failed(refused));
        }
        var text = uri.AbsoluteUri;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                launcher.Start(text, Array.Empty<string>(), shellOpen: true);
                log.Info($"Opened {text} in the browser");
                return Task.FromResult(OpenOutcome.Done);
            }
            var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            log.Info($"Opening {text} in the browser");
            return OpenerOutcome.Of(launcher.Run(opener, new[] { text }, patience), opener, $"Could not open {text} in the browser", log);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            var error = $"Could not open {text} in the browser: {e.Message}";
            log.Error(error);
            return Task.FromResult(OpenOutcome.Failed(error));
        }
    }
}
