/*
 * Checks what OsContentOpener does with a game folder and with a file it must refuse, without
 * starting a real program. The RecordingLauncher keeps each start, or throws when told to, and the
 * MemoryLogSink keeps the log lines to compare.
 */
using System.ComponentModel;
using AddonShelf.Engine;

namespace AddonShelf.Platform.Tests;

public class OpenFolderTests
{
    [Fact]
    public async Task A_folder_is_opened_like_an_add_on_and_the_opener_says_whether_it_could_start()
    {
        using var box = new GameFolderBox();
        var launcher = new RecordingLauncher();
        var sink = new MemoryLogSink();
        var opener = new OsContentOpener(launcher, new Log(sink));

        Assert.True((await opener.Open(box.GameDir)).Opened);
        var started = Assert.Single(launcher.Started);
        // On Windows the folder itself is started; elsewhere a program is started with the folder
        // as its single argument.
        Assert.Equal(box.GameDir, OperatingSystem.IsWindows() ? started.file : started.args.Single());

        // From here each start fails. Open must turn the exception into Opened being false and an
        // error line, not let it through.
        launcher.Throw = new Win32Exception(2, "No such file or directory");
        Assert.False((await opener.Open(box.GameDir)).Opened);
        Assert.Contains(sink.Texts(LogLevel.Error), l => l.StartsWith("Could not open " + box.GameDir));
    }

    [Fact]
    public async Task A_file_that_is_neither_a_folder_an_add_on_nor_a_world_is_refused_and_says_so()
    {
        using var box = new GameFolderBox();
        var script = Path.Combine(box.Root, "run.sh");
        File.WriteAllText(script, "#!/bin/sh\n");
        var launcher = new RecordingLauncher();
        var sink = new MemoryLogSink();

        Assert.False((await new OsContentOpener(launcher, new Log(sink)).Open(script)).Opened);
        // The refusal has to come before the launcher is called.
        Assert.Empty(launcher.Started);
        Assert.Contains(sink.Texts(LogLevel.Error), l => l.StartsWith("Refused to open " + script));
    }
}
