/*
 * Runs the install in the real window under three kinds of trouble: a staging that cannot be
 * written, an opener that returns an error, and an add-on that reads slowly. The first two tests
 * read the message box and then follow the way out of it. The third builds a throttled disk with
 * SlowAssets, puts the running app into its cgroup, and lets FrameWatch time the drawn frames on a
 * second thread until the install ends. The app must be started before it can be throttled, and
 * throttled before the add-on is first read.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace AddonShelf.Desktop.Tests;

/// <summary>
/// The automatic road as a user lives it when something fails on the way, and when the add-on reads slowly: what
/// the window says, where the way back leads, and that the window keeps drawing.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class InstallFailureWindowTests
{
    private const int Mod = 1;
    private const string ModFile = "friendly_names.mcpack";
    private const string Message = "Canvas/UniversalMessage/panel/messageText";
    private const string MessageOk = "Canvas/UniversalMessage/panel/yesButton";
    private const string InstallBack = "Canvas/InstallScreen/header/backButton";

    /// <summary>
    /// Copies the extra variables first and then sets the ads entry, so that entry wins over one of
    /// the same name in the argument. The caller's dictionary is left unchanged.
    /// </summary>
    private static Dictionary<string, string> Env(RecordingOpener opener, IDictionary<string, string>? more = null)
    {
        var env = new Dictionary<string, string>(more ?? new Dictionary<string, string>()) { ["ADDONSHELF_TEST_ADS"] = Road.ShortVideos };
        return opener.Environment(env);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_staging_that_fails_says_so_and_the_way_back_leads_to_the_description_not_to_a_result(bool byEscape)
    {
        Display.SkipUnlessAvailable();
        using var opener = new RecordingOpener();
        // The app starts before its staging place is blocked, because the path is taken from the
        // started process's DataDir. The block is in place well before the install is tapped.
        using var app = AppProcess.Start(env: Env(opener));
        // Where the staged copy must go there is a folder, so the copy cannot be written.
        Directory.CreateDirectory(Path.Combine(app.DataDir, "addons", ModFile, "keep"));
        Road.AcceptConsent(app);
        Road.ToInstallScreen(app, Mod);

        app.Tap(Road.AutomaticInstall);
        var s = app.WaitFor(x => x.Find(Message) != null && x.Find(MessageOk) is { Interactable: true }, "the message about the failed staging");
        app.Screenshot("e2e-staging-failed" + (byEscape ? "-escape" : ""));
        Assert.StartsWith("The add-on could not be prepared", s.Find(Message)!.Text);
        Assert.Equal("InstallScreen", s.ActivePage);
        Assert.Empty(opener.Calls);
        // The count is taken while the message is open and compared again after the way back. A
        // result page logged before the failure is thus allowed, but one more would fail: 1 here
        // must still be 1 later.
        int resultShows = app.Log.Count(l => l == "Page -> InstallScreenResult (UIPage)");

        app.Tap(MessageOk);
        app.WaitFor(x => x.Find(Message) == null, "the message to close");
        if (byEscape) app.Key("Escape");
        else app.Tap(InstallBack);
        var back = Road.ReachPage(app, Road.Description(Mod), Road.DescriptionInstall(Mod));
        Assert.Null(back.Find(Road.ResultTitle));
        Assert.Equal(resultShows, app.Log.Count(l => l == "Page -> InstallScreenResult (UIPage)"));
        Assert.False(app.HasExited);
    }

    [SkippableFact]
    public void When_the_system_cannot_open_the_file_the_message_says_so_and_the_direct_install_then_works()
    {
        Display.SkipUnlessAvailable();
        using var opener = new RecordingOpener(exitCode: 4);
        using var app = AppProcess.Start(env: Env(opener));
        Road.AcceptConsent(app);
        Road.ToInstallScreen(app, Mod);

        app.Tap(Road.AutomaticInstall);
        var s = app.WaitFor(x => x.Find(Message) != null && x.Find(MessageOk) is { Interactable: true }, "the message about the opener");
        app.Screenshot("e2e-open-failed");
        var text = s.Find(Message)!.Text!;
        Assert.StartsWith("Your system could not open the add-on", text);
        Assert.Contains("“Install directly”", text);
        Assert.Equal("InstallScreen", s.ActivePage);
        // The failed attempt is still recorded, which shows that the app did reach the opener and
        // that the message does not come from an earlier step.
        Assert.Single(opener.Calls);
        app.WaitForLog(l => l.Contains("xdg-open ended with code 4"), "the app's line about the opener's failure");
        // Checked only after the failure line has appeared in the log. Before that, the absence of
        // a success line would prove nothing.
        Assert.DoesNotContain(app.Log, l => l.Contains("Sent to the game"));

        app.Tap(MessageOk);
        app.Tap(Road.ManualInstall);
        var result = Road.ReachPage(app, "InstallScreenResult", Road.BackToMods);
        Assert.Equal("Add-on installed", result.Find(Road.ResultTitle)?.Text);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_add_on_reads_slowly_the_window_keeps_drawing_and_says_it_is_at_work(bool manual)
    {
        Display.SkipUnlessAvailable();
        Skip.If(!OperatingSystem.IsLinux(), "the slow disk is a Linux loop device");
        using var assets = new SlowAssets(ModFile);
        using var opener = new RecordingOpener();
        using var app = AppProcess.Start(env: Env(opener, new Dictionary<string, string> { ["ADDONSHELF_ASSETS_DIR"] = assets.Dir }));
        // Needs the process id, so it follows the start, and it comes before any step that
        // installs, so the add-on's bytes are read under the limit.
        assets.Slow(app.Pid);
        Road.AcceptConsent(app);
        Road.ToInstallScreen(app, Mod);

        // The clock runs from before the tap and covers the whole install. The frame watch starts
        // after the tap, so its first gap is counted from its own start and not from the tap.
        var frames = new FrameWatch(app.AutomationPath);
        var clock = Stopwatch.StartNew();
        app.Tap(manual ? Road.ManualInstall : Road.AutomaticInstall);
        frames.Start();
        // The two roads show their work in different places: the manual one in a saving popup, the
        // automatic one on the result screen under a temporary title. The snapshot is kept so that
        // the page active at that moment can be checked at the end.
        var working = manual
            ? app.WaitFor(x => x.ActivePage == "SavingScreen" && x.Find("Canvas/SavingScreen/panel/savingText") != null, "the saving popup")
            : app.WaitFor(x => x.Find(Road.ResultTitle)?.Text == "Sending to the game…", "the result screen at work");
        app.Screenshot(manual ? "e2e-slow-asset-saving" : "e2e-slow-asset-working");
        var done = manual ? "Add-on installed" : "Sent to the game";
        app.WaitFor(x => x.Find(Road.ResultTitle)?.Text == done, "the end of the install");
        var gaps = frames.Stop();
        var took = clock.Elapsed;
        app.Screenshot(manual ? "e2e-slow-asset-installed" : "e2e-slow-asset-handed");
        // Guards the test itself: without a real slowdown the frame checks below would pass
        // without showing anything.
        Assert.True(took > TimeSpan.FromSeconds(1), $"the add-on was read slowly (the install took {took.TotalMilliseconds:0} ms)");

        Assert.Equal(manual ? "SavingScreen" : "InstallScreenResult", working.ActivePage);
        // Comes before Max, which throws on an empty list. At least 11 gaps are needed.
        Assert.True(gaps.Count > 10, $"frames were drawn while the add-on was read ({gaps.Count})");
        var longest = gaps.Max();
        Assert.True(longest < TimeSpan.FromMilliseconds(250), $"the window went {longest.TotalMilliseconds:0} ms without a frame");
        // Compares the staged copy with the untouched original on the ordinary disk, so a read cut
        // short by the slowness would show up here.
        Assert.Equal(File.ReadAllBytes(assets.Original), File.ReadAllBytes(Path.Combine(app.DataDir, "addons", ModFile)));
        Assert.Equal(manual ? 0 : 1, opener.Calls.Count);
    }

    /// <summary>
    /// A copy of the shipped assets in which one add-on lies on a disk of its own that reads slowly: a small ext4
    /// image on a loop device, freshly mounted so nothing of it is cached, and read through a block-I/O cgroup that
    /// lets the app read 4 KB a second. The add-on stays an ordinary file, as the app's file reads require.
    /// </summary>
    private sealed class SlowAssets : IDisposable
    {
        private const string Cgroup = "/sys/fs/cgroup/blkio";
        private readonly string mount, image, group;
        /// <summary>
        /// True only while the image is mounted, so that Dispose, which may be called from the
        /// middle of the constructor, knows whether there is something to unmount.
        /// </summary>
        private bool mounted;

        /// <summary>
        /// Builds the slow disk in a fixed order: copy the assets, move the add-on aside, fill a
        /// small image with it, mount that again read-only, link to it from the old place, and
        /// write the read limit last. Setting up under the limit would itself be slow only for
        /// processes in the group, and the app joins it later through Slow.
        /// </summary>
        public SlowAssets(string fileName)
        {
            var id = Guid.NewGuid().ToString("N")[..10];
            Dir = Path.Combine(Path.GetTempPath(), "addonshelf-slow-" + id);
            mount = Dir + "-disk";
            image = Dir + ".img";
            group = Path.Combine(Cgroup, "addonshelf-slow-" + id);
            // Skips before anything is written to disk, so there is nothing to clean up at this
            // point.
            Skip.If(!Directory.Exists(Cgroup), "no block-I/O cgroup to slow a disk down with");
            var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
            foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(Dir, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            // The add-on's usual name is freed for the symbolic link made further down. The moved
            // file stays on the ordinary disk and serves as the source of the copy and of the
            // final comparison.
            var link = Path.Combine(Dir, "addons", fileName);
            Original = link + ".original";
            File.Move(link, Original);

            // Makes an image of 8 MiB (8,388,608 bytes) and closes it before mkfs.ext4 formats it.
            using (var f = File.Create(image)) f.SetLength(8 * 1024 * 1024);
            Directory.CreateDirectory(mount);
            Must(Display.Run("mkfs.ext4", "-q", "-F", image), "mkfs.ext4");
            Must(Display.Run("mount", "-o", "loop", image, mount), "mounting a loop device");
            mounted = true;
            File.Copy(Original, Path.Combine(mount, fileName));
            // Mounted again, read-only, so that the first read of the add-on comes from the disk.
            Must(Display.Run("umount", mount), "umount");
            // Cleared between the two mounts, so that if the second one fails the cleanup does not
            // unmount a disk that is no longer there.
            mounted = false;
            Must(Display.Run("mount", "-o", "loop,ro", image, mount), "mounting a loop device");
            mounted = true;
            File.CreateSymbolicLink(link, Path.Combine(mount, fileName));

            // The limit is addressed by device number, not by name. If findmnt prints /dev/loop3,
            // the file /sys/class/block/loop3/dev holds 7:3, and the line written to the group is
            // "7:3 4096", meaning 4096 bytes a second.
            var device = Display.Run("findmnt", "-n", "-o", "SOURCE", mount).Output.Trim();
            var numbers = File.ReadAllText($"/sys/class/block/{Path.GetFileName(device)}/dev").Trim();
            Directory.CreateDirectory(group);
            File.WriteAllText(Path.Combine(group, "blkio.throttle.read_bps_device"), $"{numbers} 4096");
        }

        public string Dir { get; }
        public string Original { get; }

        /// <summary>Puts the app's process into the slow cgroup: from then on its reads of the disk are throttled.</summary>
        public void Slow(int pid) => File.WriteAllText(Path.Combine(group, "cgroup.procs"), pid.ToString());

        /// <summary>
        /// Turns a failed system command into a skipped test. Skip.If throws out of the
        /// constructor, so the caller's using never receives an object to dispose; the cleanup
        /// therefore has to run here first.
        /// </summary>
        private void Must(Display.Result r, string what)
        {
            if (r.ExitCode == 0) return;
            Dispose();
            Skip.If(true, $"{what} is not possible here: {r.Error.Trim()}");
        }

        /// <summary>
        /// Undoes the setup from whatever stage it reached. The unmount comes before the folders
        /// are deleted, and -l detaches the disk even while something still holds it. A cgroup can
        /// be removed only once no process is in it, hence up to 50 tries 100 ms apart, about 5
        /// seconds.
        /// </summary>
        public void Dispose()
        {
            if (mounted) Display.Run("umount", "-l", mount);
            mounted = false;
            for (int i = 0; i < 50 && Directory.Exists(group); i++)
            {
                try { Directory.Delete(group); }
                catch (IOException) { Thread.Sleep(100); } // until the killed app has left it
            }
            // A folder that was never made raises DirectoryNotFoundException, which is an
            // IOException, so an early cleanup passes over it.
            foreach (var path in new[] { Dir, mount })
                try { Directory.Delete(path, recursive: true); } catch (IOException) { }
            try { File.Delete(image); } catch (IOException) { }
        }
    }

    /// <summary>Watches the automation file, which the app rewrites right after every frame it draws that changed,
    /// and keeps the times between one drawn frame and the next.</summary>
    private sealed partial class FrameWatch
    {
        private readonly string path;
        private readonly List<TimeSpan> gaps = new();
        private Thread? thread;
        /// <summary>
        /// Written by the test's thread and read by the watching one; volatile makes the loop see
        /// the change.
        /// </summary>
        private volatile bool stop;

        public FrameWatch(string path) => this.path = path;

        public void Start()
        {
            thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "Frame watch" };
            thread.Start();
        }

        /// <summary>
        /// Call once, after Start. The list has no lock, and joining the thread first is what makes
        /// it fit to read here.
        /// </summary>
        public List<TimeSpan> Stop()
        {
            stop = true;
            thread!.Join();
            return gaps;
        }

        /// <summary>
        /// Polls about every 4 ms and records a gap when the frame number differs from the last one
        /// seen. If frame 7 is seen at 100 ms and frame 9 at 130 ms, one gap of 30 ms is kept, so a
        /// frame missed between two polls makes a gap longer, never shorter. An unreadable file at
        /// the start gives -1, and the first number read then counts as a change.
        /// </summary>
        private void Run()
        {
            var clock = Stopwatch.StartNew();
            long lastFrame = ReadFrame() ?? -1;
            var lastSeen = clock.Elapsed;
            while (!stop)
            {
                Thread.Sleep(4);
                if (ReadFrame() is not long frame || frame == lastFrame) continue;
                var now = clock.Elapsed;
                gaps.Add(now - lastSeen);
                lastSeen = now;
                lastFrame = frame;
            }
        }

        /// <summary>
        /// Reads only the first 48 bytes, which keeps each poll cheap but requires the frame number
        /// to stand at the head of the file. The sharing flags let the app rewrite or replace the
        /// file meanwhile. A missing or locked file, or a head without a match, gives null, which
        /// the loop treats as no news.
        /// </summary>
        private long? ReadFrame()
        {
            try
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var head = new byte[48];
                int n = file.Read(head, 0, head.Length);
                var m = FrameNumber().Match(System.Text.Encoding.ASCII.GetString(head, 0, n));
                return m.Success ? long.Parse(m.Groups[1].Value) : null;
            }
            catch (IOException) { return null; }
        }

        /// <summary>
        /// Expects exactly one space after the colon: "frame": 128 yields 128 from the first group.
        /// </summary>
        [GeneratedRegex("\"frame\": (\\d+)")]
        private static partial Regex FrameNumber();
    }
}
