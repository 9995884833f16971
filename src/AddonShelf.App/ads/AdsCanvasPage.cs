using System.Numerics;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>The canvas the test ads draw on above the app: banners, full-screen ads and the advertiser's page.</summary>
public static class AdsCanvasPage
{
    /// <summary>Above the app's canvas (sort order 0), so the ads lie on top and take the taps they cover.</summary>
    public const int OverlaySortOrder = 100;

    private static readonly Rgba AdInk = Theme.Ads.Ink;
    private static readonly Rgba AdPaper = Theme.Ads.Paper;
    private static readonly Rgba AdBadge = Theme.Ads.Badge;
    private static readonly Rgba AdDark = Theme.Ads.Dark;
    private static readonly Rgba AdBlue = Theme.Ads.Blue;
    private static readonly Rgba VantaDark = Theme.Ads.VantaDark;
    private static readonly Rgba VantaAccent = Theme.Ads.VantaAccent;

    /// <summary>The root canvas "AdsCanvas" with everything the simulated networks can show, all hidden at first.</summary>
    public static SceneObject Build(Scene scene)
    {
        var root = scene.CreateRoot("AdsCanvas");
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = OverlaySortOrder;
        canvas.BackgroundColor = Rgba.Transparent;
        canvas.BarColor = Theme.Bars;
        var overlay = root.AddComponent<TestAdsOverlay>();

        // Banners: strips along the bottom edge.
        var admobBanner = root.Node("AdMobBanner");
        admobBanner.Rect().BottomBand(Theme.BannerHeight);
        var bannerButton = StripButton(admobBanner, AdPaper);
        Badge(admobBanner, "badge", "Test Ad", 24, (Theme.BannerHeight - 64) / 2);
        var bannerText = admobBanner.Node("text");
        bannerText.Rect().Stretch(220, 0, 24, 0);
        bannerText.Text("Nice job! This is a test banner ad.", Theme.Small, AdInk, HorizontalAlign.Left, VerticalAlign.Middle);

        var vantaBanner = root.Node("VantaBanner");
        vantaBanner.Rect().At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(960, Theme.BannerHeight), new Vector2(0.5f, 0));
        vantaBanner.Fill(VantaDark, border: new BorderStyle(4, VantaAccent));
        var vantaText = vantaBanner.Node("text");
        vantaText.Rect().Stretch(24, 0, 24, 0);
        vantaText.Text("Vanta test banner", Theme.Small, Theme.OnDark, HorizontalAlign.Center, VerticalAlign.Middle);

        // Full-screen ads.
        var interstitial = FullScreen(root, "AdMobInterstitial", AdDark);
        Badge(interstitial, "badge", "Test Ad", Theme.Margin, Theme.Margin);
        var interstitialClose = CloseButton(interstitial, "closeButton", "Close");
        Picture(interstitial, 420);
        Caption(interstitial, "title", "Interstitial test ad", Theme.Heading, 1040, 100);
        Caption(interstitial, "text", "This is what an interstitial looks like. Close it to return to the app.", Theme.Body, 1160, 200);

        var rewarded = FullScreen(root, "AdMobRewarded", AdDark);
        Badge(rewarded, "badge", "Test Ad", Theme.Margin, Theme.Margin);
        var rewardedClose = CloseButton(rewarded, "closeButton", "Close (no reward)", 520);
        Picture(rewarded, 420);
        Caption(rewarded, "title", "Rewarded test video", Theme.Heading, 1040, 100);
        var countdown = Caption(rewarded, "countdown", "", Theme.Title, 1170, 120);
        Caption(rewarded, "text", "Watch to the end to earn the reward; closing early forfeits it.", Theme.Body, 1320, 200);

        var vantaVideo = FullScreen(root, "VantaVideo", VantaDark);
        var videoArea = vantaVideo.AddComponent<Button>();
        videoArea.TargetGraphic = vantaVideo.GetComponent<Image>();
        videoArea.NormalTint = videoArea.HoveredTint = videoArea.PressedTint = Rgba.White;
        Badge(vantaVideo, "badge", "Vanta test ad", Theme.Margin, Theme.Margin, 320);
        var vantaClose = CloseButton(vantaVideo, "closeButton", "Close");
        Picture(vantaVideo, 420);
        Caption(vantaVideo, "title", "Vanta test video", Theme.Heading, 1040, 100);
        var vantaCountdown = Caption(vantaVideo, "countdown", "", Theme.Heading, 1170, 120);
        var skip = vantaVideo.Node("skipButton");
        skip.Rect().At(new Vector2(1, 0), new Vector2(-Theme.Margin, 160), new Vector2(420, Theme.ButtonHeight), new Vector2(1, 0));
        var vantaSkip = AdButton(skip, "Skip video", VantaAccent);

        var landing = FullScreen(root, "AdLandingPage", AdPaper);
        var landingClose = CloseButton(landing, "closeButton", "Close", 260, AdBlue);
        Caption(landing, "title", "Advertiser's page", Theme.Title, 420, 140, AdInk);
        Caption(landing, "text", "A tap on a test ad opens this page. A real ad opens the advertiser's site or store here.", Theme.Body, 600, 300, AdInk);

        overlay
            .Set("admobBanner", admobBanner).Set("admobBannerButton", bannerButton)
            .Set("vantaBanner", vantaBanner)
            .Set("interstitial", interstitial).Set("interstitialClose", interstitialClose)
            .Set("rewarded", rewarded).Set("rewardedCountdown", countdown).Set("rewardedClose", rewardedClose)
            .Set("vantaVideo", vantaVideo).Set("vantaCountdown", vantaCountdown).Set("vantaSkip", vantaSkip)
            .Set("vantaClose", vantaClose).Set("vantaVideoArea", videoArea)
            .Set("landing", landing).Set("landingClose", landingClose);

        foreach (var o in new[] { admobBanner, vantaBanner, interstitial, rewarded, vantaVideo, landing }) o.SetActive(false);
        return root;
    }

    private static Button StripButton(SceneObject o, Rgba face)
    {
        var img = o.Fill(face, border: new BorderStyle(3, Theme.Ads.Edge));
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    private static SceneObject FullScreen(SceneObject root, string name, Rgba color)
    {
        var o = root.Node(name);
        o.Rect().Stretch();
        o.Fill(color);
        return o;
    }

    internal static void Badge(SceneObject parent, string name, string text, float x, float top, float width = 180)
    {
        var badge = parent.Box(name, x, top, width, 64);
        badge.Fill(AdBadge);
        var label = badge.Node("Label");
        label.Rect().Stretch();
        label.Text(text, Theme.Small, AdInk, HorizontalAlign.Center, VerticalAlign.Middle);
    }

    private static Button CloseButton(SceneObject parent, string name, string caption, float width = 260, Rgba? face = null)
    {
        var o = parent.Node(name);
        o.Rect().At(new Vector2(1, 1), new Vector2(-Theme.Margin, -Theme.Margin), new Vector2(width, Theme.SmallButtonHeight), new Vector2(1, 1));
        return AdButton(o, caption, face ?? Theme.Ads.Grey);
    }

    private static Button AdButton(SceneObject o, string caption, Rgba face)
    {
        var img = o.Fill(face, border: new BorderStyle(4, Theme.Ads.Paper));
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        var label = o.Node("Label");
        label.Rect().Stretch(16, 8, 16, 8);
        label.Text(caption, Theme.Small, Theme.OnDark, HorizontalAlign.Center, VerticalAlign.Middle);
        return b;
    }

    private static void Picture(SceneObject parent, float top)
    {
        var o = parent.Node("picture");
        o.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(960, 540), new Vector2(0.5f, 1));
        o.AddComponent<RawImage>().Texture = TestAdArt.Landscape;
    }

    private static Label Caption(SceneObject parent, string name, string text, float size, float top, float height, Rgba? color = null)
    {
        var o = parent.Band(name, top, height, Theme.Margin * 2);
        return o.Text(text, size, color ?? Theme.OnDark, HorizontalAlign.Center, VerticalAlign.Middle);
    }
}
