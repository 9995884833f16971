using System.Runtime.InteropServices;
using AddonShelf.App;
using AddonShelf.Desktop;
using AddonShelf.Desktop.Gallery;
using AddonShelf.Desktop.Window;
using AddonShelf.Engine;
using AddonShelf.Platform;

// The executable: opens the window, builds the app's scene on it and runs the loop until the window is closed.
// Opening the window is most of start-up and needs neither the log's console and file nor the scene, so this
// thread opens it first while workers set up the log and compose the scene; lines logged meanwhile are held
// and come out in order once the log is there.
var log = new HeldLog();
var folders = Task.Run(() => new AppFolders());
var logging = folders.ContinueWith(f =>
{
    var platformLog = new PlatformLog(f.GetAwaiter().GetResult());
    log.Release(platformLog.Log);
    return platformLog;
}, TaskScheduler.Default);
var options = StartOptions.Parse(args, log);
// The window opens where it was last closed; the config folder says where that was.
var windowOptions = WindowOptions.FromEnvironment(log) with
{
    PlacementFile = Path.Combine(folders.GetAwaiter().GetResult().ConfigPath, WindowPlacementFile.FileName),
};

// Composing the scene (settings, string tables, catalog, objects) touches no Raylib, so it runs on a worker while
// the window opens; the UI system is attached and the scene started on this thread, the one that owns the window.
var composing = folders.ContinueWith(
    f => Composition.Build(new Scene(new RealClock(), log), f.GetAwaiter().GetResult(), log, options, windowOptions),
    TaskScheduler.Default);

DesktopWindow window;
try
{
    window = DesktopWindow.Open(windowOptions, log);
}
catch (InvalidOperationException e)
{
    log.Error(e.Message);
    composing.GetAwaiter().GetResult().Dispose();
    logging.GetAwaiter().GetResult().Dispose();
    return 1;
}

using (logging.GetAwaiter().GetResult())
using (window)
using (var composed = composing.GetAwaiter().GetResult())
{
    var scene = composed.Scene;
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

    private Composition(Scene scene, IDisposable settings, IDisposable adMob, DesktopGamePlugin game, IEnumerable<int> codePoints)
    {
        Scene = scene;
        this.settings = settings;
        this.adMob = adMob;
        Game = game;
        CodePoints = codePoints;
    }

    public Scene Scene { get; }
    public DesktopGamePlugin Game { get; }
    /// <summary>Every code point of the string table, in all locales, so the fonts have them from the first frame.</summary>
    public IEnumerable<int> CodePoints { get; }

    public static Composition Build(Scene scene, AppFolders folders, ILog log, StartOptions options, WindowOptions windowOptions)
    {
        if (folders.HomeNote is { } homeNote) log.Warning(homeNote);
        // Found out before the settings are read, so the screen that says so does not wait for the disk.
        if (folders.ConfigProblem is { } problem)
            log.Warning($"The config folder {folders.ConfigPath} cannot be written ({problem}); choices made now last only until the app closes");
        // The loaders read files and touch no scene, so they run side by side; each one's lines are held until
        // those of the loaders before it are out, so the log reads as if they had run one after another.
        var settingsLog = new HeldLog();
        var settingsTask = Task.Run(() => new JsonSettingsStore(folders.ConfigPath, settingsLog));
        var localizationLog = new HeldLog();
        var localizationTask = Task.Run(() => Localization.FromAssets(folders, localizationLog));
        var pluginLog = new HeldLog();
        var pluginHost = new PluginHost(new DesktopActivity(windowOptions.Title));
        var gameTask = Task.Run(() =>
        {
            var plugin = new DesktopGamePlugin(GameFolder.Resolve(), pluginLog);
            pluginHost.Register(plugin.Binding());
            return plugin;
        });
        var testAdsLog = new HeldLog();
        var testAdsTask = Task.Run(() => TestAdsConfig.Load(folders, testAdsLog));
        var contentLog = new HeldLog();
        var contentTask = options.Gallery ? null : Task.Run(() => AppContent.Load(folders, contentLog));

        var settings = settingsTask.GetAwaiter().GetResult();
        settingsLog.Release(log);
        var localization = localizationTask.GetAwaiter().GetResult();
        localizationLog.Release(log);
        var game = gameTask.GetAwaiter().GetResult();
        pluginLog.Release(log);
        var testAds = testAdsTask.GetAwaiter().GetResult();
        testAdsLog.Release(log);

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
        if (contentTask == null)
        {
            WidgetGallery.Build(scene, link => log.Info($"Gallery link: {link}"));
        }
        else
        {
            var content = contentTask.GetAwaiter().GetResult();
            contentLog.Release(log);
            AppHost.Compose(scene, services, content);
            if (options.StartPage != null) PageTour.ShowAfterStart(scene, options.StartPage);
        }
        scene.Prepare();
        return new Composition(scene, settings, adMob, game, localization.CollectCodePoints());
    }

    public void Dispose()
    {
        adMob.Dispose();
        settings.Dispose();
    }
}
