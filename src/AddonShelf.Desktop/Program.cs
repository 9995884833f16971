using System.Runtime.InteropServices;
using AddonShelf.App;
using AddonShelf.Desktop;
using AddonShelf.Desktop.Gallery;
using AddonShelf.Desktop.Window;
using AddonShelf.Engine;
using AddonShelf.Platform;

// The executable: opens the window, builds the app's scene on it and runs the loop until the window is closed.
var folders = new AppFolders();
using var platformLog = new PlatformLog(folders);
var log = platformLog.Log;
var options = StartOptions.Parse(args, log);
var windowOptions = WindowOptions.FromEnvironment(log);

// Composing the scene (settings, string tables, catalog, objects) touches no Raylib, so it runs on a worker while
// the window opens; the UI system is attached and the scene started on this thread, the one that owns the window.
var scene = new Scene(new RealClock(), log);
var composing = Task.Run(() => Composition.Build(scene, folders, log, options, windowOptions));

DesktopWindow window;
try
{
    window = DesktopWindow.Open(windowOptions, log);
}
catch (InvalidOperationException e)
{
    log.Error(e.Message);
    composing.GetAwaiter().GetResult().Dispose();
    return 1;
}

using (window)
using (var composed = composing.GetAwaiter().GetResult())
{
    var ui = new UiSystem(window.Screen, window.TextMeasurer, window.Input, window.Audio).Attach(scene);
    window.Fonts.AddCodePoints(composed.CodePoints);

    var loop = new WindowLoop(window, scene, new WindowContent(
        () => ui.DrawList, ui.Elements, () => UIPageController.ActiveNow?.SceneObject.Name));
    // A terminal's Ctrl+C or a session's SIGTERM ends the loop like the close button, so quitting runs its course.
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; loop.RequestClose(); });
    using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; loop.RequestClose(); });
    loop.Run();
    composed.Game.WaitIdle(TimeSpan.FromSeconds(10));
}
return 0;

/// <summary>The services and the scene's objects, made before the window is there.</summary>
sealed class Composition : IDisposable
{
    private readonly IDisposable settings, adMob;

    private Composition(IDisposable settings, IDisposable adMob, DesktopGamePlugin game, IEnumerable<int> codePoints)
    {
        this.settings = settings;
        this.adMob = adMob;
        Game = game;
        CodePoints = codePoints;
    }

    public DesktopGamePlugin Game { get; }
    /// <summary>Every code point of the string table, in all locales, so the fonts have them from the first frame.</summary>
    public IEnumerable<int> CodePoints { get; }

    public static Composition Build(Scene scene, AppFolders folders, ILog log, StartOptions options, WindowOptions windowOptions)
    {
        var settings = new JsonSettingsStore(folders.ConfigPath, log);
        var localization = Localization.FromAssets(folders, log);
        var pluginHost = new PluginHost(new DesktopActivity(windowOptions.Title));
        var game = new DesktopGamePlugin(GameFolder.Resolve(), log);
        pluginHost.Register(game.Binding());
        var testAds = TestAdsConfig.Load(folders, log);
        var adMob = new AdMobSimulator(scene, testAds.AdMob);
        var services = new AppServices
        {
            Log = log,
            Folders = folders,
            Settings = settings,
            Localization = localization,
            PluginHost = pluginHost,
            ContentOpener = new OsContentOpener(new ProcessLauncher(), log),
            Requests = new RequestClient(),
            StoreReview = new SimulatedStoreReview(scene, StoreReviewOptions.FromEnvironment(log), localization),
            Browser = new OsBrowser(new ProcessLauncher(), log),
            Links = AppLinks.Load(folders.ConfigPath, log),
            AdMob = adMob,
            Vanta = new VantaSimulator(scene, testAds.Vanta),
        };
        if (options.Gallery)
        {
            WidgetGallery.Build(scene, link => log.Info($"Gallery link: {link}"));
        }
        else
        {
            AppHost.Compose(scene, services);
            if (options.StartPage != null) PageTour.ShowAfterStart(scene, options.StartPage);
        }
        return new Composition(settings, adMob, game, localization.CollectCodePoints());
    }

    public void Dispose()
    {
        adMob.Dispose();
        settings.Dispose();
    }
}
