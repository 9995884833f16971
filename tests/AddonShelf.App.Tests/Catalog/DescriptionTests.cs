/*
 * Exercises the description screens of the mods on the real scene, from opening one in the list to
 * leaving it for the install screen or back to the list. CatalogKit supplies the way in: AtModList
 * starts the app at the list, OpenDescription scrolls to an entry and taps it, and AgreeToWatch
 * taps install and then Yes. The tests then read pages, views and components back. Those that need
 * ads pass FastAds and advance the clock, since ads load and play in simulated time.
 */
using AddonShelf.Engine;
using static AddonShelf.App.Tests.CatalogKit;

namespace AddonShelf.App.Tests;

public class DescriptionTests
{
    /// <summary>
    /// The position read from this view is 1 at the top and falls as the content is scrolled down.
    /// </summary>
    private static ScrollView Scroll(AppHarness app, int id) => app.Scene.Find(Description(id) + "/contentScroll")!.GetComponent<ScrollView>()!;

    [Fact]
    public void Every_description_screen_has_its_mod_id_two_pictures_with_paging_items_and_native_ad_places()
    {
        using var app = AtModList();
        for (int id = 0; id < app.Windows.AppDescriptionScreens.Count; id++)
        {
            var screen = app.Windows.AppDescriptionScreens[id];
            // Other code opens a screen by its index, so the index in the list and the id in the
            // view must agree, or a tap would open another mod's page.
            Assert.Equal(id, ((AppDescriptionScreenView)screen.View).ModId);
            var gallery = app.Scene.Find(Description(id) + "/contentScroll/content/gallery")!.GetComponent<PictureGallery>()!;
            Assert.True(gallery.Count >= 2);
            Assert.Equal(2, screen.NativeAds.Count);
        }
    }

    [Fact]
    public void A_screen_scrolled_down_before_opens_at_the_top_again()
    {
        using var app = AtModList();
        OpenDescription(app, 2);
        for (int i = 0; i < 10; i++) app.Host.Wheel(Description(2) + "/contentScroll", -1);
        // Makes sure the wheel really moved the content; otherwise the check for the top at the
        // end would pass without proving anything.
        Assert.True(Scroll(app, 2).VerticalNormalizedPosition < 0.9f);
        app.Windows.ShowModSelectionScreen();
        app.Host.Frame();
        OpenDescription(app, 2);
        Assert.Equal(1f, Scroll(app, 2).VerticalNormalizedPosition);
    }

    [Fact]
    public void The_content_size_fitter_is_off_for_the_frame_of_the_show_and_on_after_it()
    {
        using var app = AtModList();
        var view = (AppDescriptionScreenView)app.Windows.AppDescriptionScreens[1].View;
        app.Windows.ShowAppDescriptionScreen(1);
        // Checked before any frame runs after the show, as the fitter is off for that short time
        // only and the next frame turns it on again.
        Assert.False(view.ContentSizeFitter.IsEnabled);
        app.Host.Frame();
        Assert.True(view.ContentSizeFitter.IsEnabled);
    }

    [Theory]
    [InlineData("noButton")]
    [InlineData("backButton")]
    public void Install_then_declining_leaves_the_screen_and_gives_the_ads_their_taps_back(string decline)
    {
        using var app = AtModList();
        OpenDescription(app, 4);
        var ads = app.Windows.AppDescriptionScreens[4].NativeAds;
        app.Host.Tap(Description(4) + "/installBar/installButton");
        Assert.Contains("WatchAdScreen", app.VisiblePages());
        // The native ads lie under the popup, so they are blocked as long as it is open. Declining
        // has to lift the block, or the ads would stay dead on a page that is visible again.
        Assert.All(ads, a => Assert.True(a.FullBlock));
        app.Host.Tap("Canvas/WatchAdScreen/panel/" + decline);
        Assert.Equal(new[] { "AppDescriptionScreen4" }, app.VisiblePages());
        Assert.All(ads, a => Assert.False(a.FullBlock));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Agreeing_to_watch_opens_the_install_screen_for_this_mod_with_or_without_a_video(bool withAds)
    {
        using var app = AtModList(ads: withAds ? FastAds() : null);
        // With FastAds the networks start within 0.1 seconds and load in 0.2, so one second is
        // enough for a rewarded video to be ready.
        app.Advance(1);
        OpenDescription(app, 5);
        AgreeToWatch(app, 5);
        if (withAds)
        {
            app.Advance(0.5);
            Assert.True(app.Scene.Find("AdsCanvas/AdMobRewarded")!.ActiveSelf);
            // Together with the 0.5 seconds above this makes 3 seconds, more than the 2 the video
            // lasts, so the close counts as watched.
            app.Advance(2.5);
            app.Host.Tap("AdsCanvas/AdMobRewarded/closeButton");
            app.Advance(0.2);
        }
        Assert.Equal(new[] { "InstallScreen" }, app.VisiblePages());
        Assert.Equal(5, app.Controller<InstallScreenController>("InstallScreen").ModId);
        Assert.Equal("Torch Sight", Text(app, InstallPage + "/mod/modTitle"));
    }

    [Fact]
    public void Closing_shows_the_mod_list_and_the_banner_after_the_interstitial()
    {
        using var app = AtModList(ads: FastAds());
        app.Advance(1);
        OpenDescription(app, 0);
        app.Advance(0.5);
        Assert.False(BannerShown(app));
        app.Host.Tap(Description(0) + "/header/closeButton");
        app.Advance(0.5);
        // The interstitial may or may not come up at this point, and the test accepts both. If it
        // is there it must be closed, because the list and the banner come after it.
        if (app.Scene.Find("AdsCanvas/AdMobInterstitial")!.ActiveSelf) app.Host.Tap("AdsCanvas/AdMobInterstitial/closeButton");
        app.Advance(1);
        Assert.Equal(new[] { "ModSelectionScreen" }, app.VisiblePages());
        Assert.True(BannerShown(app));
    }

    [Fact]
    public void A_native_ad_scrolled_under_the_install_bar_stops_taking_taps_and_takes_them_again_when_clear()
    {
        using var app = AtModList(ads: FastAds());
        app.Advance(1);
        OpenDescription(app, 3);
        app.Advance(1.5); // the panels request after their delay, then show
        var ad = app.Windows.AppDescriptionScreens[3].NativeAds[0];
        Assert.True(ad.NativeAdPanelReady);
        var bar = app.Scene.Find(Description(3) + "/installBar")!.Rect().WindowRect;
        var cta = app.Scene.Find(Description(3) + "/contentScroll/content/nativeAd0/nativeAd/nativeAdPanel/buttonBack/buttonText")!;
        // Both states have to be seen, so the loop runs until it has met each of them or has made
        // 40 small steps.
        bool sawBlocked = false, sawClear = false;
        for (int i = 0; i < 40 && !(sawBlocked && sawClear); i++)
        {
            var r = cta.Rect().WindowRect;
            var area = cta.GetComponent<ClickArea>()!;
            // Y grows downwards, and two spans overlap when each begins before the other ends.
            // With a bar from 600 to 660, a button from 590 to 610 is under it, while one from 560
            // to 590 is clear. Positions within a pixel of the bar's edge, below the bar or behind
            // the header are not judged.
            bool under = r.Bottom > bar.Y && r.Y < bar.Bottom;
            if (under) { Assert.False(area.IsEnabled); sawBlocked = true; }
            else if (r.Bottom < bar.Y - 1 && r.Y > app.Scene.Find(Description(3) + "/header")!.Rect().WindowRect.Bottom) { Assert.True(area.IsEnabled); sawClear = true; }
            // A quarter turn keeps the steps small, so the button does not jump past the bar. The
            // frame after it lets the blocking follow the new position before it is read.
            app.Host.Wheel(Description(3) + "/contentScroll", -0.25f);
            app.Host.Frame();
        }
        Assert.True(sawBlocked && sawClear, "the call to action should pass under the bar and clear of it while scrolling");
    }

    [Fact]
    public void A_paging_item_selects_its_picture_stays_selected_on_a_second_click_and_clears_only_by_SetSelected()
    {
        using var app = AtModList();
        OpenDescription(app, 0);
        string pager = Description(0) + "/contentScroll/content/gallery/pager";
        var gallery = app.Scene.Find(Description(0) + "/contentScroll/content/gallery")!.GetComponent<PictureGallery>()!;
        var first = app.Scene.Find(pager + "/paginItem0")!.GetComponent<PaginItem>()!;
        var second = app.Scene.Find(pager + "/paginItem1")!.GetComponent<PaginItem>()!;
        Assert.True(first.IsSelected);
        int clicks = Clicks(app);
        app.Host.Tap(pager + "/paginItem1");
        Assert.Equal(1, gallery.Current);
        Assert.True(second.IsSelected);
        Assert.False(first.IsSelected);
        Assert.Equal("Swamps keep their own calm teal", Text(app, Description(0) + "/contentScroll/content/gallery/caption"));
        // The second tap on the selected item changes nothing but still makes its click sound,
        // hence two more clicks in all.
        app.Host.Tap(pager + "/paginItem1");
        Assert.True(second.IsSelected);
        Assert.Equal(clicks + 2, Clicks(app));
        // Clears the mark from outside, which a tap cannot do. The tap on the picture below then
        // moves the gallery from 1 back to 0 and marks the first item again.
        second.SetSelected(false);
        Assert.False(second.IsSelected);
        app.Host.Tap(Description(0) + "/contentScroll/content/gallery/frame/picture");
        Assert.Equal(0, gallery.Current);
        Assert.True(first.IsSelected);
    }
}
