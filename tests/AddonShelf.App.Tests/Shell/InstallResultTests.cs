/*
 * Follows an installation from the saving popup to the result screen, using the real plugin on a
 * temporary game folder. AtSavingPopup stacks the screens, ApplyFirstMod runs the work to its end
 * without a frame, and the test then runs one frame to deliver the result. That split lets the
 * tests see the state before and after the handover to the main loop.
 */
using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

public class InstallResultTests
{
    private static AppHarness AtSavingPopup(bool gameInstalled)
    {
        // With the consent keys stored, the app does not start as on a first run, where the
        // consent screen is shown.
        var consented = new Dictionary<string, object> { ["IsAdmobNpa"] = "0", ["IsVantaAdsConsent"] = "true" };
        var app = new AppHarness(consented, gameInstalled: gameInstalled).Start();
        app.Advance(0.5); // the result callbacks are registered by now
        app.Windows.ShowStartMenu();
        app.Windows.ShowInstallModScreen(0);
        app.Windows.ShowSavingPopup();
        return app;
    }

    private static void ApplyFirstMod(AppHarness app)
    {
        var mod = app.Scene.Container.Resolve<AppCore>().GetModDescription(0);
        MinecraftPlugin.Instance!.AddModFromAppManually(mod.fileName, mod.saveName);
        // The order of the waits matters: the bridge stages the file before the game plugin
        // imports it, so waiting for the plugin first could find it idle too early.
        Assert.True(MinecraftPlugin.Existing!.WaitIdle(TimeSpan.FromSeconds(30)));
        Assert.True(app.GamePlugin.WaitIdle(TimeSpan.FromSeconds(30)));
    }

    [Theory]
    [InlineData(true, SavingResult.Successful)]
    [InlineData(false, SavingResult.Unsuccessful)]
    public void Both_results_arrive_off_the_main_thread_and_lead_to_the_result_screen_over_the_saving_popup(bool gameInstalled, SavingResult expected)
    {
        using var app = AtSavingPopup(gameInstalled);
        Assert.Equal(new[] { "InstallScreen", "SavingScreen" }, app.VisiblePages());
        ApplyFirstMod(app);
        // Nothing changes until the main loop runs the handed-over result.
        Assert.Equal(new[] { "InstallScreen", "SavingScreen" }, app.VisiblePages());
        app.Host.Frame();

        Assert.Equal(new[] { "InstallScreenResult" }, app.VisiblePages());
        // The result page remembers the saving popup as the page it was shown over, not the
        // install screen below it.
        Assert.Same(app.Page("SavingScreen"), app.Page("InstallScreenResult").HideTarget);
        var core = app.Scene.Container.Resolve<AppCore>();
        Assert.Equal(expected, core.LastSavingResult);
        if (gameInstalled)
            Assert.NotEmpty(Directory.GetDirectories(Path.Combine(app.GameDir, "resource_packs")));
        else
            Assert.False(string.IsNullOrWhiteSpace(core.LastSavingError));
        Assert.DoesNotContain(app.Lines(LogLevel.Error), l => l.Contains("failed:"));
    }

    [Fact]
    public void A_second_result_while_the_result_screen_shows_adds_two_history_entries_and_changes_nothing_else()
    {
        using var app = AtSavingPopup(gameInstalled: true);
        ApplyFirstMod(app);
        app.Host.Frame();
        // Counted after the first result, so the difference of two belongs to the second result
        // alone.
        int entries = app.Pages.Showed.Count;
        ApplyFirstMod(app);
        app.Host.Frame();
        Assert.Equal(entries + 2, app.Pages.Showed.Count);
        Assert.Equal(new[] { "InstallScreenResult" }, app.VisiblePages());
    }
}
