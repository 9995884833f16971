using AddonShelf.Desktop.Audio;
using AddonShelf.Desktop.Input;
using AddonShelf.Desktop.Rendering;
using AddonShelf.Engine;
using Raylib_cs;

namespace AddonShelf.Desktop.Window;

/// <summary>
/// The Raylib window and what hangs off it: font, renderer, text measurer, input, screen and audio.
/// Raylib keeps one window per process, bound to the thread that opened it; everything here runs on that thread.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private bool disposed;

    private DesktopWindow(WindowOptions options, ILog log, FontConfig? fontConfig)
    {
        Options = options;
        Log = log;
        // Finding the fonts runs fontconfig's tools and reads the files; that overlaps with opening the window.
        var config = fontConfig ?? new FontConfig();
        var fonts = Task.Run(() =>
        {
            var library = new FontLibrary(log, config, config.FindMain());
            library.Preload();
            return library;
        });
        RaylibLog.RouteTo(log);
        // The audio device is Raylib's too but not bound to the window or its thread: probing the sound system
        // overlaps with opening the window as well.
        var audio = Task.Run(() => new RaylibAudioPlayer(log));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            audio.GetAwaiter().GetResult().Dispose();
            throw new InvalidOperationException("The window could not be opened: no display (is DISPLAY set?)");
        }
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        SetIcon(AddonShelf.App.AppIcon.Picture);
        // Escape is the app's back key; only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself (and skips unchanged frames), so Raylib must not wait in EndDrawing.
        Raylib.SetTargetFPS(0);

        Fonts = fonts.GetAwaiter().GetResult();
        Renderer = new RaylibRenderer(Fonts, log);
        TextMeasurer = new RaylibTextMeasurer(Fonts, RaylibTextMeasurer.CanvasScale);
        Input = new RaylibInput();
        Screen = RaylibScreen.FromEnvironment(log);
        Audio = audio.GetAwaiter().GetResult();
    }

    /// <summary>Gives the window our own picture; the window system copies the pixels.</summary>
    private static unsafe void SetIcon(Texture icon)
    {
        if (icon.Pixels == null) return;
        fixed (byte* p = icon.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    public static DesktopWindow Open(WindowOptions options, ILog log, FontConfig? fontConfig = null) => new(options, log, fontConfig);

    public WindowOptions Options { get; }
    public ILog Log { get; }
    public FontLibrary Fonts { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibTextMeasurer TextMeasurer { get; }
    public RaylibInput Input { get; }
    public RaylibScreen Screen { get; }
    public RaylibAudioPlayer Audio { get; }

    /// <summary>The display's refresh rate, 60 where it reports none (a virtual display reports 0).</summary>
    public double RefreshRate
    {
        get
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return hz is >= 20 and <= 500 ? hz : 60;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Audio.Dispose();
        Renderer.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
