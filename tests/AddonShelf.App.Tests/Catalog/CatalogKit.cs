using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

/// <summary>Ways into the catalog's screens on the real scene, and what the tests read back.</summary>
internal static class CatalogKit
{
    public const string List = "Canvas/ModSelectionScreen";
    public const string ListScroll = List + "/scroll";
    public const string InstallPage = "Canvas/InstallScreen";
    public const string Result = "Canvas/InstallScreenResult";

    public static string Entry(int id) => $"{ListScroll}/content/mod{id}/descriptionButton";
    public static string Description(int id) => $"Canvas/AppDescriptionScreen{id}";

    /// <summary>The app started, callbacks registered, the main menu shown and then the mod list, as the mods button does.</summary>
    /// <param name="opener">The system's opener the app gets, made on the app's log; by default one that records and succeeds.</param>
    public static AppHarness AtModList(bool gameInstalled = true, TestAdsConfig? ads = null, Func<ILog, IContentOpener>? opener = null,
        IRequestClient? requests = null)
    {
        // The loading screen's own road is tested elsewhere; here it would take the screens back to the menu.
        var app = new AppHarness(gameInstalled: gameInstalled, ads: ads, opener: opener, requests: requests)
            .Start(o => o.Canvas.Find("LoadingScreen")!.SetActive(false));
        app.Advance(0.5);
        app.Windows.ShowStartMenu();
        app.Windows.ShowModSelectionScreen();
        app.Host.Frame();
        return app;
    }

    /// <summary>Turns the wheel over a scroll view until the object lies wholly inside it.</summary>
    public static void ScrollTo(AppHarness app, string scrollPath, string path)
    {
        for (int i = 0; i < 60; i++)
        {
            app.Host.Frame();
            var scroll = app.Scene.Find(scrollPath)!.Rect().WindowRect;
            var target = app.Scene.Find(path)!.Rect().WindowRect;
            if (target.Y >= scroll.Y && target.Bottom <= scroll.Bottom) return;
            app.Host.Wheel(scrollPath, target.Y < scroll.Y ? 1 : -1);
        }
        throw new InvalidOperationException($"{path} could not be scrolled into view");
    }

    public static void OpenDescription(AppHarness app, int id)
    {
        ScrollTo(app, ListScroll, Entry(id));
        app.Host.Tap(Entry(id));
    }

    /// <summary>Install on the description screen, then "watch" on the popup; without ads the install screen opens at once.</summary>
    public static void AgreeToWatch(AppHarness app, int id)
    {
        app.Host.Tap(Description(id) + "/installBar/installButton");
        app.Host.Tap("Canvas/WatchAdScreen/panel/yesButton");
    }

    public static string StagedPath(AppHarness app, string fileName) => Path.Combine(app.Folders.DataPath, "addons", fileName);

    public static ModDescription Mod(AppHarness app, int id) => app.Scene.Container.Resolve<AppCore>().GetModDescription(id);

    public static string OutcomeKey(AppHarness app) => app.Controller<InstallScreenResultController>("InstallScreenResult").OutcomeKey;

    public static string Text(AppHarness app, string path) => app.Scene.Find(path)!.GetComponent<Label>()!.PlainText;

    public static int Clicks(AppHarness app) => app.Host.Audio.Played.Count;

    /// <summary>The folders of the game's pack folders, relative to the game folder.</summary>
    public static List<string> GamePacks(AppHarness app) =>
        !Directory.Exists(app.GameDir) ? new List<string>()
        : Directory.GetDirectories(app.GameDir).SelectMany(Directory.GetDirectories)
            .Select(d => Path.GetRelativePath(app.GameDir, d).Replace('\\', '/')).OrderBy(d => d).ToList();

    /// <summary>Every format of both networks fills, quickly: the road meets every ad the app asks for.</summary>
    public static TestAdsConfig FastAds()
    {
        var c = new TestAdsConfig();
        c.AdMob.InitDelay = c.Vanta.InitDelay = 0.1;
        foreach (var f in new[] { c.AdMob.Banner, c.AdMob.Interstitial, c.AdMob.Rewarded, c.AdMob.Native, c.Vanta.Banner, c.Vanta.Interstitial, c.Vanta.Rewarded })
        {
            f.LoadDelay = 0.2;
            f.VideoSeconds = 2;
        }
        return c;
    }

    public static bool BannerShown(AppHarness app) =>
        app.Scene.Find("AdsCanvas/AdMobBanner")?.ActiveSelf == true || app.Scene.Find("AdsCanvas/VantaBanner")?.ActiveSelf == true;

    public static UiRect Rect(this SceneObject o) => o.GetComponent<UiRect>()!;
}
