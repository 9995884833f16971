/*
 * Prepares a root folder with damaged or unusual files, starts the real executable on it and
 * checks that the consent step still works and that the log names the trouble. One test gives the
 * app a copied assets folder with a cut-off catalog, the other puts pipes where it expects its
 * settings and test ads. The files must be in place before AppProcess.Start, because the app reads
 * them while starting.
 */
using System.Runtime.InteropServices;

namespace AddonShelf.Desktop.Tests;

/// <summary>The real executable with broken files where it reads at start: it opens, says what was wrong, and works.</summary>
[Collection(DisplayCollection.Name)]
public sealed class BrokenFilesWindowTests
{
    /// <summary>
    /// Returns 0 on success, which the caller asserts. The mode 0x180 is octal 600: read and write
    /// for the owner alone.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    private static string CopyAssets(string root)
    {
        // Works on a copy so that the assets beside the executable, which other tests use, stay
        // whole. File.Copy without overwrite throws on an existing target, so root must be new.
        var from = Path.Combine(Path.GetDirectoryName(AppProcess.ExecutablePath)!, "assets");
        var to = Path.Combine(root, "assets");
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    [SkippableFact]
    public void A_broken_catalog_opens_the_app_with_a_list_that_says_there_are_no_add_ons()
    {
        Display.SkipUnlessAvailable();
        var root = Path.Combine(Path.GetTempPath(), "addonshelf-window-" + Guid.NewGuid().ToString("N")[..10]);
        var assets = CopyAssets(root);
        // The object and its array are opened and never closed, so the text is not valid JSON.
        File.WriteAllText(Path.Combine(assets, "catalog.json"), "{\"mods\": [");
        using var opener = new RecordingOpener();
        using var app = AppProcess.Start(env: opener.Environment(new Dictionary<string, string> { ["ADDONSHELF_ASSETS_DIR"] = assets }), root: root);

        Road.AcceptConsent(app);
        app.Tap(Road.ModsButton);
        // Both conditions must hold in the same listing, so the message is known to stand on the
        // open list page.
        var list = app.WaitFor(s => s.ActivePage == "ModSelectionScreen" && s.Find("Canvas/ModSelectionScreen/scroll/content/emptyMessage") != null,
            "the list with its message");
        Assert.StartsWith("No add-ons to show", list.Find("Canvas/ModSelectionScreen/scroll/content/emptyMessage")!.Text);
        app.Screenshot("e2e-broken-catalog-list");
        Assert.Contains(app.Log, l => l.StartsWith("Error: The catalog " + Path.Combine(assets, "catalog.json") + " could not be read"));

        app.RequestClose();
        Assert.True(app.WaitForExit(), "the close request should end the app");
        Assert.Equal(0, app.ExitCode);
    }

    [SkippableFact]
    public void Pipes_as_the_settings_and_test_ad_files_do_not_hold_up_the_start()
    {
        Display.SkipUnlessAvailable();
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are Linux files here");
        var root = Path.Combine(Path.GetTempPath(), "addonshelf-window-" + Guid.NewGuid().ToString("N")[..10]);
        var config = Directory.CreateDirectory(Path.Combine(root, "config")).FullName;
        // Opening a pipe for reading normally blocks until someone opens it for writing, and
        // nobody does here. An app that simply opened these files would hang before its first
        // page, and AcceptConsent would fail.
        Assert.Equal(0, MakeFifo(Path.Combine(config, "settings.json"), 0x180));
        Assert.Equal(0, MakeFifo(Path.Combine(config, "test-ads.json"), 0x180));
        using var opener = new RecordingOpener();
        using var app = AppProcess.Start(env: opener.Environment(), root: root);

        Road.AcceptConsent(app);
        Assert.Contains(app.Log, l => l.Contains("settings.json is unusable (it is not a regular file"));
        Assert.Contains(app.Log, l => l.StartsWith("Warning: Test ads: ") && l.Contains("not a regular file"));
        app.RequestClose();
        Assert.True(app.WaitForExit(), "the close request should end the app");
        Assert.Equal(0, app.ExitCode);
    }
}
