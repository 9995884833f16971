/*
 * Puts a small disk at the app's data folder, either filled up or read-only, and runs an install
 * that has to stage its add-on there. StartedWith prepares the harness and the disk; the test then
 * calls the plugin, waits for the workers and checks the log, the stored result, the page and the
 * folders. Where such a disk is unavailable the test is skipped.
 */
using AddonShelf.Platform.Tests;
using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

/// <summary>Staging onto a full disk or a read-only data folder: a clear error, no partial file, the app goes on.</summary>
public class DiskFaultTests
{
    /// <summary>
    /// The order matters: the harness settles the data path, the disk is laid on it and filled, and
    /// only then does the app start. The caller must dispose both the app and the disk.
    /// </summary>
    private static (AppHarness app, ModDescription mod) StartedWith(string size, bool readOnly, out SmallDisk disk)
    {
        var app = new AppHarness();
        disk = new SmallDisk(app.Folders.DataPath, size, readOnly);
        Skip.If(disk.Unavailable != null, disk.Unavailable);
        if (!readOnly) disk.Fill();
        app.Start(o => o.Canvas.Find("LoadingScreen")!.SetActive(false));
        app.Advance(0.5);
        return (app, app.Scene.Container.Resolve<AppCore>().GetModDescription(0));
    }

    [SkippableTheory]
    [InlineData("64k", false)]
    [InlineData("1m", true)]
    public void A_staging_that_cannot_be_written_reports_an_error_and_leaves_no_file_behind(string size, bool readOnly)
    {
        var (app, mod) = StartedWith(size, readOnly, out var disk);
        // The app is the inner using, so it is disposed before the disk under its data folder goes
        // away.
        using (disk)
        using (app)
        {
            app.Windows.ShowStartMenu();
            app.Windows.ShowInstallModScreen(0);
            app.Windows.ShowSavingPopup();
            MinecraftPlugin.Instance!.AddModFromAppManually(mod.fileName, mod.saveName);
            app.AwaitWorkers();

            Assert.Contains(app.Lines(LogLevel.Error), l => l.Contains(mod.fileName));
            Assert.Equal(SavingResult.Unsuccessful, app.Scene.Container.Resolve<AppCore>().LastSavingResult);
            Assert.Equal(new[] { "InstallScreenResult" }, app.VisiblePages());
            var staged = Path.Combine(app.Folders.DataPath, "addons", mod.fileName);
            Assert.False(File.Exists(staged), "no partial file may sit at the target");
            // A resource_packs folder that was never created counts as empty.
            Assert.Empty(Directory.Exists(Path.Combine(app.GameDir, "resource_packs")) ? Directory.GetDirectories(Path.Combine(app.GameDir, "resource_packs")) : Array.Empty<string>());

            // The app is still running: frames go on and the screens still answer.
            app.Host.Advance(0.1);
            app.Windows.ShowModSelectionScreen();
            Assert.Contains("ModSelectionScreen", app.VisiblePages());
        }
    }
}
