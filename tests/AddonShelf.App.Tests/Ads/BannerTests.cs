namespace AddonShelf.App.Tests;

public class BannerTests
{
    private static AppHarness Started() => AdsKit.Start(AdsKit.Ads(c => c.AdMob.Banner.LoadDelay = 1));

    [Fact]
    public void A_requested_banner_shows_itself_at_the_bottom_once_loaded()
    {
        using var app = Started();
        app.AdsManager.ShowBannerAd();
        app.Advance(0.9);
        Assert.Null(app.AdMob.VisibleBanner);
        app.Advance(0.3);
        Assert.NotNull(app.AdMob.VisibleBanner);
        Assert.Equal(AdsManager.ShownBanner.AdMob, app.AdsManager.CurrentBanner);
        var strip = app.Host.Element("AdsCanvas/AdMobBanner")!;
        Assert.Equal(800, strip.Rect.Y + strip.Rect.H, 0);
        Assert.Equal(450, strip.Rect.W, 0);
    }

    [Fact]
    public void Hiding_while_it_loads_destroys_the_banner_for_good_and_the_next_show_requests_a_new_one()
    {
        using var app = Started();
        app.AdsManager.ShowBannerAd();
        app.Advance(0.5);
        app.AdsManager.HideBannerAd();
        app.Advance(2);
        Assert.Null(app.AdMob.VisibleBanner);
        Assert.Equal(0, app.AdMob.LiveBannerCount);
        Assert.Equal(AdsManager.ShownBanner.None, app.AdsManager.CurrentBanner);

        app.AdsManager.ShowBannerAd();
        app.Advance(1.2);
        Assert.Equal(2, app.AdMob.Requests.Count(r => r.Format == "banner"));
        Assert.NotNull(app.AdMob.VisibleBanner);
    }

    [Fact]
    public void Show_on_a_visible_banner_does_nothing_and_after_a_hide_shows_the_same_banner_without_a_request()
    {
        using var app = Started();
        app.AdsManager.ShowBannerAd();
        app.Advance(1.5);
        var banner = app.AdMob.VisibleBanner;
        Assert.NotNull(banner);
        app.AdsManager.ShowBannerAd();
        app.Advance(1.5);
        Assert.Same(banner, app.AdMob.VisibleBanner);

        app.AdsManager.HideBannerAd();
        app.Host.Frame();
        Assert.Null(app.AdMob.VisibleBanner);
        Assert.False(app.Scene.Find("AdsCanvas/AdMobBanner")!.ActiveSelf);
        app.AdsManager.ShowBannerAd();
        app.Host.Frame();
        Assert.Same(banner, app.AdMob.VisibleBanner);
        Assert.Single(app.AdMob.Requests, r => r.Format == "banner");
    }

    [Fact]
    public void A_failed_banner_returns_to_none_and_the_next_show_asks_again()
    {
        using var app = AdsKit.Start(AdsKit.Ads(c => { c.AdMob.Banner.LoadDelay = 1; c.AdMob.Banner.LoadFailure = true; }));
        app.AdsManager.ShowBannerAd();
        app.Advance(1.5);
        Assert.Equal(AdsManager.ShownBanner.None, app.AdsManager.CurrentBanner);
        app.Ads.AdMob.Banner.LoadFailure = false;
        app.AdsManager.ShowBannerAd();
        app.Advance(1.5);
        Assert.Equal(AdsManager.ShownBanner.AdMob, app.AdsManager.CurrentBanner);
        Assert.Equal(1, app.AdMob.LiveBannerCount);
    }

    [Fact]
    public void A_tap_on_the_banner_opens_the_advertisers_page_and_coming_back_counts_as_closed()
    {
        using var app = Started();
        app.AdsManager.ShowBannerAd();
        app.Advance(1.5);
        app.Host.Tap("AdsCanvas/AdMobBanner");
        Assert.True(app.AdMob.IsLandingPageOpen);
        app.Host.Frame();
        app.Host.Tap("AdsCanvas/AdLandingPage/closeButton");
        app.Host.Frame();
        Assert.Equal(AdsManager.ShownBanner.None, app.AdsManager.CurrentBanner);

        // The next show replaces the old view with a new request.
        app.AdsManager.ShowBannerAd();
        app.Advance(1.5);
        Assert.Equal(2, app.AdMob.Requests.Count(r => r.Format == "banner"));
        Assert.Equal(1, app.AdMob.LiveBannerCount);
    }

    [Fact]
    public void Screens_that_leave_with_the_banner_shown_show_it_and_the_description_screen_hides_it()
    {
        using var app = Started();
        app.Windows.ShowStartMenu();
        app.Windows.ShowInstallModScreen(0);
        app.Advance(1.5);
        Assert.NotNull(app.AdMob.VisibleBanner);
        app.Windows.ShowAppDescriptionScreen(0);
        app.Host.Frame();
        Assert.Null(app.AdMob.VisibleBanner);
    }
}
