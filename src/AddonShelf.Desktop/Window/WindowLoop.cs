using System.Diagnostics;
using AddonShelf.Desktop.Automation;
using AddonShelf.Engine;
using Raylib_cs;

namespace AddonShelf.Desktop.Window;

/// <summary>
/// The window's main loop. Every frame slot (the display's rate): input, one scene frame, and a redraw only
/// when the draw list or the window size changed. An unchanged frame is not drawn or swapped and the loop
/// sleeps until the next slot, so an idle window costs little. The close button ends the loop; Escape never does.
/// </summary>
public sealed class WindowLoop
{
    private readonly DesktopWindow window;
    private readonly Scene scene;
    private readonly WindowContent content;
    private readonly AutomationFile? automation;
    private readonly DrawList lastDrawn = new();
    private volatile bool closeRequested;

    public WindowLoop(DesktopWindow window, Scene scene, WindowContent content)
    {
        this.window = window;
        this.scene = scene;
        this.content = content;
        if (window.Options.AutomationPath != null) automation = new AutomationFile(window.Options.AutomationPath, window.Log);
    }

    public long FramesRun { get; private set; }
    public long FramesDrawn { get; private set; }
    public AutomationFile? Automation => automation;

    /// <summary>Asks the loop to end after the current frame, as the close button does (safe from any thread).</summary>
    public void RequestClose() => closeRequested = true;

    public void Run()
    {
        if (!scene.IsStarted) scene.Start();
        var clock = new RealClock();
        var pacer = new FramePacer(window.Options.FrameRate ?? window.RefreshRate);
        bool polled = true, drawnOnce = false, focused = Raylib.IsWindowFocused();
        int lastW = -1, lastH = -1;
        long lastDrawTicks = 0;
        long? exitAfter = window.Options.ExitAfterFrames;
        long refreshTicks = Ticks.FromSeconds(window.Options.RefreshSeconds);

        while (!closeRequested)
        {
            // One input poll per frame: EndDrawing polls when a frame was drawn, otherwise we do.
            if (!polled) Raylib.PollInputEvents();
            polled = false;
            if (Raylib.WindowShouldClose()) break;

            scene.Tick();
            FramesRun++;

            var list = content.DrawList();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            bool nowFocused = Raylib.IsWindowFocused();
            bool changed = !drawnOnce || w != lastW || h != lastH || !list.SameAs(lastDrawn);
            bool refresh = nowFocused != focused || clock.NowTicks - lastDrawTicks >= refreshTicks;
            focused = nowFocused;

            if ((changed || refresh) && !Raylib.IsWindowMinimized())
            {
                window.Renderer.RenderFrame(list);
                polled = true;
                FramesDrawn++;
                lastDrawTicks = clock.NowTicks;
                if (!drawnOnce)
                {
                    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    window.Log.Info($"First frame drawn after {since.TotalMilliseconds:0} ms");
                }
                drawnOnce = true;
                lastW = w;
                lastH = h;
                if (changed)
                {
                    Remember(list);
                    automation?.Write(scene.Time.FrameCount, content.ActivePage(), content.Elements());
                }
            }

            if (exitAfter is { } n && FramesRun >= n) break;

            long delay = pacer.DelayTicks(clock.NowTicks);
            if (delay > 0) Thread.Sleep(TimeSpan.FromTicks(delay));
        }
    }

    private void Remember(DrawList list)
    {
        lastDrawn.Clear();
        lastDrawn.Background = list.Background;
        foreach (var c in list.Commands) lastDrawn.Add(c);
    }
}
