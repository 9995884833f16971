using System.ComponentModel;
using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>Opens a web address in the system's browser. Reports nothing back beyond whether it was handed over.</summary>
public interface IBrowser
{
    /// <summary>Hands an http or https address to the system's browser; anything else is refused with a warning.</summary>
    /// <returns>Whether the address was handed over.</returns>
    bool OpenUrl(string address);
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

    public OsBrowser(IProcessLauncher launcher, ILog log)
    {
        this.launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>The address as an absolute http or https address with a host, or null.</summary>
    public static Uri? AsWebAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    public bool OpenUrl(string address)
    {
        var uri = AsWebAddress(address);
        if (uri == null)
        {
            log.Warning($"Refused to open '{address}' in the browser: only http and https addresses are opened");
            return false;
        }
        var text = uri.AbsoluteUri;
        try
        {
            if (OperatingSystem.IsWindows()) launcher.Start(text, Array.Empty<string>(), shellOpen: true);
            else launcher.Start(OperatingSystem.IsMacOS() ? "open" : "xdg-open", new[] { text });
            log.Info($"Opened {text} in the browser");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Could not open {text} in the browser: {e.Message}");
            return false;
        }
    }
}
