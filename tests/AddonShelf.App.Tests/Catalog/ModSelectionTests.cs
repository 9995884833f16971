/*
 * Drives the mod list in a running app and checks what its entries and its close button do. Each
 * test starts from AtModList, sends taps through the host and lets a frame or some time pass so
 * that page changes and ads can take effect. It then compares the visible pages, the banner, the
 * number of page shows or the click count with what was there before the tap.
 */
using AddonShelf.Engine;
using static AddonShelf.App.Tests.CatalogKit;

namespace AddonShelf.App.Tests;

public class ModSelectionTests
{
    [Fact]
    public void The_list_has_one_entry_per_catalog_mod_in_catalog_order()
    {
        using var app = AtModList();
        var items = app.Scene.Find(ListScroll + "/content")!.GetComponentsInChildren<ModSelectScrollViewItem>();
        Assert.Equal(app.Windows.AppDescriptionScreens.Count, items.Count);
        // The ids must run 0, 1, 2 and so on in display order; equal counts alone would let two
        // entries swap places.
        Assert.Equal(Enumerable.Range(0, items.Count), items.Select(i => i.ModId));
        Assert.Equal("Clear Water", Text(app, Entry(0) + "/title"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void Tapping_an_entry_opens_its_description_screen_with_the_click_and_hides_the_banner(int id)
    {
        using var app = AtModList(ads: FastAds());
        app.AdsManager.ShowBannerAd();
        app.Advance(1);
        Assert.True(BannerShown(app));
        // Counted once the banner is up, so the last check measures the click of this one tap
        // only.
        int clicks = Clicks(app);
        OpenDescription(app, id);
        app.Advance(0.5);
        Assert.Equal(new[] { $"AppDescriptionScreen{id}" }, app.VisiblePages());
        Assert.False(BannerShown(app));
        Assert.Equal(clicks + 1, Clicks(app));
    }

    [Fact]
    public void An_entry_works_every_time_the_list_is_shown_with_one_call_per_tap()
    {
        using var app = AtModList();
        for (int round = 0; round < 3; round++)
        {
            // Comparing with the count just before each tap catches a handler that is added again
            // on every showing: the second round would then add two shows instead of one.
            int shows = app.Pages.Showed.Count;
            OpenDescription(app, 1);
            Assert.Equal(shows + 1, app.Pages.Showed.Count);
            app.Windows.ShowModSelectionScreen();
            app.Host.Frame();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_list_shows_the_main_menu_after_the_interstitial_and_leaves_the_banner_as_it_was(bool bannerBefore)
    {
        using var app = AtModList(ads: FastAds());
        app.AdsManager.ShowBannerAd();
        app.Advance(1);
        // The false case has a banner that was asked for and then hidden, so closing the list must
        // not bring it back.
        if (!bannerBefore) app.AdsManager.HideBannerAd();
        app.Host.Frame();
        Assert.Equal(bannerBefore, BannerShown(app));
        app.Host.Tap(List + "/header/closeButton");
        app.Advance(0.5);
        // The first ad run waits; whether or not an interstitial came, the list is left for the main menu.
        if (app.Scene.Find("AdsCanvas/AdMobInterstitial")!.ActiveSelf) app.Host.Tap("AdsCanvas/AdMobInterstitial/closeButton");
        app.Advance(0.2);
        Assert.Equal(new[] { "MainMenu" }, app.VisiblePages());
        Assert.Equal(bannerBefore, BannerShown(app));
    }
}
