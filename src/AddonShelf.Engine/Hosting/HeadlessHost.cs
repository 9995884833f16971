namespace AddonShelf.Engine;

/// <summary>
/// The engine without a window, for tests and measurements: a scene on a manual clock with a memory log, the UI
/// system on a fake screen, scripted input and a recording audio player. Build the scene's objects, call
/// <see cref="Start"/>, then drive it with taps, drags, keys and exact clock steps.
/// Taps and key presses run frames without moving the clock; <see cref="Advance"/> moves it exactly.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int width = 450, int height = 800, ITextMeasurer? measurer = null)
    {
        Clock = new ManualClock();
        LogSink = new MemoryLogSink();
        Log = new Log(LogSink);
        Scene = new Scene(Clock, Log);
        Screen = new FakeScreen(width, height);
        Input = new ScriptedInput();
        Audio = new RecordingAudioPlayer();
        Ui = new UiSystem(Screen, measurer ?? new FixedAdvanceMeasurer(), Input, Audio).Attach(Scene);
    }

    public Scene Scene { get; }
    public ManualClock Clock { get; }
    public MemoryLogSink LogSink { get; }
    public Log Log { get; }
    public UiSystem Ui { get; }
    public ScriptedInput Input { get; }
    public FakeScreen Screen { get; }
    public RecordingAudioPlayer Audio { get; }

    /// <summary>The draw list of the last frame.</summary>
    public DrawList LastDrawList => Ui.DrawList;

    /// <summary>A root object with a canvas (and its rectangle), to build a UI under.</summary>
    public SceneObject CreateCanvas(string name = "Canvas")
    {
        var root = Scene.CreateRoot(name);
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>();
        return root;
    }

    /// <summary>Starts the scene and runs its first frame.</summary>
    public void Start()
    {
        Scene.Start();
        Frame();
    }

    /// <summary>Runs one frame without moving the clock.</summary>
    public void Frame() => Scene.Tick();

    /// <summary>Moves the clock by exactly <paramref name="seconds"/>, then runs one frame.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(seconds);
        Frame();
    }

    /// <summary>Runs <paramref name="n"/> frames, moving the clock by <paramref name="dt"/> seconds before each.</summary>
    public void StepFrames(int n, double dt = 0)
    {
        for (int i = 0; i < n; i++)
        {
            if (dt > 0) Clock.Advance(dt);
            Frame();
        }
    }

    /// <summary>Presses in one frame and releases in the next, at the centre of the object's visible rectangle.
    /// Fails if the object is missing, was not drawn, or that point would reach something else.</summary>
    public void Tap(string path)
    {
        var (x, y) = CentreOf(path);
        var hit = Ui.HitTest(x, y);
        var obj = Scene.Find(path)!;
        if (hit == null || !IsSelfOrAncestor(obj, hit))
            throw new InvalidOperationException(
                $"Tap '{path}': the point ({x:0.#}, {y:0.#}) reaches {(hit == null ? "nothing" : $"'{hit.Path}'")} instead");
        TapAt(x, y);
    }

    /// <summary>Presses in one frame and releases in the next, at a window point.</summary>
    public void TapAt(float x, float y)
    {
        Input.Press(x, y);
        Frame();
        Input.Release(x, y);
        Frame();
    }

    /// <summary>Moves the pointer there (hover) and runs a frame.</summary>
    public void HoverAt(float x, float y)
    {
        Input.MoveTo(x, y);
        Frame();
    }

    /// <summary>Presses at the centre of the object, moves by (dx, dy) window pixels in equal steps over
    /// <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each, then releases in one more frame.</summary>
    public void Drag(string path, float dx, float dy, int frames = 10, double frameSeconds = 1.0 / 60)
    {
        var (x, y) = CentreOf(path);
        DragAt(x, y, dx, dy, frames, frameSeconds);
    }

    public void DragAt(float x, float y, float dx, float dy, int frames = 10, double frameSeconds = 1.0 / 60)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "a drag takes at least one frame");
        Input.Press(x, y);
        Frame();
        for (int i = 1; i <= frames; i++)
        {
            Input.MoveTo(x + dx * i / frames, y + dy * i / frames);
            Advance(frameSeconds);
        }
        Input.Release(x + dx, y + dy);
        Frame();
    }

    /// <summary>Turns the wheel over the object's centre for one frame (positive scrolls towards the start).</summary>
    public void Wheel(string path, float amount)
    {
        var (x, y) = CentreOf(path);
        Input.MoveTo(x, y);
        Input.Wheel(amount);
        Frame();
    }

    /// <summary>Presses the back key (Escape) for one frame.</summary>
    public void PressBack() => PressKey(Key.Escape);

    /// <summary>Presses a key (with Shift when asked) for one frame.</summary>
    public void PressKey(Key key, bool withShift = false)
    {
        Input.PressKey(key, withShift);
        Frame();
    }

    public List<AutomationElement> Elements() => Ui.Elements();

    public AutomationElement? Element(string path) => Ui.Elements().FirstOrDefault(e => e.Path == path);

    /// <summary>The centre of the object's visible rectangle in the last frame, in window pixels.</summary>
    public (float X, float Y) CentreOf(string path)
    {
        var obj = Scene.Find(path) ?? throw new InvalidOperationException($"'{path}' does not exist");
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is not active");
        if (!Ui.TryGetVisibleRect(obj, out var r))
            throw new InvalidOperationException($"'{path}' was not drawn in the last frame (run a frame after changing the scene)");
        return (r.X + r.W / 2, r.Y + r.H / 2);
    }

    private static bool IsSelfOrAncestor(SceneObject a, SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (ReferenceEquals(p, a)) return true;
        return false;
    }
}
