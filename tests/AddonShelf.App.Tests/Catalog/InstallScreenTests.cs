using AddonShelf.Engine;
using static AddonShelf.App.Tests.CatalogKit;

namespace AddonShelf.App.Tests;

public class InstallScreenTests
{
    private static AppHarness AtInstall(int id, bool gameInstalled = true)
    {
        var app = AtModList(gameInstalled);
        app.Windows.ShowInstallModScreen(id);
        app.Host.Frame();
        return app;
    }

    [Fact]
    public void Automatic_install_without_the_game_shows_only_the_message_and_writes_nothing()
    {
        using var app = AtInstall(0, gameInstalled: false);
        app.Host.Tap(InstallPage + "/installModButton");
        app.Advance(0.5);
        Assert.Equal(new[] { "InstallScreen", "UniversalMessage" }, app.VisiblePages());
        Assert.StartsWith("The game is not installed", Text(app, "Canvas/UniversalMessage/panel/messageText"));
        Assert.False(Directory.Exists(Path.Combine(app.Folders.DataPath, "addons")));
        Assert.Empty(app.Opener.Opened);
    }

    [Fact]
    public void Automatic_install_shows_the_result_first_then_stages_and_opens_the_file_after_the_end_of_that_frame()
    {
        using var app = AtInstall(3);
        var mod = Mod(app, 3);
        var input = app.Host.CentreOf(InstallPage + "/installModButton");
        app.Host.Input.Press(input.X, input.Y);
        app.Host.Frame();
        app.Host.Input.Release(input.X, input.Y);
        var staged = StagedPath(app, mod.fileName);
        bool resultDrawnFirst = false;
        // The frame of the click draws the result screen; the file follows at the end of it.
        app.Scene.MainThread.Enqueue(() => resultDrawnFirst = app.Scene.Find(Result)!.ActiveSelf && !File.Exists(staged));
        app.Host.Frame();
        Assert.True(resultDrawnFirst);
        Assert.True(File.Exists(staged));
        Assert.Equal(File.ReadAllBytes(Path.Combine(app.Folders.AssetsPath, "addons", mod.fileName)), File.ReadAllBytes(staged));
        Assert.Equal(new[] { staged.Replace('\\', '/') }, app.Opener.Opened.Select(p => Path.GetFullPath(p).Replace('\\', '/')));
        Assert.Equal(InstallScreenResultController.HANDED_TITLE, OutcomeKey(app));
        Assert.Equal("Sent to the game", Text(app, Result + "/outcome/outcomeTitle"));
    }

    [Fact]
    public void A_failed_staging_on_the_automatic_road_leaves_no_result_screen_behind_and_says_so()
    {
        using var app = AtInstall(1);
        // A folder where the staged file must go: the copy cannot be written.
        Directory.CreateDirectory(StagedPath(app, Mod(app, 1).fileName));
        Directory.CreateDirectory(Path.Combine(StagedPath(app, Mod(app, 1).fileName), "keep"));
        app.Host.Tap(InstallPage + "/installModButton");
        app.Advance(0.1);
        Assert.Equal(new[] { "InstallScreen", "UniversalMessage" }, app.VisiblePages());
        Assert.StartsWith("The add-on could not be prepared", Text(app, "Canvas/UniversalMessage/panel/messageText"));
        Assert.Empty(app.Opener.Opened);
        Assert.Contains(app.Lines(LogLevel.Error), l => l.Contains(Mod(app, 1).fileName));
    }

    [Fact]
    public void Manual_install_shows_the_saving_popup_for_a_tenth_of_a_second_before_staging_the_mod_of_the_click()
    {
        using var app = AtInstall(2);
        var mod = Mod(app, 2);
        app.Host.Tap(InstallPage + "/installModManuallyButton");
        // Another id set after the click does not change the mod being installed.
        app.Controller<InstallScreenController>("InstallScreen").Initialize(6);
        Assert.Equal(new[] { "InstallScreen", "SavingScreen" }, app.VisiblePages());
        app.Host.Advance(0.05);
        Assert.False(File.Exists(StagedPath(app, mod.fileName)));
        app.Host.Advance(0.05);
        Assert.True(File.Exists(StagedPath(app, mod.fileName)));
        Assert.False(File.Exists(StagedPath(app, Mod(app, 6).fileName)));
        Assert.True(app.GamePlugin.WaitIdle(TimeSpan.FromSeconds(30)));
        app.Host.Frame();
        Assert.Equal(new[] { "InstallScreenResult" }, app.VisiblePages());
        Assert.Equal(InstallScreenResultController.INSTALLED_TITLE, OutcomeKey(app));
        Assert.Equal("", Text(app, Result + "/outcome/outcomeReason"));
    }

    [Fact]
    public void Manual_install_answered_with_an_error_reaches_the_same_result_screen_and_says_why()
    {
        using var app = AtInstall(0, gameInstalled: false);
        app.Host.Tap(InstallPage + "/installModManuallyButton");
        app.Advance(0.1);
        Assert.True(app.GamePlugin.WaitIdle(TimeSpan.FromSeconds(30)));
        app.Host.Frame();
        Assert.Equal(new[] { "InstallScreenResult" }, app.VisiblePages());
        Assert.Equal(InstallScreenResultController.FAILED_TITLE, OutcomeKey(app));
        Assert.Equal("Not installed", Text(app, Result + "/outcome/outcomeTitle"));
        var core = app.Scene.Container.Resolve<AppCore>();
        Assert.Equal(core.LastSavingError, Text(app, Result + "/outcome/outcomeReason"));
        Assert.False(string.IsNullOrWhiteSpace(core.LastSavingError));
    }

    [Fact]
    public void The_result_screen_speaks_of_the_automatic_road_again_after_a_manual_result()
    {
        using var app = AtInstall(0, gameInstalled: false);
        app.Host.Tap(InstallPage + "/installModManuallyButton");
        app.Advance(0.1);
        Assert.True(app.GamePlugin.WaitIdle(TimeSpan.FromSeconds(30)));
        app.Host.Frame();
        Assert.Equal(InstallScreenResultController.FAILED_TITLE, OutcomeKey(app));
        Directory.CreateDirectory(app.GameDir);
        app.Windows.ShowInstallModScreen(0);
        app.Host.Frame();
        app.Host.Tap(InstallPage + "/installModButton");
        app.Host.Frame();
        Assert.Equal(InstallScreenResultController.HANDED_TITLE, OutcomeKey(app));
        Assert.Equal("", Text(app, Result + "/outcome/outcomeReason"));
    }

    [Fact]
    public void The_versions_button_opens_the_versions_popup_for_the_screens_mod()
    {
        using var app = AtInstall(2);
        int shows = app.Pages.Showed.Count, clicks = Clicks(app);
        app.Host.Tap(InstallPage + "/versionsButton");
        Assert.Equal(new[] { "InstallScreen", "VersionsPopup" }, app.VisiblePages());
        Assert.Equal(app.Localization.GetLocalizedString("versions_3"), Text(app, "Canvas/VersionsPopup/panel/versionsText"));
        app.Host.TapAt(20, 20); // the background, around the panel
        Assert.Equal(clicks + 2, Clicks(app));
        Assert.Equal(new[] { "InstallScreen" }, app.VisiblePages());
        Assert.Equal(shows, app.Pages.Showed.Count);
    }

    [Fact]
    public void Back_from_the_install_screen_returns_to_the_description_screen_after_the_interstitial()
    {
        using var app = AtModList();
        OpenDescription(app, 1);
        AgreeToWatch(app, 1);
        Assert.Equal(new[] { "InstallScreen" }, app.VisiblePages());
        app.Host.Tap(InstallPage + "/header/backButton");
        app.Advance(0.1);
        Assert.Equal(new[] { "AppDescriptionScreen1" }, app.VisiblePages());
    }

    [Theory]
    [InlineData("header/backButton")]
    [InlineData("backToModsButton")]
    public void Leaving_the_result_screen_deactivates_both_install_pages_and_shows_the_list(string button)
    {
        using var app = AtInstall(0);
        app.Host.Tap(InstallPage + "/installModButton");
        app.Host.Frame();
        app.Host.Tap(Result + "/" + button);
        app.Advance(0.1);
        Assert.Equal(new[] { "ModSelectionScreen" }, app.VisiblePages());
    }
}
