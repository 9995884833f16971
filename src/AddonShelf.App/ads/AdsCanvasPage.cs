using System.Numerics;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// The ads' authored side: the ads manager's deployment values, the canvas the test ads draw on above the app,
/// and the native ad panel any screen can carry.
/// </summary>
public static class AdsPages
{
    /// <summary>AdMob's public test ids: the desktop build always serves test ads.</summary>
    public static readonly AdmobKeysModel TestKeys = new()
    {
        AppId = AdsManager.ADMOB_APP_ID_TEST,
        BannerId = AdsManager.ADMOB_BANNER_ID_TEST,
        InterstitialAdId = AdsManager.ADMOB_INTERSTITITAL_ID_TEST,
        RewardedAdId = AdsManager.ADMOB_REWARDED_ID_TEST,
        NativeAdId = NativeAdsManager.ADMOB_NATIVE_ID_TEST,
    };

    public const string VantaGameId = "5104729";
    public const float PopupDelay = 3;

    /// <summary>Above the app's canvas (sort order 0), so the ads lie on top and take the taps they cover.</summary>
    public const int OverlaySortOrder = 100;

    private const float BannerHeight = 150;
    private static readonly Rgba AdInk = Theme.Ads.Ink;
    private static readonly Rgba AdPaper = Theme.Ads.Paper;
    private static readonly Rgba AdBadge = Theme.Ads.Badge;
    private static readonly Rgba AdDark = Theme.Ads.Dark;
    private static readonly Rgba AdBlue = Theme.Ads.Blue;
    private static readonly Rgba VantaDark = Theme.Ads.VantaDark;
    private static readonly Rgba VantaAccent = Theme.Ads.VantaAccent;

    public static void AuthorAdsManager(AdsManager ads) =>
        ads.Set("popupDelay", PopupDelay).Set("admobAppKeys", TestKeys).Set("vantaAdsId", VantaGameId);

    /// <summary>The root canvas "AdsCanvas" with everything the simulated networks can show, all hidden at first.</summary>
    public static SceneObject Overlay(Scene scene)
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
        admobBanner.Rect().BottomBand(BannerHeight);
        var bannerButton = StripButton(admobBanner, AdPaper);
        Badge(admobBanner, "badge", "Test Ad", 24, (BannerHeight - 64) / 2);
        var bannerText = admobBanner.Node("text");
        bannerText.Rect().Stretch(220, 0, 24, 0);
        bannerText.Text("Nice job! This is a test banner ad.", Theme.Small, AdInk, HorizontalAlign.Left, VerticalAlign.Middle);

        var vantaBanner = root.Node("VantaBanner");
        vantaBanner.Rect().At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(960, BannerHeight), new Vector2(0.5f, 0));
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

    private static void Badge(SceneObject parent, string name, string text, float x, float top, float width = 180)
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

    // ---- Native ad panel ----

    public const float NativePanelWidth = 984, NativePanelHeight = 640;

    /// <summary>
    /// A native ad panel of <see cref="NativePanelWidth"/> × <see cref="NativePanelHeight"/> at (x, top) of its
    /// parent: icon, headline, store with stars, body, large image and call to action, each with a click area.
    /// The panel stays hidden until an ad has loaded; click areas over <paramref name="transformsToCheck"/> switch off.
    /// </summary>
    public static NativeAdsManager NativeAdPanel(SceneObject parent, string name, float x, float top, UiRect[] transformsToCheck, float startDelay = 0.5f)
    {
        var holder = parent.Box(name, x, top, NativePanelWidth, NativePanelHeight);
        var panel = holder.Node("nativeAdPanel");
        panel.Rect().Stretch();
        panel.Fill(Theme.Paper, Theme.PaperBevel, Theme.PaperBorder);

        var icon = panel.Box("appIcon", 24, 24, 140, 140);
        var iconImage = icon.AddComponent<RawImage>();
        icon.AddComponent<ClickArea>();

        Badge(panel, "adBadge", "Ad", NativePanelWidth - 24 - 100, 24, 100);

        var headline = panel.Box("headlines", 188, 24, NativePanelWidth - 188 - 148, 70);
        var headlineLabel = headline.Text("", Theme.Body, Theme.Ink, HorizontalAlign.Left, VerticalAlign.Middle);
        headlineLabel.Wrap = false;
        headline.AddComponent<ClickArea>();

        var store = panel.Box("store", 188, 100, 280, 60);
        var storeLabel = store.Text("", Theme.Small, Theme.InkSoft, HorizontalAlign.Left, VerticalAlign.Middle);
        store.AddComponent<ClickArea>();

        var stars = panel.Box("starRating", 480, 106, 240, 48);
        var starFill = stars.Fill(Rgba.White);
        starFill.Texture = StarArt.Filled;
        var outline = stars.Node("outline");
        outline.Rect().Stretch();
        outline.Fill(Rgba.White).Texture = StarArt.Outline;
        outline.GetComponent<Image>()!.RaycastTarget = false;
        starFill.RaycastTarget = false;

        var body = panel.Box("bodyText", 24, 184, NativePanelWidth - 48, 100);
        var bodyLabel = body.Text("", Theme.Small, Theme.Ink);
        body.AddComponent<ClickArea>();

        var big = panel.Box("bigImage", 24, 300, 560, 315);
        var bigImage = big.AddComponent<RawImage>();
        big.AddComponent<ClickArea>();

        var (face, light, dark, textColour) = Theme.ButtonColours(Theme.ButtonKind.Primary);
        var back = panel.Box("buttonBack", 608, 400, NativePanelWidth - 608 - 24, Theme.ButtonHeight);
        back.Fill(face, Theme.BevelOf(light, dark), Theme.ControlBorder);
        var cta = back.Node("buttonText");
        cta.Rect().Stretch();
        var ctaLabel = cta.Text("", Theme.ButtonText, textColour, HorizontalAlign.Center, VerticalAlign.Middle);
        cta.AddComponent<ClickArea>();

        var manager = holder.AddComponent<NativeAdsManager>()
            .Set("startDelay", startDelay).Set("nativeAdPanel", panel).Set("appIcon", iconImage).Set("headlines", headlineLabel)
            .Set("starRating", stars).Set("store", storeLabel).Set("bodyText", bodyLabel).Set("bigImage", bigImage)
            .Set("buttonText", ctaLabel).Set("buttonBack", back).Set("transformsToCheck", transformsToCheck);
        panel.SetActive(false);
        return manager;
    }

    /// <summary>Five stars in a row, as pixel art: filled gold, and an outline drawn over them.</summary>
    private static class StarArt
    {
        private const int Star = 9, Gap = 3, W = 5 * Star + 4 * Gap, H = Star;
        private static readonly string[] Shape =
        [
            "....#....",
            "...###...",
            "#########",
            ".#######.",
            "..#####..",
            "..#####..",
            ".###.###.",
            ".##...##.",
            "#.......#",
        ];

        public static readonly Texture Filled = Make("stars/filled", fill: true);
        public static readonly Texture Outline = Make("stars/outline", fill: false);

        private static Texture Make(string key, bool fill)
        {
            var px = new byte[W * H * 4];
            for (int s = 0; s < 5; s++)
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < Star; x++)
                    {
                        if (Shape[y][x] != '#') continue;
                        bool edge = x == 0 || x == Star - 1 || Shape[y][x - 1] != '#' || Shape[y][x + 1] != '#'
                            || y == 0 || y == H - 1 || Shape[y - 1][x] != '#' || Shape[y + 1][x] != '#';
                        if (!fill && !edge) continue;
                        int i = (y * W + s * (Star + Gap) + x) * 4;
                        uint c = fill ? 0xFFC107u : 0x8A6D00u;
                        px[i] = (byte)(c >> 16); px[i + 1] = (byte)(c >> 8); px[i + 2] = (byte)c; px[i + 3] = 255;
                    }
            return new Texture(key, W, H, px);
        }
    }
}
