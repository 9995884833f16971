
namespace AddonShelf.Desktop.Tests;

/// <summary>Two real starts of the app on one set of folders: the second gives its file to the first window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class SecondStartWindowTests
{
    [SkippableFact]
    public void A_second_start_hands_its_file_to_the_window_and_after_a_kill_the_next_start_opens_one()
    {
        Display.SkipUnlessAvailable();
        using var opener = new RecordingOpener();
        var first = AppProcess.Start(env: opener.Environment(), keepRoot: true);
        var root = first.Root;
        try
        {
            first.WaitForPage("ConsentScreen");
            using var second = AppProcess.Start(new[] { "Castle.mcpack" }, opener.Environment(), root: root, keepRoot: true);
            Assert.True(second.WaitForExit(), "the second start should end by itself");
            Assert.Equal(0, second.ExitCode);
            Assert.Empty(Display.FindWindows("AddonShelf", second.Pid));
            // The second start ran in the same folder, so the name is made whole against it.
            first.WaitForLog(l => l == $"File to open (handed over by a second start): {Path.Combine(root, "Castle.mcpack")}", "the file handed over");

        }
        finally
        {
            // Killed, the window leaves its lock and socket behind; neither stands in the next start's way.
            first.Dispose();
        }
        Assert.True(File.Exists(Path.Combine(root, "state", "instance.sock")));
        using var third = AppProcess.Start(new[] { "World.mcworld" }, opener.Environment(), root: root);
        third.WaitForPage("ConsentScreen");
        third.WaitForLog(l => l == $"File to open (command line): {Path.Combine(root, "World.mcworld")}", "the file of the command line");
        Assert.Single(Display.FindWindows("AddonShelf", third.Pid));
    }
}
