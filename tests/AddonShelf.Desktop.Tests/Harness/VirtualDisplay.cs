using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace AddonShelf.Desktop.Tests;

/// <summary>
/// The window tests' own X server: an Xvfb of a fixed size, started once for the test process, so that the
/// tests see the same screen under any xvfb-run, any monitor and in CI. The test process and everything it
/// starts (the app, xdotool, import) use it through DISPLAY. Where Xvfb is missing the window tests are skipped,
/// and <see cref="Problem"/> says why.
/// </summary>
public static class VirtualDisplay
{
    public const int Width = 1280, Height = 2000;

    private static readonly Lazy<string?> problem = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? server;

    /// <summary>Null once the display runs; otherwise why there is none.</summary>
    public static string? Problem => problem.Value;

    public static string? Name { get; private set; }

    private static string? Start()
    {
        if (!OperatingSystem.IsLinux()) return "window tests drive an X display with xdotool; this is not Linux";
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
            return "Xvfb is not installed (apt-get install xvfb; .ci/run installs it), so there is no display of a known size for the window tests";
        // Xvfb picks a free display itself and writes its number once it takes connections (-displayfd). A small
        // shell keeps it on a leash: the server goes when this process goes, even when the test host crashes.
        const string Leash = "\"$1\" -displayfd 1 -screen 0 \"$3\" -nolisten tcp -noreset & x=$!; " +
                             "trap 'kill $x; exit 0' TERM; " +
                             "while kill -0 \"$2\" 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -noreset: a server that resets when its last client leaves refuses the next one for a moment.
        foreach (var a in new[] { "-c", Leash, "sh", xvfb, Environment.ProcessId.ToString(), $"{Width}x{Height}x24" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out int n))
        {
            p.Kill(entireProcessTree: true);
            return "Xvfb did not start";
        }
        server = p;
        Name = ":" + n;
        // The managed variable reaches the processes the tests start; the C one reaches Raylib and Xlib in this
        // process, which read DISPLAY with getenv.
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        if (setenv("DISPLAY", Name, 1) != 0) throw new InvalidOperationException("setenv DISPLAY failed");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return null;
    }

    public static void Stop()
    {
        var p = Interlocked.Exchange(ref server, null);
        if (p == null) return;
        try
        {
            // SIGTERM, so that Xvfb removes its lock and socket; a killed one leaves them behind.
            if (!p.HasExited) kill(p.Id, 15);
            if (!p.WaitForExit(5000)) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, tool);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}

/// <summary>Says once, in the test run's output, which display the window tests use or why they are skipped.</summary>
public sealed class DisplayReport
{
    public DisplayReport(IMessageSink sink)
    {
        var reason = Display.SkipReason;
        sink.OnMessage(new DiagnosticMessage(reason == null
            ? $"window tests run on their own Xvfb display {VirtualDisplay.Name} ({VirtualDisplay.Width}x{VirtualDisplay.Height})"
            : $"window tests are skipped: {reason}"));
    }
}
