using System.Text.Json.Nodes;
using AddonShelf.Engine;
using AddonShelf.Platform;
using static AddonShelf.App.Tests.CatalogKit;
using static AddonShelf.App.Tests.MyAddonsKit;

namespace AddonShelf.App.Tests;

/// <summary>The catalog knows what is installed: badges, Reinstall/Update, and where a direct install put the packs.</summary>
public class InstalledStateTests
{
    private static string Badge(AppHarness app, string badgePath) => app.Scene.Find(badgePath)!.GetComponent<InstallBadge>()!.Shown;
    private static string CardBadge(int id) => Entry(id) + "/installBadge";
    private static string PageBadge(int id) => Description(id) + "/installBar/installBadge";
    private const string InstallBadgePath = InstallPage + "/mod/installBadge";
    private static string ManualCaption(AppHarness app) =>
        app.Scene.Find(InstallPage + "/installModManuallyButton/Label")!.GetComponent<LocalizedText>()!.Key;

    /// <summary>Sets the version of an installed pack's manifest, as an older install of the add-on would have it.</summary>
    private static void SetVersion(string manifest, int major, int minor, int patch)
    {
        var text = File.ReadAllText(manifest).TrimStart('\uFEFF');
        var doc = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        doc["header"]!["version"] = new JsonArray(major, minor, patch);
        File.WriteAllText(manifest, doc.ToJsonString());
    }

    [Fact]
    public void A_direct_install_shows_Installed_everywhere_lists_where_it_went_and_offers_its_folder()
    {
        using var app = AtModList();
        Settle(app);
        Assert.Equal("", Badge(app, CardBadge(0)));

        OpenDescription(app, 0);
        Assert.Equal("", Badge(app, PageBadge(0)));
        AgreeToWatch(app, 0);
        Assert.Equal("install_manual", ManualCaption(app));
        app.Host.Tap(InstallPage + "/installModManuallyButton");
        app.Advance(0.2);
        app.AwaitWorkers();
        app.Advance(0.1);
        Settle(app);

        Assert.Equal(InstallScreenResultController.INSTALLED_TITLE, OutcomeKey(app));
        var where = app.Scene.Find(Result)!.GetComponent<WhereItWent>()!;
        Assert.Equal(GamePacks(app), where.Folders);
        var landed = Text(app, Result + "/outcome/landedIn");
        Assert.StartsWith(Localized(app, WhereItWent.LANDED), landed);
        Assert.Contains(where.Folders.Single(), landed);
        app.Host.Tap(Result + "/openFolderButton");
        Assert.Equal(new[] { Path.Combine(app.GameDir, where.Folders.Single()) }, app.Opener.Opened);

        app.Host.Tap(Result + "/backToModsButton");
        app.Advance(0.2);
        Settle(app);
        var shipped = ShippedVersion(0);
        Assert.Equal(MyAddonsTexts.Fill(Localized(app, MyAddonsTexts.INSTALLED), shipped), Badge(app, CardBadge(0)));
        Assert.Equal("", Badge(app, CardBadge(1)));
        OpenDescription(app, 0);
        app.Advance(0.1);
        Assert.Equal(MyAddonsTexts.Fill(Localized(app, MyAddonsTexts.INSTALLED), shipped), Badge(app, PageBadge(0)));
        AgreeToWatch(app, 0);
        app.Host.Frame();
        Assert.Equal(InstallCaption.REINSTALL, ManualCaption(app));
        Assert.Equal(MyAddonsTexts.Fill(Localized(app, MyAddonsTexts.INSTALLED), shipped), Badge(app, InstallBadgePath));
    }

    [Fact]
    public void An_older_version_in_the_game_folder_says_Update_available_and_the_install_screen_says_Update()
    {
        using var app = new AppHarness();
        var ours = InstallOurs(app.GameDir, TwoPacks);
        foreach (var pack in ours) SetVersion(Path.Combine(pack.Folder, "manifest.json"), 0, 9, 0);
        var shipped = ShippedVersion(TwoPacks);
        AtMainMenu(app);
        app.Windows.ShowModSelectionScreen();
        app.Host.Frame();
        Settle(app);

        Assert.Equal(MyAddonsTexts.Fill(Localized(app, MyAddonsTexts.UPDATE), "0.9.0", shipped), Badge(app, CardBadge(TwoPacks)));
        app.Windows.ShowInstallModScreen(TwoPacks);
        app.Host.Frame();
        Assert.Equal(InstallCaption.UPDATE, ManualCaption(app));
        Assert.Equal(MyAddonsTexts.Fill(Localized(app, MyAddonsTexts.UPDATE), "0.9.0", shipped), Badge(app, InstallBadgePath));

        // One pack of the two gone: partly installed; the install screen offers to reinstall it.
        Directory.Delete(ours[1].Folder, true);
        var v = ShippedAddons.ReadManifests(Path.Combine(AppHarness.RepoAssets, "addons", CatalogFile(TwoPacks)))
            .Single(m => m.Uuid == ours[0].Uuid).Version;
        SetVersion(Path.Combine(ours[0].Folder, "manifest.json"), v[0], v[1], v[2]);
        app.Scene.Container.Resolve<GameLibrary>().Refresh();
        Settle(app);
        Assert.Equal(MyAddonsTexts.Fill(Localized(app, MyAddonsTexts.PARTIAL), string.Join('.', v)), Badge(app, InstallBadgePath));
        Assert.Equal(InstallCaption.REINSTALL, ManualCaption(app));
    }

    [Fact]
    public void The_automatic_road_whose_opener_cannot_start_says_so_and_claims_no_hand_over()
    {
        using var app = AtModList();
        app.Opener.Fails = true;
        app.Windows.ShowInstallModScreen(1);
        app.Host.Frame();
        app.Host.Tap(InstallPage + "/installModButton");
        app.Advance(0.2);
        app.AwaitWorkers();
        app.Advance(0.1);

        Assert.Equal(new[] { "InstallScreen", "UniversalMessage" }, app.VisiblePages());
        Assert.Equal(Localized(app, InstallScreenController.OPEN_FAILED_KEY), Text(app, "Canvas/UniversalMessage/panel/messageText"));
        app.Host.Tap("Canvas/UniversalMessage/panel/yesButton");
        app.Host.PressBack();
        app.Advance(0.2);
        Assert.Equal(new[] { "ModSelectionScreen" }, app.VisiblePages());
    }

    [Fact]
    public void A_failed_direct_install_lists_no_folders_and_offers_no_folder_to_open()
    {
        using var app = AtModList();
        Directory.Delete(app.GameDir, recursive: true);
        app.Windows.ShowInstallModScreen(0);
        app.Host.Frame();
        app.Host.Tap(InstallPage + "/installModManuallyButton");
        app.Advance(0.2);
        app.AwaitWorkers();
        app.Advance(0.1);
        Settle(app);

        Assert.Equal(InstallScreenResultController.FAILED_TITLE, OutcomeKey(app));
        Assert.Empty(app.Scene.Find(Result)!.GetComponent<WhereItWent>()!.Folders);
        Assert.Equal("", Text(app, Result + "/outcome/landedIn"));
        Assert.False(app.Scene.Find(Result + "/openFolderButton")!.ActiveSelf);
    }
}
