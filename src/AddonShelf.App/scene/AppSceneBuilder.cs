using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>The objects of the built scene that the host and the tests reach for.</summary>
public sealed record AppSceneObjects(SceneObject AppCore, SceneObject Ads, SceneObject Canvas, WindowsManager WindowsManager);

/// <summary>
/// Builds the one scene: the app-core object, the ads object, the container's installer and the canvas with
/// a page for every screen and popup, in drawing order (popups last, so they lie on top).
/// </summary>
public static class AppSceneBuilder
{
    public static AppSceneObjects Build(Scene scene, AppContent content)
    {
        var appCore = scene.CreateRoot("AppCore");
        var core = appCore.AddComponent<AppCore>();
        var windows = appCore.AddComponent<WindowsManager>();
        var sounds = appCore.AddComponent<SoundsManager>();
        appCore.AddComponent<AudioSource>();
        sounds.Set("clickClip", content.ClickClip);
        core.Set("modDescriptions", ModCatalog.Descriptions(content.Catalog));

        var ads = scene.CreateRoot("Ads");
        AdsPages.AuthorAdsManager(ads.AddComponent<AdsManager>());

        scene.CreateRoot("SceneContext").AddComponent<GameInstaller>().Set("appCore", appCore).Set("adsManager", ads);

        var canvasObject = scene.CreateRoot("Canvas");
        canvasObject.AddComponent<UiRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.BarColor = Theme.Bars;
        canvas.BackgroundColor = Theme.Sky;
        canvas.Backdrop = BackdropArt.Landscape;

        // The start page: nothing refers to it; it registers itself on its first frame.
        var loading = LoadingScreenPage.Build(canvasObject);
        var mainMenu = MainMenuScreenPage.Build(canvasObject);
        var pictures = content.Catalog.Select(e => ModPictures.For(e.Id)).ToArray();
        var modSelection = ModSelectionPage.Build(canvasObject, content.Catalog, pictures);
        var descriptions = content.Catalog.Select((entry, id) => DescriptionPage.Build(canvasObject, id, entry.Id, pictures[id])).ToArray();
        var install = InstallPages.Install(canvasObject, content.Catalog, pictures);
        var result = InstallPages.Result(canvasObject);
        var help = HelpScreenPage.Build(canvasObject);
        var privacy = PrivacyScreenPage.Build(canvasObject, scene.Container.Resolve<AppLinks>());
        var consent = ConsentScreenPage.Build(canvasObject);
        var versions = VersionsPopupPage.Build(canvasObject);
        var watchAd = WatchAdPopupPage.Build(canvasObject);
        var saving = PopupPages.Saving(canvasObject);
        var language = LanguagePopupPage.Build(canvasObject);
        var message = PopupPages.Message(canvasObject);

        windows
            .Set("mainScreenController", mainMenu)
            .Set("privacyPolicyScreenController", privacy)
            .Set("consentScreenController", consent)
            .Set("modSelectionScreemController", modSelection)
            .Set("appDescriptionScreens", descriptions)
            .Set("watchAdScreenController", watchAd)
            .Set("versionsPopupController", versions)
            .Set("helpScreenController", help)
            .Set("savingScreenController", saving)
            .Set("installModScreenController", install)
            .Set("installModResultScreenController", result)
            .Set("universalMessageController", message)
            .Set("languagePopupController", language);
        appCore.AddComponent<ConfigFolderNotice>().Set("startPage", loading.SceneObject.GetComponent<UIPage>()!).Set("message", message);
        AdsPages.Overlay(scene);

        return new AppSceneObjects(appCore, ads, canvasObject, windows);
    }
}
