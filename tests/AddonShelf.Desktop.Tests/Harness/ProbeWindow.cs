using System.Collections.Concurrent;
using AddonShelf.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace AddonShelf.Desktop.Tests;

/// <summary>
/// The window layer in this test process: a real DesktopWindow and WindowLoop on a thread of their own
/// (Raylib's window belongs to the thread that opened it), showing whatever draw list a test hands it.
/// A scene system records the input the loop delivers and runs test code on the window's thread.
/// </summary>
public sealed class ProbeWindow : IDisposable
{
    public const string Title = "RendererProbe";

    private readonly ConcurrentQueue<Action> work = new();
    private readonly ManualResetEventSlim opened = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), "addonshelf-probe-" + Guid.NewGuid().ToString("N")[..10]);
    private volatile Frame current = new(new DrawList(), Array.Empty<AutomationElement>());
    private Thread? thread;
    private WindowLoop? loop;
    private Exception? failure;
    private int generation;
    private string? windowId;

    private sealed record Frame(DrawList List, IReadOnlyList<AutomationElement> Elements);

    public MemoryLogSink LogLines { get; } = new();
    public ConcurrentQueue<PointerEvent> Pointer { get; } = new();
    public ConcurrentQueue<Key> Keys { get; } = new();
    public DesktopWindow? Window { get; private set; }
    /// <summary>What the work given to the window's opening saw: its thread, the screen's size and a measured text.</summary>
    public OpeningSight? Opening { get; private set; }
    public int WindowThreadId { get; private set; }

    public sealed record OpeningSight(int ThreadId, int Width, int Height, float Measured)
    {
        public const string Text = "Opening";
        public const float Size = 20;
    }
    public WindowLoop? Loop => loop;
    public bool IsRunning => thread is { IsAlive: true };
    public string AutomationPath => Path.Combine(root, "automation.json");

    public void EnsureStarted()
    {
        if (thread != null) return;
        Directory.CreateDirectory(root);
        thread = new Thread(Run) { IsBackground = true, Name = "probe window" };
        thread.Start();
        if (!opened.Wait(Display.Patience) || failure != null)
            throw new InvalidOperationException("the probe window did not open", failure);
    }

    private void Run()
    {
        try
        {
            var log = new Log(LogLines);
            var scene = new Scene(new RealClock(), log);
            scene.AddSystem(new Recorder(this));
            // As the app does: the scene starts beside the window opening; what that saw is kept for the tests.
            Window = DesktopWindow.Open(new WindowOptions { Title = Title, AutomationPath = AutomationPath, FrameRate = 60, RefreshSeconds = 3600 }, log,
                whileOpening: w =>
                {
                    Opening = new OpeningSight(Environment.CurrentManagedThreadId, w.Screen.Width, w.Screen.Height,
                        w.TextMeasurer.MeasureWidth(OpeningSight.Text, OpeningSight.Size));
                    scene.Start();
                });
            Window.WhileOpening.GetAwaiter().GetResult();
            scene.RunOnCurrentThread();
            WindowThreadId = Environment.CurrentManagedThreadId;
            loop = new WindowLoop(Window, scene, new WindowContent(() => current.List, () => current.Elements, () => "Probe"));
            opened.Set();
            loop.Run();
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            opened.Set();
            Window?.Dispose();
        }
    }

    /// <summary>Shows the list and waits until the window has drawn it (the automation file names this generation).</summary>
    public void Show(DrawList list)
    {
        EnsureStarted();
        var tag = "Probe/frame" + Interlocked.Increment(ref generation);
        current = new Frame(list, new[] { new AutomationElement(tag, "Frame", null, new RectF(0, 0, 1, 1), false) });
        Display.WaitFor(() => AutomationSnapshot.TryRead(AutomationPath)?.Find(tag) != null ? this : null, "the probe to draw " + tag);
    }

    /// <summary>Runs code on the window's thread, at the input phase of its next frame.</summary>
    public T Invoke<T>(Func<DesktopWindow, T> body)
    {
        EnsureStarted();
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        work.Enqueue(() =>
        {
            try { result = body(Window!); }
            catch (Exception e) { error = e; }
            done.Set();
        });
        if (!done.Wait(Display.Patience)) throw new TimeoutException("the probe window did not run the call");
        if (error != null) throw new InvalidOperationException("the call failed on the window thread", error);
        return result;
    }

    public string WindowId => windowId ??= Display.WaitFor(() => Display.FindWindows(Title).LastOrDefault(), "the probe window");

    /// <summary>A screenshot of the window, decoded: the colour at a pixel.</summary>
    public Shot Screenshot(string name) => new(Display.Screenshot(WindowId, name));

    public void Dispose()
    {
        loop?.RequestClose();
        thread?.Join(Display.Patience);
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private sealed class Recorder : ISceneSystem
    {
        private readonly ProbeWindow probe;
        private readonly InputFrame frame = new();
        public Recorder(ProbeWindow probe) => this.probe = probe;

        public void ProcessInput(Scene scene)
        {
            while (probe.work.TryDequeue(out var a)) a();
            probe.Window!.Input.Poll(frame);
            foreach (var e in frame.PointerEvents) probe.Pointer.Enqueue(e);
            foreach (var k in frame.KeysPressed) probe.Keys.Enqueue(k);
        }

        public void Layout(Scene scene) { }
        public void Draw(Scene scene) { }
    }
}

/// <summary>A decoded screenshot (read with Raylib's image loader, which needs no window).</summary>
public sealed class Shot : IDisposable
{
    private readonly Image image;
    public Shot(string file)
    {
        File = file;
        image = Raylib.LoadImage(file);
        if (image.Width == 0) throw new InvalidOperationException("cannot read " + file);
        Width = image.Width;
        Height = image.Height;
    }

    public string File { get; }
    public int Width { get; }
    public int Height { get; }

    public Rgba this[int x, int y]
    {
        get
        {
            var c = Raylib.GetImageColor(image, x, y);
            return new Rgba(c.R, c.G, c.B, 255);
        }
    }

    public void Dispose() => Raylib.UnloadImage(image);

    /// <summary>How many pixels differ clearly between two screenshots of the same size.</summary>
    public int CountDifferent(Shot other, int tolerance = 24)
    {
        int n = 0;
        for (int y = 0; y < Math.Min(Height, other.Height); y++)
            for (int x = 0; x < Math.Min(Width, other.Width); x++)
            {
                Rgba a = this[x, y], b = other[x, y];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > tolerance) n++;
            }
        return n;
    }

    /// <summary>How many pixels of the box differ clearly from the colour.</summary>
    public int CountDifferent(RectF box, Rgba from, int tolerance = 60)
    {
        int n = 0;
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
            for (int x = (int)box.X; x < (int)box.Right; x++)
            {
                var c = this[x, y];
                if (Math.Abs(c.R - from.R) + Math.Abs(c.G - from.G) + Math.Abs(c.B - from.B) > tolerance) n++;
            }
        return n;
    }
}
