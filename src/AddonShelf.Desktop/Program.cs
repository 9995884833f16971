using System.Runtime.InteropServices;
using AddonShelf.Desktop;
using AddonShelf.Desktop.Window;
using AddonShelf.Engine;

// The executable: opens the window, builds the scene on it and runs the loop until the window is closed.
var log = new Log(new StderrLogSink());
var options = WindowOptions.FromEnvironment(log);
foreach (var arg in args) log.Warning($"Unknown option {arg}; it is ignored");

DesktopWindow window;
try
{
    window = DesktopWindow.Open(options, log);
}
catch (InvalidOperationException e)
{
    log.Error(e.Message);
    return 1;
}

using (window)
{
    var scene = new Scene(new RealClock(), log);
    var frame = new DrawList { Background = Rgba.Hex(0x79C0EA) };
    var loop = new WindowLoop(window, scene, new WindowContent(() => frame));
    // A terminal's Ctrl+C or a session's SIGTERM ends the loop like the close button, so quitting runs its course.
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; loop.RequestClose(); });
    using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; loop.RequestClose(); });
    loop.Run();
}
return 0;
