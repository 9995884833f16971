
namespace AddonShelf.Desktop.Tests;

/// <summary>Escape is the phone's back key: it steps back from the pages that have one, and never quits.</summary>
[Collection(DisplayCollection.Name)]
public sealed class BackKeyWindowTests
{
    /// <summary>Escape, then a frame that proves it was handled; returns the listing of that frame.</summary>
    private static AutomationSnapshot Escape(AppProcess app)
    {
        app.Key("Escape");
        var s = app.Sync();
        Assert.False(app.HasExited, "Escape must never quit");
        return s;
    }

    /// <summary>Escape on a page without a back key leaves it where it is.</summary>
    private static void EscapeStays(AppProcess app, string page)
    {
        Road.ReachPage(app, page);
        Escape(app);
        var s = Road.ReachPage(app, page);
        Assert.Equal(page, s.ActivePage);
    }

    /// <summary>Escape on a page with a back key returns to the page under it.</summary>
    private static void EscapeReturns(AppProcess app, string page, string under, string shot)
    {
        app.WaitFor(s => s.ActivePage == page && !Road.FullScreenAdShown(s), "page " + page);
        app.Screenshot(shot);
        Escape(app);
        Road.ReachPage(app, under);
        Assert.Contains(app.Log, l => l == $"Page -> {under} (UIPage)");
    }

    [SkippableFact]
    public void Escape_steps_back_from_help_privacy_and_install_and_leaves_every_other_page_alone()
    {
        Display.SkipUnlessAvailable();
        using var opener = new RecordingOpener();
        using var app = AppProcess.Start(env: opener.Environment(new Dictionary<string, string> { ["ADDONSHELF_TEST_ADS"] = Road.ShortVideos }));
        app.WaitForPage("ConsentScreen");
        EscapeStays(app, "ConsentScreen");
        Road.AcceptConsent(app);
        EscapeStays(app, "MainMenu");

        app.Tap(Road.HelpButton);
        EscapeReturns(app, "HelpScreen", "MainMenu", "e2e-escape-help");
        EscapeStays(app, "MainMenu");

        app.Tap(Road.PolicyButton);
        EscapeReturns(app, "PrivacyScreen", "MainMenu", "e2e-escape-privacy");

        app.Tap(Road.ModsButton);
        EscapeStays(app, "ModSelectionScreen");
        app.Tap(Road.ModEntry(2));
        EscapeStays(app, Road.Description(2));
        app.Tap(Road.DescriptionInstall(2));
        // The watch-ad popup has no back key either: Escape leaves it open.
        app.WaitForInteractable(Road.WatchAdYes);
        Escape(app);
        app.Tap(Road.WatchAdYes);
        app.Click(app.WaitFor(s => s.Find(Road.RewardedClose) is { Interactable: true, Text: "Close" }, "the rewarded video to end").Find(Road.RewardedClose)!);
        Road.ReachPage(app, "InstallScreen", Road.ManualInstall);
        EscapeReturns(app, "InstallScreen", Road.Description(2), "e2e-escape-install");
        EscapeStays(app, Road.Description(2));

        app.RequestClose();
        Assert.True(app.WaitForExit(), "the close request should end the app");
        Assert.Equal(0, app.ExitCode);
    }
}
