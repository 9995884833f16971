/*
 * Checks the rectangle tests of UIOverlaps on plain boxes, then drives a native ad panel on the
 * mod list through the whole app on a headless host. WithPanel builds the app with a 0.5 s start
 * delay and a 0.5 s load delay; OpenList goes by the start menu to the mod list, which leads to a
 * request, and waits 1.5 s for the ad. What shapes the ad, such as NativeContent or Fill,
 * therefore has to be set before the list is opened.
 */
using System.Numerics;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

public class UIOverlapsTests
{
    /// <summary>Rectangles on a canvas of its own design size, so world corners are exact design units.</summary>
    private static (UiRect A, UiRect B) Pair(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh)
    {
        var host = new HeadlessHost(1080, 1920);
        var canvas = host.CreateCanvas();
        UiRect Box(string name, float x, float y, float w, float h)
        {
            var o = canvas.AddChild(name);
            return o.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        }
        var a = Box("a", ax, ay, aw, ah);
        var b = Box("b", bx, by, bw, bh);
        host.Start();
        return (a, b);
    }

    [Theory]
    [InlineData(100, 0, false)]   // B starts where A ends: a shared vertical edge
    [InlineData(0, 100, false)]   // a shared horizontal edge
    [InlineData(100, 100, false)] // a shared corner
    [InlineData(99, 0, true)]
    [InlineData(-99, 99, true)]
    [InlineData(-100, 0, false)]
    public void Rectangles_overlap_only_with_area_in_common(float bx, float by, bool overlaps)
    {
        // A stays at 0..100 on both axes. With B at 99 they share a strip one unit wide (99..100),
        // and with B at (-99, 99) just a 1 x 1 square; at 100 the shared part has no width.
        var (a, b) = Pair(0, 0, 100, 100, bx, by, 100, 100);
        Assert.Equal(overlaps, UIOverlaps.Overlaps(a, b));
        Assert.Equal(overlaps, UIOverlaps.Overlaps(b, a));
    }

    [Theory]
    [InlineData(10, 10, 50, 50, true)]
    [InlineData(0, 10, 50, 50, false)]  // touches B's left edge from inside
    [InlineData(10, 10, 90, 50, false)] // touches B's right edge
    [InlineData(0, 0, 100, 100, false)] // B itself
    [InlineData(90, 10, 50, 50, false)] // sticks out
    public void Fully_means_strictly_inside(float x, float y, float w, float h, bool inside)
    {
        // The order matters: a is the rectangle that must lie within b. All four edges need a gap,
        // so x = 10 with width 90 ends at 100, on b's edge, and counts as not inside.
        var (a, b) = Pair(x, y, w, h, 0, 0, 100, 100);
        Assert.Equal(inside, UIOverlaps.OverlapsFully(a, b));
    }
}

public class NativeAdsTests
{
    private const string Holder = "Canvas/ModSelectionScreen/nativeAd";
    private const string Panel = Holder + "/nativeAdPanel";

    /// <summary>A panel on the mod list at (48, 400) design units from its top-left, on a window of the design size.
    /// Two rectangles are checked: one far away, and one right of the icon whose top and height the test sets.</summary>
    private static AppHarness WithPanel(Action<TestAdsConfig>? tweak = null, float blockerTop = 1900, float blockerHeight = 10)
    {
        // The load delay is set before tweak runs, so a test can override it. Together with the
        // start delay below, an ad is due about one second after the list opens.
        return AdsKit.Start(AdsKit.Ads(c => { c.AdMob.Native.LoadDelay = 0.5; tweak?.Invoke(c); }), author: o =>
        {
            var page = o.Canvas.Find("ModSelectionScreen")!;
            var far = page.Box("farAway", 0, 1900, 10, 10).Rect();
            var blocker = page.Box("blocker", 300, blockerTop, 700, blockerHeight).Rect();
            // The blocker is second in the array, so a panel that compared its click areas with
            // just the first rectangle would fail the blocker tests.
            NativeAdPanel.Build(page, "nativeAd", 48, 400, new[] { far, blocker }, startDelay: 0.5f);
        }, width: 1080, height: 1920);
    }

    /// <summary>Native requests of the test's own panel: the description screens' panels each make one at start-up too.</summary>
    private static List<RecordedAdRequest> OurRequests(AppHarness app)
    {
        int others = app.Scene.AllObjects().Count(o => o.Path.StartsWith("Canvas/AppDescriptionScreen") && o.GetComponent<NativeAdsManager>() != null);
        var native = app.AdMob.Requests.Where(r => r.Format == "native").ToList();
        Assert.True(native.Count >= others, $"{native.Count} native requests, fewer than the {others} panels of the description screens");
        // The count works because the description screens ask at start-up, before a test opens the
        // mod list: with 3 such panels and 4 native requests, the one left is the test's own.
        return native.Skip(others).ToList();
    }

    private static NativeAdsManager Manager(AppHarness app) => app.Scene.Find(Holder)!.GetComponent<NativeAdsManager>()!;

    private static void OpenList(AppHarness app)
    {
        // Going by the start menu takes the mod list off screen first, so a repeated call enables
        // the panel again and starts a new load.
        app.Windows.ShowStartMenu();
        app.Windows.ShowModSelectionScreen();
        app.Advance(1.5);
    }

    private static bool On(AppHarness app, string part) => app.Scene.Find($"{Panel}/{part}")!.GetComponent<ClickArea>()!.IsEnabled;

    [Fact]
    public void The_panel_stays_hidden_until_its_ad_arrives_then_shows_every_part_of_it()
    {
        using var app = WithPanel();
        app.Windows.ShowStartMenu();
        app.Windows.ShowModSelectionScreen();
        app.Host.Frame();
        Assert.False(app.Scene.Find(Panel)!.ActiveSelf);
        app.Advance(1.5);
        Assert.True(app.Scene.Find(Panel)!.ActiveSelf);
        var content = TestNativeAdContent.Default;
        Assert.Equal(content.Headline, app.Host.Element($"{Panel}/headlines")!.Text);
        Assert.Equal(content.Store, app.Host.Element($"{Panel}/store")!.Text);
        Assert.Equal(content.CallToAction, app.Host.Element($"{Panel}/buttonBack/buttonText")!.Text);
        Assert.Equal(0.9f, app.Scene.Find($"{Panel}/starRating")!.GetComponent<Image>()!.FillAmount, 5);
        Assert.Same(content.Images[0], app.Scene.Find($"{Panel}/bigImage")!.GetComponent<RawImage>()!.Texture);
        var request = Assert.Single(OurRequests(app));
        Assert.Equal(NativeAdsManager.ADMOB_NATIVE_ID_TEST, request.AdUnitId);
        Assert.Empty(request.Request.Extras); // unlike the other requests, no "npa"
        Assert.Empty(app.Lines(LogLevel.Warning));
    }

    [Fact]
    public void An_ad_without_stars_hides_the_row_and_the_store_and_a_later_ad_with_four_and_a_half_shows_both()
    {
        using var app = WithPanel();
        // A rating of -1 stands for an ad without stars. The store text is still in the content,
        // so its hiding comes from the missing rating alone.
        app.AdMob.NativeContent = TestNativeAdContent.Default with { StarRating = -1 };
        OpenList(app);
        Assert.False(app.Scene.Find($"{Panel}/starRating")!.ActiveSelf);
        Assert.False(app.Scene.Find($"{Panel}/store")!.ActiveSelf);

        // The content is swapped in the running app and reaches the panel through a second load,
        // so this also shows that elements hidden by one ad come back with the next.
        app.AdMob.NativeContent = TestNativeAdContent.Default with { StarRating = 4.5 };
        app.Windows.ShowStartMenu();
        app.Windows.ShowModSelectionScreen();
        app.Advance(1.5);
        Assert.True(app.Scene.Find($"{Panel}/starRating")!.ActiveSelf);
        Assert.True(app.Scene.Find($"{Panel}/store")!.ActiveSelf);
        // The fill is the rating over five stars, 4.5 / 5 = 0.9, compared to five decimals since
        // it is a float.
        Assert.Equal(0.9f, app.Scene.Find($"{Panel}/starRating")!.GetComponent<Image>()!.FillAmount, 5);
    }

    [Theory]
    [InlineData("images", "bigImage")]
    [InlineData("cta", "buttonBack")]
    [InlineData("icon", "appIcon")]
    [InlineData("headline", "headlines")]
    [InlineData("body", "bodyText")]
    public void A_part_missing_from_the_ad_hides_only_its_element(string missing, string hidden)
    {
        using var app = WithPanel();
        var c = TestNativeAdContent.Default;
        app.AdMob.NativeContent = missing switch
        {
            "images" => c with { Images = Array.Empty<Texture>() },
            "cta" => c with { CallToAction = null },
            "icon" => c with { Icon = null },
            "headline" => c with { Headline = null },
            _ => c with { Body = null },
        };
        OpenList(app);
        var parts = new[] { "appIcon", "headlines", "store", "starRating", "bodyText", "bigImage", "buttonBack" };
        // Going through all seven parts catches a panel that hides too much as well as one that
        // hides too little.
        foreach (var part in parts)
            Assert.Equal(part != hidden, app.Scene.Find($"{Panel}/{part}")!.ActiveSelf);
        if (missing == "cta") Assert.False(app.Scene.Find($"{Panel}/buttonBack/buttonText")!.ActiveSelf);
    }

    [Fact]
    public void A_click_area_over_the_second_checked_rectangle_is_switched_off_while_a_shared_edge_keeps_it_on()
    {
        // The headline spans 424..494 down from the top (panel at 400, headline 24 below its top, 70 tall).
        using (var app = WithPanel(blockerTop: 480, blockerHeight: 10))
        {
            OpenList(app);
            // The blocker covers 480..490 down from the top, inside the headline's span, so they
            // share area. The other two stay on, so the check works per element and does not
            // switch off the whole panel.
            Assert.False(On(app, "headlines"));
            Assert.True(On(app, "bodyText"));
            Assert.True(On(app, "appIcon"));
        }
        using (var app = WithPanel(blockerTop: 414, blockerHeight: 10)) // ends exactly where the headline begins
        {
            OpenList(app);
            Assert.True(On(app, "headlines"));
        }
    }

    [Fact]
    public void Switching_the_colliders_off_holds_on_later_frames_and_switching_on_lets_the_test_decide_from_the_next_frame()
    {
        using var app = WithPanel(blockerTop: 480, blockerHeight: 10);
        OpenList(app);
        var manager = Manager(app);
        manager.EnableDisableColliders(false);
        // A second of frames gives the overlap test the chance to switch areas back on, which
        // FullBlock has to prevent.
        app.Advance(1);
        Assert.True(manager.FullBlock);
        Assert.All(manager.OverlappableItems, i => Assert.False(i.itemCollider.IsEnabled));

        manager.EnableDisableColliders(true);
        // Switching on enables the covered headline too for the moment; the overlap test runs in
        // the next frame and takes it away again.
        Assert.All(manager.OverlappableItems, i => Assert.True(i.itemCollider.IsEnabled));
        app.Host.Frame();
        Assert.False(On(app, "headlines"));
        Assert.True(On(app, "bodyText"));
    }

    [Fact]
    public void Leaving_and_coming_back_within_the_start_delay_makes_one_request()
    {
        using var app = WithPanel();
        app.Windows.ShowStartMenu();
        app.Windows.ShowModSelectionScreen();
        // 0.2 s plus 0.1 s is still short of the 0.5 s start delay, so the first visit has asked
        // for nothing when the list reopens. A wait left running from that visit would end 0.2 s
        // later and give a second request.
        app.Host.Advance(0.2);
        app.Windows.ShowStartMenu();
        app.Host.Advance(0.1);
        app.Windows.ShowModSelectionScreen();
        app.Advance(2);
        Assert.Single(OurRequests(app));
    }

    [Fact]
    public void A_failed_load_hides_the_panel_quietly_until_the_panel_is_enabled_again()
    {
        using var app = WithPanel();
        OpenList(app);
        Assert.True(app.Scene.Find(Panel)!.ActiveSelf);
        // Fill is changed after the first ad has shown, so the second load meets a panel that
        // already holds content and must hide it.
        app.Ads.AdMob.Native.Fill = false;
        app.Windows.ShowStartMenu();
        app.Windows.ShowModSelectionScreen();
        app.Advance(2);
        Assert.False(app.Scene.Find(Panel)!.ActiveSelf);
        Assert.False(Manager(app).NativeAdPanelReady);
        Assert.Empty(app.Lines(LogLevel.Warning));
        // One request for each opening: the failed load is not tried again within the two seconds.
        Assert.Equal(2, OurRequests(app).Count);
    }

    [Fact]
    public void A_tap_on_a_registered_element_counts_as_an_ad_click_and_opens_the_advertisers_page()
    {
        using var app = WithPanel();
        OpenList(app);
        // The click is counted at once, while the landing page is looked for after a frame.
        app.Host.Tap($"{Panel}/buttonBack/buttonText");
        Assert.Equal(1, app.AdMob.NativeAdClicks);
        app.Host.Frame();
        Assert.True(app.Scene.Find("AdsCanvas/AdLandingPage")!.ActiveSelf);
        app.Host.Tap("AdsCanvas/AdLandingPage/closeButton");
        app.Host.Frame();
        Assert.False(app.Scene.Find("AdsCanvas/AdLandingPage")!.ActiveSelf);
    }

    [Fact]
    public void An_element_the_sdk_cannot_register_logs_a_warning_and_stays_filled()
    {
        using var app = AdsKit.Start(AdsKit.Ads(c => c.AdMob.Native.LoadDelay = 0.5), author: o =>
        {
            var page = o.Canvas.Find("ModSelectionScreen")!;
            var holder = page.Box("bare", 48, 400, 600, 600);
            var panel = holder.Node("nativeAdPanel");
            var icon = panel.Node("icon");
            var headline = panel.Node("headline");
            var store = panel.Node("store");
            var body = panel.Node("body");
            var big = panel.Node("big");
            var back = panel.Node("back");
            var cta = back.Node("cta");
            // Of the elements to be registered, just the store is left without a ClickArea, which
            // makes its registration fail. The button background is not in the list because its
            // label carries the tap area.
            foreach (var x in new[] { icon, headline, store, body, big, cta }) if (x != store) x.AddComponent<ClickArea>();
            // The fields are filled by name, without NativeAdPanel.Build. No star row is set, and
            // the last check depends on that.
            holder.AddComponent<NativeAdsManager>()
                .Set("nativeAdPanel", panel).Set("appIcon", icon.AddComponent<RawImage>()).Set("headlines", headline.Text(""))
                .Set("store", store.Text("")).Set("bodyText", body.Text("")).Set("bigImage", big.AddComponent<RawImage>())
                .Set("buttonText", cta.Text("")).Set("buttonBack", back);
        });
        app.Windows.ShowStartMenu();
        app.Windows.ShowModSelectionScreen();
        app.Advance(2);
        var warning = Assert.Single(app.Lines(LogLevel.Warning));
        Assert.Contains("store", warning);
        Assert.EndsWith("Unsuccessfull", warning);
        Assert.Equal(TestNativeAdContent.Default.Store, app.Scene.Find("Canvas/ModSelectionScreen/bare/nativeAdPanel/store")!.GetComponent<Label>()!.Text);
        // Without a star row the store name is hidden with the stars.
        Assert.False(app.Scene.Find("Canvas/ModSelectionScreen/bare/nativeAdPanel/store")!.ActiveSelf);
    }
}
