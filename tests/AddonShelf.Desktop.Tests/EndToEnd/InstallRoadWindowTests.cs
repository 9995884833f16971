/*
 * Walks both install roads to their end and checks what each leaves on disk. On the manual road
 * the app unpacks the add-on into the game folder itself and the opener must stay unused. On the
 * automatic road it only stages the file and passes its path to the opener, leaving the resource
 * packs alone. Both tests start a fresh app, accept the consent and use the Road helpers to get
 * past the ads to the install screen.
 */
using System.Text.Json;

namespace AddonShelf.Desktop.Tests;

/// <summary>From the main menu to an installed add-on, in the real window, with the test ads in the way.</summary>
[Collection(DisplayCollection.Name)]
public sealed class InstallRoadWindowTests
{
    private static Dictionary<string, string> Env(RecordingOpener opener) =>
        opener.Environment(new Dictionary<string, string> { ["ADDONSHELF_TEST_ADS"] = Road.ShortVideos });

    [SkippableFact]
    public void The_manual_install_puts_the_pack_into_the_game_folder_and_the_result_leads_back_to_the_list()
    {
        Display.SkipUnlessAvailable();
        using var opener = new RecordingOpener();
        using var app = AppProcess.Start(env: Env(opener));
        Road.AcceptConsent(app);

        Road.ToInstallScreen(app, 0, "e2e-road");
        app.Screenshot("e2e-road-install");
        app.Tap(Road.ManualInstall);

        var result = Road.ReachPage(app, "InstallScreenResult", Road.BackToMods);
        app.Screenshot("e2e-road-result");
        Assert.Equal("Add-on installed", result.Find(Road.ResultTitle)?.Text);
        // A missing reason element and an empty one both count as no reason.
        Assert.Equal("", result.Find(Road.ResultReason)?.Text ?? "");
        // The saving popup came between the install screen and the result.
        var pages = app.Log.Where(l => l.StartsWith("Page -> ")).ToList();
        // Looks for the result page only from the last saving popup onwards. With the popup at
        // index 5 and the result at 6 this holds; a result that never came gives -1 and fails, and
        // the page list is then shown.
        int saving = pages.LastIndexOf("Page -> SavingScreen (UIPage)");
        Assert.True(saving >= 0 && pages.IndexOf("Page -> InstallScreenResult (UIPage)", saving) > saving, string.Join('\n', pages));
        app.WaitForLog(l => l.StartsWith("Installed ") && l.Contains("into the game"), "the app's line about the install");

        // The pack is unpacked under the game's resource or behaviour packs, manifest and all.
        var manifests = new[] { "resource_packs", "behavior_packs" }
            .Select(d => Path.Combine(app.GameDir, d)).Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "manifest.json", SearchOption.AllDirectories)).ToList();
        // Exactly one manifest over both pack folders. A folder the app did not create is filtered
        // out first, because GetFiles would throw on it.
        var manifest = Assert.Single(manifests);
        using (var doc = JsonDocument.Parse(File.ReadAllText(manifest)))
            Assert.True(doc.RootElement.TryGetProperty("header", out var header) && header.TryGetProperty("uuid", out _), manifest);
        // The manifest itself is one of the counted files, so at least one more must lie beside
        // it.
        Assert.True(Directory.GetFiles(Path.GetDirectoryName(manifest)!).Length > 1, "the pack's other files come along");

        app.Tap(Road.BackToMods);
        Road.ReachPage(app, "ModSelectionScreen", Road.ModEntry(0));
        app.Screenshot("e2e-road-back-to-list");
        Assert.Empty(opener.Calls);
        Assert.DoesNotContain(app.Log, l => l.StartsWith("Error:"));
    }

    [SkippableFact]
    public void The_automatic_install_hands_the_staged_file_to_the_opener()
    {
        Display.SkipUnlessAvailable();
        using var opener = new RecordingOpener();
        using var app = AppProcess.Start(env: Env(opener));
        Road.AcceptConsent(app);

        Road.ToInstallScreen(app, 1);
        app.Tap(Road.AutomaticInstall);
        // The opener runs as a separate process, so its call is polled for. Records without
        // arguments are passed over.
        var call = Display.WaitFor(() => opener.Calls.FirstOrDefault(c => c.Count > 0), "a call of xdg-open");
        app.Screenshot("e2e-automatic-install");

        var arg = Assert.Single(call);
        Assert.True(Path.IsPathRooted(arg), arg);
        // The closing separator makes the prefix check exact: a path in a sibling such as
        // "addons-old" would not match.
        var addons = Path.GetFullPath(Path.Combine(app.DataDir, "addons")) + Path.DirectorySeparatorChar;
        Assert.StartsWith(addons, arg);
        Assert.True(File.Exists(arg), "the staged file is there for the game to read: " + arg);
        Assert.Matches(@"\.(mcpack|mcaddon)$", arg);
        app.WaitForLog(l => l == $"Opening {arg} with xdg-open", "the app's line about opening the file");
        // Nothing is unpacked into the game by the app itself on this road: the game imports the file.
        Assert.False(Directory.Exists(Path.Combine(app.GameDir, "resource_packs")) && Directory.EnumerateFileSystemEntries(Path.Combine(app.GameDir, "resource_packs")).Any());
        Assert.False(app.HasExited);
    }
}
