using System.Diagnostics;
using System.Runtime.InteropServices;

namespace AddonShelf.Desktop.Tests;

/// <summary>
/// Window tests share one X display, their own (<see cref="VirtualDisplay"/>: one pointer, one keyboard), so
/// they run one after another, and one probe window: Raylib's window is per process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection : ICollectionFixture<DisplayReport>, ICollectionFixture<ProbeFixture>
{
    public const string Name = "display";
}

/// <summary>The probe window shared by the display collection; it opens on first use.</summary>
public sealed class ProbeFixture : IDisposable
{
    public ProbeWindow Window { get; } = new();
    public void Dispose() => Window.Dispose();
}

/// <summary>The X display the window tests run on, and the tools that drive it (xdotool, ImageMagick's import).</summary>
public static class Display
{
    /// <summary>Bounds for waiting on the app's own output; generous, since software OpenGL on a busy machine is slow.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static string? SkipReason
    {
        get
        {
            if (VirtualDisplay.Problem is string problem) return problem;
            foreach (var tool in new[] { "xdotool", "import" })
                if (Run(tool, "-version").ExitCode == -1) return $"{tool} is not installed (.ci/run installs it)";
            return null;
        }
    }

    public static void SkipUnlessAvailable() => Skip.If(SkipReason != null, SkipReason);

    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return new Result(p.ExitCode, output, err.Result);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return new Result(-1, "", tool + " not found");
        }
    }

    public static string XDoTool(params string[] args)
    {
        var r = Run("xdotool", args);
        if (r.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {r.Error}");
        return r.Output;
    }

    /// <summary>Windows by exact title (and process, where given); newest last.</summary>
    public static IReadOnlyList<string> FindWindows(string title, int? pid = null)
    {
        var args = new List<string> { "search", "--all", "--onlyvisible" };
        if (pid != null) { args.Add("--pid"); args.Add(pid.Value.ToString()); }
        args.Add("--name"); args.Add("^" + title + "$");
        var r = Run("xdotool", args.ToArray());
        return r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>A click as a finger makes it: move, press, a pause longer than a frame, release.</summary>
    public static void Click(string windowId, float x, float y)
    {
        XDoTool("mousemove", "--window", windowId, ((int)MathF.Round(x)).ToString(), ((int)MathF.Round(y)).ToString());
        XDoTool("mousedown", "1");
        Thread.Sleep(120);
        XDoTool("mouseup", "1");
    }

    /// <summary>A finger's drag: press, move in even steps a frame or so apart, then a pause and the release.</summary>
    public static void Drag(string windowId, float x0, float y0, float x1, float y1, int steps = 12)
    {
        XDoTool("mousemove", "--window", windowId, ((int)MathF.Round(x0)).ToString(), ((int)MathF.Round(y0)).ToString());
        XDoTool("mousedown", "1");
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(30);
            float t = (float)i / steps;
            XDoTool("mousemove", "--window", windowId, ((int)MathF.Round(x0 + (x1 - x0) * t)).ToString(), ((int)MathF.Round(y0 + (y1 - y0) * t)).ToString());
        }
        Thread.Sleep(120);
        XDoTool("mouseup", "1");
    }

    public static void Key(string windowId, string key)
    {
        XDoTool("windowfocus", "--sync", windowId);
        XDoTool("key", "--window", windowId, key);
    }

    public static void Resize(string windowId, int width, int height) =>
        XDoTool("windowsize", windowId, width.ToString(), height.ToString());

    public static string ScreenshotDir
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("ADDONSHELF_SCREENSHOT_DIR") ?? Path.Combine(AppContext.BaseDirectory, "screens");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Takes a picture of the window's contents into the screenshot folder; returns the file.</summary>
    public static string Screenshot(string windowId, string name)
    {
        var file = Path.Combine(ScreenshotDir, name + ".png");
        var r = Run("import", "-window", windowId, file);
        if (r.ExitCode != 0) throw new InvalidOperationException($"import failed: {r.Error}");
        return file;
    }

    /// <summary>Asks the window to close the way its close button does: WM_DELETE_WINDOW through WM_PROTOCOLS.</summary>
    public static void RequestClose(string windowId) => X11.SendDeleteWindow(ulong.Parse(windowId));

    private static class X11
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] private static extern UIntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, UIntPtr window, int propagate, IntPtr mask, ref ClientMessage ev);
        [DllImport(Lib)] private static extern int XFlush(IntPtr display);

        // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout).
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        private struct ClientMessage
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(8)] public UIntPtr Serial;
            [FieldOffset(16)] public int SendEvent;
            [FieldOffset(24)] public IntPtr Display;
            [FieldOffset(32)] public UIntPtr Window;
            [FieldOffset(40)] public UIntPtr MessageType;
            [FieldOffset(48)] public int Format;
            [FieldOffset(56)] public UIntPtr L0;
            [FieldOffset(64)] public UIntPtr L1;
        }

        public static void SendDeleteWindow(ulong window)
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
            try
            {
                var ev = new ClientMessage
                {
                    Type = 33, // ClientMessage
                    Display = d,
                    Window = (UIntPtr)window,
                    MessageType = XInternAtom(d, "WM_PROTOCOLS", 0),
                    Format = 32,
                    L0 = XInternAtom(d, "WM_DELETE_WINDOW", 0),
                    L1 = UIntPtr.Zero,
                };
                XSendEvent(d, (UIntPtr)window, 0, IntPtr.Zero, ref ev);
                XFlush(d);
            }
            finally
            {
                XCloseDisplay(d);
            }
        }
    }

    /// <summary>Polls until the condition holds or the bound passes; the bound is for a hung app, not a timing rule.</summary>
    public static T WaitFor<T>(Func<T?> probe, string what, TimeSpan? bound = null) where T : class
    {
        var until = DateTime.UtcNow + (bound ?? Patience);
        while (true)
        {
            var v = probe();
            if (v != null) return v;
            if (DateTime.UtcNow > until) throw new TimeoutException("gave up waiting for " + what);
            Thread.Sleep(50);
        }
    }
}
