using System.Text.Json;

namespace AddonShelf.Desktop.Tests;

/// <summary>The real window driven by the keyboard alone: no pointer moves, no clicks.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KeyboardWindowTests
{
    private const string VantaClose = "AdsCanvas/VantaVideo/closeButton";

    /// <summary>Presses <paramref name="key"/> until the automation file shows the focus ring on <paramref name="path"/>.
    /// Each press is followed by a resized frame, so it has been taken before the next key goes: a key still on its
    /// way would move the ring on after the test has seen it where it wants it.</summary>
    private static void FocusOn(AppProcess app, string path, string key = "Tab")
    {
        for (int presses = 0; presses < 40; presses++)
        {
            if (app.Sync().FocusedElement?.Path == path) return;
            app.Key(key);
        }
        throw new InvalidOperationException($"the focus never reached {path}; it is on {app.Snapshot?.FocusedElement?.Path ?? "nothing"}");
    }

    private static void Press(AppProcess app, string path, string key = "Tab")
    {
        FocusOn(app, path, key);
        app.Key("Return");
    }

    [SkippableFact]
    public void Consent_menu_list_description_install_screen_manual_install_and_result_by_keyboard_alone()
    {
        Display.SkipUnlessAvailable();
        using var opener = new RecordingOpener();
        using var app = AppProcess.Start(env: opener.Environment(new Dictionary<string, string> { ["ADDONSHELF_TEST_ADS"] = Road.ShortVideos }));
        app.WaitForPage("ConsentScreen");
        Press(app, Road.AcceptButton);
        app.WaitForPage("MainMenu");

        FocusOn(app, Road.ModsButton);
        app.Screenshot("e2e-keyboard-menu");
        app.Key("Return");
        app.WaitForPage("ModSelectionScreen");

        Press(app, Road.ModEntry(6), "Down");
        app.WaitForPage(Road.Description(6));
        Press(app, Road.DescriptionInstall(6));
        Press(app, Road.WatchAdYes);

        // The test video plays to its end, then its close button takes the focus like any control on top. Where the
        // AdMob video is not loaded yet a Vanta video plays instead, or the install screen comes at once.
        for (int ads = 0; ads < 3; ads++)
        {
            var s = app.WaitFor(x => x.Find(Road.RewardedClose) is { Interactable: true, Text: "Close" }
                || x.Find(VantaClose) is { Interactable: true }
                || (!Road.FullScreenAdShown(x) && x.ActivePage == "InstallScreen"), "the rewarded video to end");
            var close = s.Find(Road.RewardedClose) is { Interactable: true, Text: "Close" } ? Road.RewardedClose
                : s.Find(VantaClose) is { Interactable: true } ? VantaClose : null;
            if (close == null) break;
            FocusOn(app, close);
            app.Screenshot("e2e-keyboard-video-close");
            app.Key("Return");
            app.WaitFor(x => x.Find(close) == null, "the video to close");
        }

        app.WaitForPage("InstallScreen");
        FocusOn(app, Road.ManualInstall);
        app.Screenshot("e2e-keyboard-install");
        app.Key("Return");

        var result = app.WaitFor(s => s.ActivePage == "InstallScreenResult" && s.Find(Road.ResultTitle)?.Text is { Length: > 0 }, "the result screen");
        Assert.Equal("Add-on installed", result.Find(Road.ResultTitle)?.Text);
        FocusOn(app, Road.BackToMods);
        app.Screenshot("e2e-keyboard-result");
        var manifests = new[] { "resource_packs", "behavior_packs" }
            .Select(d => Path.Combine(app.GameDir, d)).Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "manifest.json", SearchOption.AllDirectories)).ToList();
        Assert.NotEmpty(manifests);
        foreach (var m in manifests)
            using (var doc = JsonDocument.Parse(File.ReadAllText(m)))
                Assert.True(doc.RootElement.TryGetProperty("header", out _), m);
        Assert.Empty(opener.Calls);
        Assert.DoesNotContain(app.Log, l => l.StartsWith("Error:"));
    }
}
