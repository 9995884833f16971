using System.Runtime.InteropServices;
using AddonShelf.App;
using AddonShelf.Desktop;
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

var firstTexts = composing.ContinueWith(
    c => c.IsCompletedSuccessfully ? new FirstTexts(c.Result.CodePoints, c.Result.TextSizes) : null, TaskScheduler.Default);

DesktopWindow window;
try
{
    window = DesktopWindow.Open(windowOptions, log, firstTexts: firstTexts);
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
    // A removal or restore that runs finishes rather than stop half-way.
    if (scene.Container.HasBinding(typeof(GameLibrary))) scene.Container.Resolve<GameLibrary>().WaitForWorkers(TimeSpan.FromSeconds(30));
}
return 0;
