/*
 * Exercises importing add-ons into the game folder, looking up and starting programs, and
 * resolving the game folder, using a sandbox folder and recording fakes. The plugin tests register
 * the plugin with a host and call it by method name, in the order Init, SetCallbacks, ApplyMod. An
 * import reports through the callback from another thread, so a test waits until the plugin is
 * idle before it reads the recorded calls, the log or the game folder. The opener tests share the
 * recording launcher, while the process launcher tests run real programs.
 */
using System.ComponentModel;
using AddonShelf.Engine;

namespace AddonShelf.Platform.Tests;

/// <summary>Plays the app's callback proxy: records each call, its message and its thread.</summary>
public sealed class RecordingCallback : PluginProxy
{
    /// <summary>
    /// The import reports from a worker thread, so each add is made under this lock. Tests read the
    /// list without it, which holds only because they read after WaitIdle has returned.
    /// </summary>
    private readonly object gate = new();
    public readonly List<(string call, string? message, int thread)> Calls = new();
    /// <summary>
    /// Passing another interface name makes a proxy that SetCallbacks has to turn down.
    /// </summary>
    public RecordingCallback(string interfaceName = DesktopGamePlugin.CALLBACK_INTERFACE) : base(interfaceName) { }
    /// <summary>
    /// A proxy's methods are found by their name, so the lower-case spelling has to stay as the
    /// caller uses it.
    /// </summary>
    public void onSuccess() { lock (gate) Calls.Add(("onSuccess", null, Environment.CurrentManagedThreadId)); }
    public void onError(string errorMessage) { lock (gate) Calls.Add(("onError", errorMessage, Environment.CurrentManagedThreadId)); }
}

/// <summary>
/// Takes the place of the real launcher: it keeps what would have been started and starts nothing,
/// so tests can pass paths and programs that do not exist.
/// </summary>
public sealed class RecordingLauncher : IProcessLauncher
{
    public readonly List<(string file, string[] args, bool shell)> Started = new();
    /// <summary>
    /// When set, Start throws it before recording, so Started stays empty after a failed start.
    /// </summary>
    public Exception? Throw;
    /// <summary>
    /// What Run reports. A number is the exit code, and null means the program was still running
    /// when the patience ran out.
    /// </summary>
    public int? ExitCode = 0;
    public void Start(string fileName, IReadOnlyList<string> arguments, bool shellOpen = false)
    {
        if (Throw != null) throw Throw;
        // ToArray takes a copy, so a later change to the caller's list cannot alter the record.
        Started.Add((fileName, arguments.ToArray(), shellOpen));
    }

    /// <summary>
    /// Not async on purpose of the tests: an exception from Start leaves the call itself instead of
    /// being stored in the task, just as the real launcher fails for a missing program. The
    /// patience is ignored, since the answer is ready at once.
    /// </summary>
    public Task<int?> Run(string fileName, IReadOnlyList<string> arguments, TimeSpan patience)
    {
        Start(fileName, arguments);
        return Task.FromResult(ExitCode);
    }
}

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so the sandbox, log, plugin and
/// callback are not shared between cases.
/// </summary>
public class DesktopGamePluginTests : IDisposable
{
    private readonly Sandbox box = new();
    private readonly MemoryLogSink sink = new();
    private readonly RecordingLauncher launcher = new();
    private readonly DesktopGamePlugin plugin;
    private readonly PluginObject obj;
    private readonly RecordingCallback callback = new();

    public DesktopGamePluginTests()
    {
        // The total cap is 1024 * 1024 = 1,048,576 bytes, ample for these archives of a few short
        // entries.
        plugin = new DesktopGamePlugin(box.GameDir, new Log(sink), launcher, new ImportLimits { MaxTotalBytes = 1024 * 1024 });
        var host = new PluginHost(new DesktopActivity("AddonShelf"));
        host.Register(plugin.Binding());
        obj = host.NewObject(DesktopGamePlugin.CLASS_NAME);
        // Init and SetCallbacks come before any ApplyMod, because the outcome of an import is only
        // delivered to the callback set here.
        obj.CallStatic("Init", host.Activity);
        obj.CallStatic("SetCallbacks", callback);
    }

    public void Dispose()
    {
        // An import may still be working in the sandbox, so it gets up to 20 seconds to end before
        // the sandbox is disposed. The result is ignored, so a time-out here fails no test.
        plugin.WaitIdle(TimeSpan.FromSeconds(20));
        box.Dispose();
    }

    /// <summary>
    /// Runs one import to its end. The defaults are a good save name and the accepted authority, so
    /// a test that passes one bad value knows that this value caused the refusal.
    /// </summary>
    private void Apply(string path, string saveName = "Save.mcpack", string authority = AppIdentity.ProviderAuthority)
    {
        obj.CallStatic("ApplyMod", path, saveName, authority);
        // ApplyMod returns no outcome, so this wait is what makes the callback, log and folders
        // ready to read. WaitIdle gives false if the time runs out.
        Assert.True(plugin.WaitIdle(TimeSpan.FromSeconds(20)), "the import did not finish");
    }

    [Fact]
    public void ApplyMod_of_a_world_file_imports_a_new_world()
    {
        var archive = Zips.Write(box.Archive("Island.mcworld"), ("level.dat", "x"), ("levelname.txt", "Island"), ("db/CURRENT", "y"));
        // With an empty save name the log line names the archive's own file, Island.mcworld,
        // whereas a pack import is logged under its save name.
        Apply(archive, "");

        Assert.Equal("onSuccess", Assert.Single(callback.Calls).call);
        var world = Assert.Single(GameWorlds.List(box.GameDir));
        Assert.Equal("Island", world.Name);
        // The folder name is read back from the listing, as it need not be the same as the world's
        // name.
        Assert.Contains(sink.Texts(LogLevel.Plain), l => l == $"Installed the world Island from Island.mcworld into the game in minecraftWorlds/{world.FolderName}");
    }

    [Fact]
    public void The_game_is_installed_exactly_when_its_folder_exists()
    {
        Assert.True(obj.CallStatic<bool>("IsMcpeInstalled"));
        // The folder goes away after Init, so the second answer shows that the disk is checked at
        // each call and not remembered.
        Directory.Delete(box.GameDir, true);
        Assert.False(obj.CallStatic<bool>("IsMcpeInstalled"));
    }

    [Fact]
    public void ApplyMod_imports_and_reports_success_once_on_a_worker_thread()
    {
        var archive = Zips.Write(box.Archive("pack.mcpack"), ("manifest.json", Zips.Manifest("Good Pack", "data")));
        Apply(archive);

        var call = Assert.Single(callback.Calls);
        Assert.Equal("onSuccess", call.call);
        // The test thread started the import and then waited, so an equal id would mean that the
        // callback ran on the caller's own thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, call.thread);
        // The folder takes the pack name from the manifest, neither pack.mcpack nor Save.mcpack,
        // and the data module puts it under behavior_packs.
        Assert.True(File.Exists(Path.Combine(box.GameDir, "behavior_packs", "Good Pack", "manifest.json")));
        Assert.Contains(sink.Texts(LogLevel.Plain), l => l.Contains("Installed Save.mcpack into the game") && l.Contains("Good Pack 1.0.0"));
    }

    /// <summary>
    /// None of the rows equals the accepted authority: one is unrelated, one only resembles the
    /// app's name and one is empty.
    /// </summary>
    [Theory]
    [InlineData("com.other.app.provider")]
    [InlineData("com.addonshelf.app")]
    [InlineData("")]
    public void ApplyMod_with_a_foreign_authority_reports_an_error_and_installs_nothing(string authority)
    {
        var archive = Zips.Write(box.Archive("pack.mcpack"), ("manifest.json", Zips.Manifest("Pack", "data")));
        Apply(archive, authority: authority);

        var call = Assert.Single(callback.Calls);
        Assert.Equal("onError", call.call);
        // Split at the line feeds, the message is the reason key followed by two empty parts,
        // because this refusal has no subject to name.
        Assert.Equal("import_reason_unknown_sender\n\n", call.message);
        // A refusal also arrives from another thread, so callers can treat both outcomes alike.
        Assert.NotEqual(Environment.CurrentManagedThreadId, call.thread);
        Assert.False(Directory.Exists(Path.Combine(box.GameDir, "behavior_packs")));
    }

    [Fact]
    public void ApplyMod_of_a_hostile_archive_reports_why_and_keeps_the_earlier_copy()
    {
        // The shared uuid makes the second archive a new copy of the same pack, so the import has
        // an earlier copy it could damage.
        var uuid = Guid.NewGuid();
        Apply(Zips.Write(box.Archive("v1.mcpack"), ("manifest.json", Zips.Manifest("Pack", "data", uuid)), ("a.json", "v1")));
        Apply(Zips.Write(box.Archive("evil.mcpack"), ("manifest.json", Zips.Manifest("Pack", "data", uuid)), ("../../a.json", "evil")));

        Assert.Equal(new[] { "onSuccess", "onError" }, callback.Calls.Select(c => c.call));
        // Parsing the message back gives the reason and subject, which also checks that the text
        // sent to the callback can be read again.
        var refusal = ImportRefusal.FromCallbackMessage(callback.Calls[1].message);
        Assert.Equal((ImportReason.OutsideFolder, "../../a.json"), (refusal.Reason, refusal.Subject));
        // If the import removed or overwrote the installed pack before checking the entry paths,
        // this file would be gone or changed.
        Assert.Equal("v1", File.ReadAllText(Path.Combine(box.GameDir, "behavior_packs", "Pack", "a.json")));
        Assert.False(File.Exists(Path.Combine(box.Root, "game", "a.json")));
        // The error line names the archive file, evil.mcpack, although the save name was
        // Save.mcpack, and ends with the reason key.
        Assert.Contains(sink.Texts(LogLevel.Error), l => l == "ApplyMod evil.mcpack: The add-on holds “../../a.json”, a path that leads outside its own folder, so it was refused. (import_reason_outside_folder)");
    }

    /// <summary>
    /// Each row spoils one condition and leaves the others good, so the expected reason can only
    /// come from that one.
    /// </summary>
    [Theory]
    [InlineData("missing-file")]
    [InlineData("no-game")]
    [InlineData("bad-save-name")]
    public void ApplyMod_reports_what_it_could_not_do(string kind)
    {
        var archive = Zips.Write(box.Archive("pack.mcpack"), ("manifest.json", Zips.Manifest("Pack", "data")));
        (ImportReason, string) expected;
        string saveName = "Save.mcpack";
        switch (kind)
        {
            // Only a path is made and nothing is written there. The subject is the bare file name,
            // not the full path.
            case "missing-file": archive = box.Archive("nothing.mcpack"); expected = (ImportReason.FileMissing, "nothing.mcpack"); break;
            // The folder is deleted after Init, so the import itself has to notice that the game
            // is gone.
            case "no-game": Directory.Delete(box.GameDir, true); expected = (ImportReason.GameNotInstalled, ""); break;
            // A save name with a folder in it is refused as a whole, not cut down to Save.mcpack.
            default: saveName = "../Save.mcpack"; expected = (ImportReason.BadSaveName, "../Save.mcpack"); break;
        }
        Apply(archive, saveName);
        var call = Assert.Single(callback.Calls);
        Assert.Equal("onError", call.call);
        var refusal = ImportRefusal.FromCallbackMessage(call.message);
        Assert.Equal(expected, (refusal.Reason, refusal.Subject));
        // The message goes out to the app, so it must not show where the files lie on this
        // machine.
        Assert.DoesNotContain(box.Root, call.message);
    }

    [Fact]
    public void SetCallbacks_takes_only_the_callback_interface()
    {
        // The plugin's refusal reaches the caller as a PluginException, and its message names the
        // interface that was wanted.
        var e = Assert.Throws<PluginException>(() => obj.CallStatic("SetCallbacks", new RecordingCallback("com.other.Callback")));
        Assert.Contains(DesktopGamePlugin.CALLBACK_INTERFACE, e.Message);
    }

    [Fact]
    public void Apps_are_looked_up_on_PATH_and_started_with_an_argument_list()
    {
        var bin = Directory.CreateDirectory(Path.Combine(box.Root, "bin")).FullName;
        var exe = Path.Combine(bin, "mcpelauncher-client");
        File.WriteAllText(exe, "#!/bin/sh\n");
        // The mode bits make the script a program on Unix. SetUnixFileMode is not supported on
        // Windows and would throw there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The locator sees only these variables and gets null for others, so programs and desktop
        // entries installed on the test machine cannot change the result.
        var env = new Dictionary<string, string?> { ["PATH"] = bin, ["XDG_DATA_HOME"] = box.Root, ["XDG_DATA_DIRS"] = box.Root };
        // The locator is a constructor argument, so this test builds its own plugin. It needs no
        // callback, as looking up and opening apps report by return value and log.
        var located = new DesktopGamePlugin(box.GameDir, new Log(sink), launcher, locator: new AppLocator(k => env.GetValueOrDefault(k)));
        var host = new PluginHost(new DesktopActivity("AddonShelf"));
        host.Register(located.Binding());
        using var p = host.NewObject(DesktopGamePlugin.CLASS_NAME);

        Assert.True(p.CallStatic<bool>("IsAppInstalled", AppLocator.GAME_PACKAGE));
        Assert.False(p.CallStatic<bool>("IsAppInstalled", "com.example.absent"));
        p.CallStatic("OpenAppByName", AppLocator.GAME_PACKAGE);
        // An unknown app does not throw. It leaves a warning and starts nothing, which is why one
        // start is recorded for the two calls.
        p.CallStatic("OpenAppByName", "com.example.absent");

        var started = Assert.Single(launcher.Started);
        Assert.Equal(exe, started.file);
        Assert.Empty(started.args);
        Assert.Contains(sink.Texts(LogLevel.Plain), l => l.StartsWith("IsAppInstalled com.mojang.minecraftpe:") && l.Contains("found " + exe));
        // The line for a missing app also lists the places searched, here the desktop entry that
        // was not there.
        Assert.Contains(sink.Texts(LogLevel.Plain), l => l.StartsWith("IsAppInstalled com.example.absent:") && l.Contains("absent.desktop") && l.EndsWith("not found"));
        Assert.Contains(sink.Texts(LogLevel.Plain), l => l == $"OpenAppByName com.mojang.minecraftpe: started {exe}");
        Assert.Contains(sink.Texts(LogLevel.Warning), l => l.StartsWith("OpenAppByName com.example.absent: cannot open it"));
    }

    [Fact]
    public void A_desktop_entry_counts_as_installed()
    {
        var apps = Directory.CreateDirectory(Path.Combine(box.Root, "applications")).FullName;
        File.WriteAllText(Path.Combine(apps, "com.example.tool.desktop"), "[Desktop Entry]\nName=Tool\n");
        // With an empty PATH no program can be found, so only the entry in the applications folder
        // under XDG_DATA_HOME can make the app count as found.
        var env = new Dictionary<string, string?> { ["PATH"] = "", ["XDG_DATA_HOME"] = box.Root, ["XDG_DATA_DIRS"] = "" };
        var where = new AppLocator(k => env.GetValueOrDefault(k)).Locate("com.example.tool");
        Assert.True(where.Found);
        Assert.Equal(Path.Combine(apps, "com.example.tool.desktop"), where.DesktopEntry);
    }
}

public class OsContentOpenerTests
{
    [Fact]
    public void A_file_is_opened_by_the_OS_opener_with_its_path_as_one_argument()
    {
        var launcher = new RecordingLauncher();
        var sink = new MemoryLogSink();
        // A shell would split this name at the spaces and the semicolon and run the part in
        // $(...). The recording launcher runs nothing, and the file need not exist.
        var path = Path.Combine(Path.GetTempPath(), "with space; $(rm -rf x) & more.mcpack");
        // The returned task is not awaited, so the test also relies on Open starting the program
        // before it returns.
        new OsContentOpener(launcher, new Log(sink)).Open(path);

        var started = Assert.Single(launcher.Started);
        // Windows starts the file itself through the shell. The other systems start an opener
        // program that gets the path as its argument.
        if (OperatingSystem.IsWindows())
            Assert.Equal((path, true), (started.file, started.shell));
        else
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", started.file);
            Assert.Equal(new[] { path }, started.args);
            Assert.False(started.shell);
        }
        Assert.Contains(sink.Texts(LogLevel.Plain), l => l.StartsWith("Opening " + path));
    }

    [Fact]
    public async Task A_missing_opener_is_an_error_line_and_a_failed_outcome_not_a_crash()
    {
        // The exception type matches what the real launcher throws for a program that is not
        // there.
        var launcher = new RecordingLauncher { Throw = new Win32Exception(2, "No such file or directory") };
        var sink = new MemoryLogSink();
        // The await must complete normally: the failure comes back in the outcome, and an
        // exception here would fail the test.
        var outcome = await new OsContentOpener(launcher, new Log(sink)).Open("/tmp/a.mcpack");
        Assert.False(outcome.Opened);
        Assert.Contains("No such file", outcome.Error);
        Assert.Contains(sink.Texts(LogLevel.Error), l => l.StartsWith("Could not open /tmp/a.mcpack") && l.Contains("No such file"));
    }

    [SkippableTheory]
    [InlineData(0, true)]
    [InlineData(null, true)] // still running when patience ran out: it has found a program
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public async Task The_openers_exit_decides_whether_the_file_was_handed_over(int? exitCode, bool opened)
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows opens through its file associations, which fail at once or not at all");
        var launcher = new RecordingLauncher { ExitCode = exitCode };
        var sink = new MemoryLogSink();
        var outcome = await new OsContentOpener(launcher, new Log(sink)).Open("/tmp/a.mcpack");
        Assert.Equal(opened, outcome.Opened);
        // For exit code 3 the log needs a line with "ended with code 3" that equals outcome.Error,
        // so the log and the caller get the same text.
        if (opened) Assert.Empty(sink.Texts(LogLevel.Error));
        else Assert.Contains(sink.Texts(LogLevel.Error), l => l.Contains("ended with code " + exitCode) && l == outcome.Error);
    }
}

public class ProcessLauncherTests
{
    [SkippableTheory]
    [InlineData("exit 0", 0)]
    [InlineData("exit 4", 4)]
    public async Task A_watched_program_reports_its_exit_code(string script, int code)
    {
        Skip.If(OperatingSystem.IsWindows(), "needs sh");
        // The script's own status comes back unchanged, so "exit 4" gives 4. The 20 seconds are
        // only an upper bound, as Run returns when the program ends.
        Assert.Equal(code, await new ProcessLauncher().Run("sh", new[] { "-c", script }, TimeSpan.FromSeconds(20)));
    }

    [SkippableFact]
    public async Task A_watched_program_still_running_after_the_patience_is_left_running_and_reported_as_such()
    {
        Skip.If(OperatingSystem.IsWindows(), "needs sh");
        var marker = Path.Combine(Path.GetTempPath(), "addonshelf-still-running-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Run gives up after 0.1 seconds and returns null, while the script creates the marker
            // only after a full second. The marker can therefore appear only if the program was
            // not killed.
            Assert.Null(await new ProcessLauncher().Run("sh", new[] { "-c", $"sleep 1; touch '{marker}'" }, TimeSpan.FromMilliseconds(100)));
            // Polls up to 100 times at 50 ms, about 5 seconds, and stops as soon as the marker is
            // there.
            for (int i = 0; i < 100 && !File.Exists(marker); i++) await Task.Delay(50);
            Assert.True(File.Exists(marker), "the program went on after the wait");
        }
        finally
        {
            File.Delete(marker);
        }
    }

    [Fact]
    public void A_program_that_is_not_there_fails_at_the_start()
    {
        // At once, in the call, not later in the task: the opener reports it as a program that is not there.
        var launcher = new ProcessLauncher();
        // The task is thrown away, so a failure stored in it would go unseen and the assertion
        // would fail.
        Assert.ThrowsAny<Win32Exception>(() => { _ = launcher.Run("addonshelf-no-such-program", Array.Empty<string>(), TimeSpan.FromSeconds(1)); });
    }
}

public class GameFolderTests
{
    [Fact]
    public void The_environment_variable_wins_and_Linux_falls_back_to_the_launcher_folder()
    {
        // The expected path goes through GetFullPath too, because on Windows a rooted path without
        // a drive gains one.
        Assert.Equal(Path.GetFullPath("/srv/game/com.mojang"),
            GameFolder.Resolve(k => k == GameFolder.ENV_VAR ? "/srv/game/com.mojang" : null));
        // The game folder variable is unset here, so the path is built from XDG_DATA_HOME: /data
        // becomes /data/mcpelauncher/games/com.mojang.
        if (OperatingSystem.IsLinux())
            Assert.Equal("/data/mcpelauncher/games/com.mojang", GameFolder.Resolve(k => k == "XDG_DATA_HOME" ? "/data" : null));
    }
}
