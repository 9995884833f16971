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

DesktopWindow window;
try
{
    window = DesktopWindow.Open(windowOptions, log);
}
catch (InvalidOperationException e)
{
    log.Error(e.Message);
    return 1;
}

using (window)
{
    var scene = new Scene(new RealClock(), log);
    var ui = new UiSystem(window.Screen, window.TextMeasurer, window.Input, window.Audio).Attach(scene);
    using var settings = new JsonSettingsStore(folders.ConfigPath, log);
    var localization = Localization.FromAssets(folders, log);
    window.Fonts.AddCodePoints(localization.CollectCodePoints());

    var pluginHost = new PluginHost(new DesktopActivity(windowOptions.Title));
    var game = new DesktopGamePlugin(GameFolder.Resolve(), log);
    pluginHost.Register(game.Binding());
    var testAds = TestAdsConfig.Load(folders, log);
    using var adMob = new AdMobSimulator(scene, testAds.AdMob);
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

    var loop = new WindowLoop(window, scene, new WindowContent(
        () => ui.DrawList, ui.Elements, () => UIPageController.ActiveNow?.SceneObject.Name));
    // A terminal's Ctrl+C or a session's SIGTERM ends the loop like the close button, so quitting runs its course.
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; loop.RequestClose(); });
    using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; loop.RequestClose(); });
    loop.Run();
    game.WaitIdle(TimeSpan.FromSeconds(10));
}
return 0;
