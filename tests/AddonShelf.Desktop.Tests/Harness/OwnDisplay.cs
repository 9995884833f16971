using System.Diagnostics;

namespace AddonShelf.Desktop.Tests;

/// <summary>
/// A virtual X display of a given size, started for one test (Xvfb), for what depends on the screen itself: the
/// size of the first window, the panels a window manager reserves. The tools run against it, not the shared display.
/// </summary>
public sealed class OwnDisplay : IDisposable
{
    private readonly Process server;

    private OwnDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY, ":N".</summary>
    public string Name { get; }

    public static string? SkipReason =>
        Display.SkipReason ?? (Display.Run("Xvfb", "-help").ExitCode == -1 ? "Xvfb is not installed (.ci/run installs it)" : null);

    public static OwnDisplay Start(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free display number and writes it to us once it takes connections; -noreset:
        // properties set by one client (a work area) outlive it.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(Display.Patience) || line.Result is not { } number || !int.TryParse(number, out _))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new OwnDisplay(p, ":" + number.Trim());
    }

    /// <summary>Runs an X tool against this display.</summary>
    public Display.Result Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Name;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return new Display.Result(p.ExitCode, output, err.Result);
    }

    /// <summary>Publishes a work area as a window manager does: the screen less its panels.</summary>
    public void SetWorkArea(int x, int y, int w, int h)
    {
        var r = Run("xprop", "-root", "-f", "_NET_WORKAREA", "32c", "-set", "_NET_WORKAREA", $"{x}, {y}, {w}, {h}");
        if (r.ExitCode != 0) throw new InvalidOperationException("xprop failed: " + r.Error);
    }

    /// <summary>The geometry of the app's window (found by title and process): position and size of its client area.</summary>
    public (int X, int Y, int W, int H) WindowGeometry(int pid)
    {
        var id = WindowId(pid);
        var shell = Run("xdotool", "getwindowgeometry", "--shell", id).Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1]));
        return (shell["X"], shell["Y"], shell["WIDTH"], shell["HEIGHT"]);
    }

    public string WindowId(int pid) => Display.WaitFor(() =>
        Run("xdotool", "search", "--all", "--onlyvisible", "--pid", pid.ToString(), "--name", "^AddonShelf$")
            .Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(), "the AddonShelf window on " + Name);

    public void Dispose()
    {
        try
        {
            if (!server.HasExited) { server.Kill(); server.WaitForExit(10_000); }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
