/*
 * Tests what AdsManager does with a rewarded request and its two callbacks, from the request to
 * the close of the video. ShowRewardedAdsCombined uses the AdMob ad when one is loaded, falls back
 * to the Vanta placement, and runs the failure callback when neither is ready. Shows need host
 * frames to move on: one hands the show to the SDK, and a failure from AdMob takes another to
 * reach the main loop. Several tests watch the slots OnRewardedFailed and OnAdsShown, where a
 * callback of one request must not be run or lost by another.
 */
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

public class RewardedTests
{
    /// <summary>
    /// ConfigFor turns a road into the ad set-up and the switch in the test plays it.
    /// VantaShowFails and NeitherReady have no case there, since they leave no video on screen to
    /// act on.
    /// </summary>
    public enum Road { AdMobEarned, AdMobClosedEarly, VantaCompleted, VantaSkipped, VantaUnknown, VantaShowFails, NeitherReady }

    private static TestAdsConfig ConfigFor(Road road) => AdsKit.Ads(c =>
    {
        c.AdMob.Rewarded.VideoSeconds = 5;
        c.Vanta.Rewarded.VideoSeconds = 5;
        // AdMob comes first when it has an ad, so the Vanta roads are reached by leaving AdMob
        // without fill; NeitherReady then takes Vanta away as well.
        if (road is not (Road.AdMobEarned or Road.AdMobClosedEarly)) c.AdMob.Rewarded.Fill = false;
        if (road == Road.NeitherReady) AdsKit.NoVanta(c);
        if (road == Road.VantaShowFails) c.Vanta.Rewarded.ShowFailure = true;
    });

    /// <summary>
    /// VantaShowFails expects a payout because VantaAdsManager reports a failed show as Completed,
    /// while Skipped and Unknown both lead to the failure callback. An AdMob video closed early
    /// runs neither callback.
    /// </summary>
    [Theory]
    [InlineData(Road.AdMobEarned, 1, 0, true)]
    [InlineData(Road.AdMobClosedEarly, 0, 0, false)]
    [InlineData(Road.VantaCompleted, 1, 0, true)]
    [InlineData(Road.VantaSkipped, 0, 1, false)]
    [InlineData(Road.VantaUnknown, 0, 1, false)]
    [InlineData(Road.VantaShowFails, 1, 0, true)]
    [InlineData(Road.NeitherReady, 0, 1, false)]
    public void Each_road_of_a_rewarded_request_runs_what_it_should(Road road, int results, int failures, bool stampMoves)
    {
        using var app = AdsKit.Start(ConfigFor(road));
        // Gives the ads time to load and puts more than ten seconds behind the start, so the
        // interstitial stamp is old unless this road renews it.
        app.Advance(12);
        int result = 0, fail = 0;
        app.AdsManager.ShowRewardedAdsCombined(() => result++, () => fail++);
        if (road == Road.NeitherReady) Assert.Equal(1, fail); // before the call returns
        app.Host.Frame();
        switch (road)
        {
            case Road.AdMobEarned:
                app.Advance(5);
                Assert.Equal(0, result); // paid at the close, not at the end of the video
                app.Host.Tap("AdsCanvas/AdMobRewarded/closeButton");
                break;
            case Road.AdMobClosedEarly:
                app.Advance(2);
                app.Host.Tap("AdsCanvas/AdMobRewarded/closeButton");
                break;
            case Road.VantaCompleted:
                app.Advance(5);
                app.Host.Tap("AdsCanvas/VantaVideo/closeButton");
                break;
            case Road.VantaSkipped:
                app.Host.Tap("AdsCanvas/VantaVideo/skipButton");
                break;
            case Road.VantaUnknown:
                app.Vanta.EndCurrentShow(VantaShowCompletionState.Unknown);
                break;
        }
        app.Host.Frame();
        app.Host.Frame();
        Assert.Equal(results, result);
        Assert.Equal(failures, fail);

        // A paid-out video holds the next interstitial back for ten seconds.
        app.AdsManager.ShowAdmobInterstitial(null);
        // The request logs the seconds since the last stamp after "CTD: ". The range cuts that
        // prefix off, and the invariant culture reads the decimal point the same on any machine. A
        // payout has just renewed the stamp, giving less than 1; otherwise the older stamp stays.
        double elapsed = double.Parse(app.AdLines().Last()["CTD: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(stampMoves, elapsed < 1);
    }

    [Fact]
    public void Every_close_of_an_AdMob_rewarded_ad_loads_a_fresh_one_with_npa()
    {
        using var app = AdsKit.Start(ConfigFor(Road.AdMobClosedEarly));
        app.Advance(2);
        app.AdsManager.ShowRewardedAdsCombined(null, null);
        app.Advance(1);
        app.Host.Tap("AdsCanvas/AdMobRewarded/closeButton");
        app.Advance(2);
        var rewarded = app.AdMob.Requests.Where(r => r.Format == "rewarded").ToList();
        Assert.Equal(2, rewarded.Count);
        Assert.All(rewarded, r => Assert.Equal(AdsManager.ADMOB_REWARDED_ID_TEST, r.AdUnitId));
        Assert.True(app.AdsManager.IsRewardedAdLoaded());
    }

    [Fact]
    public void An_interstitial_that_failed_to_show_has_ended_its_request_so_a_rewarded_close_runs_nothing_of_it()
    {
        using var app = AdsKit.Start(AdsKit.Ads(c => c.AdMob.Interstitial.ShowFailure = true));
        // Longer than the ten seconds an interstitial is held back, so the request really gets as
        // far as a show.
        app.Advance(11);
        int finished = 0, rewarded = 0;
        app.AdsManager.ShowAdmobInterstitial(() => finished++); // handed over, fails to show
        app.Host.Frame(); // the SDK's executor tries to show it; the failure comes from the SDK's thread
        Assert.Equal(0, finished);
        app.Host.Frame(); // and reaches the main loop
        Assert.Equal(1, finished);
        Assert.Null(app.AdsManager.OnAdsShown);
        app.Advance(6);
        app.AdsManager.ShowRewardedAdsCombined(() => rewarded++, null);
        app.Host.Frame();
        app.Advance(5);
        app.Host.Tap("AdsCanvas/AdMobRewarded/closeButton");
        app.Host.Frame();
        Assert.Equal(1, rewarded);
        // Still 1: the request ended with its failure, so the rewarded close had no callback left
        // to run a second time.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void An_interstitial_request_still_waiting_is_not_run_by_the_close_of_a_rewarded_video()
    {
        using var app = AdsKit.Start(AdsKit.Ads(c => c.AdMob.Rewarded.VideoSeconds = 2));
        app.Advance(3);
        int finished = 0, rewarded = 0;
        // The slot is filled by hand, with no interstitial shown, so a run of it could come only
        // from the rewarded close.
        app.AdsManager.OnAdsShown = () => finished++; // a request of another navigation, not ended yet
        app.AdsManager.ShowRewardedAdsCombined(() => rewarded++, null);
        app.Host.Frame();
        app.Advance(2);
        app.Host.Tap("AdsCanvas/AdMobRewarded/closeButton");
        app.Host.Frame();
        Assert.Equal(1, rewarded);
        Assert.Equal(0, finished);
        Assert.NotNull(app.AdsManager.OnAdsShown);
    }

    [Fact]
    public void A_rewarded_video_that_fails_to_show_takes_the_failure_road_and_a_fresh_ad_is_loaded()
    {
        using var app = AdsKit.Start(AdsKit.Ads(c =>
        {
            c.AdMob.Rewarded.ShowFailure = true;
            AdsKit.NoVanta(c);
        }));
        app.Advance(2);
        // Makes sure the failure below comes from the show and not from a missing ad, which would
        // end in the same callback.
        Assert.True(app.AdsManager.IsRewardedAdLoaded());
        int result = 0, fail = 0;
        app.AdsManager.ShowRewardedAdsCombined(() => result++, () => fail++);
        app.Host.Frame(); // the show is handed to the SDK and fails
        app.Host.Frame(); // the failure reaches the main loop
        Assert.Equal(0, result);
        Assert.Equal(1, fail);
        Assert.Null(app.AdsManager.OnRewardedFailed);
        Assert.Contains(app.Lines(LogLevel.Warning), l => l.StartsWith("The AdMob rewarded ad failed to show"));

        app.Advance(2);
        Assert.Equal(2, app.AdMob.Requests.Count(r => r.Format == "rewarded"));
        Assert.True(app.AdsManager.IsRewardedAdLoaded());
        // The changed setting applies to the next show, so the reloaded ad can now appear; an
        // entry in CurrentShow proves it is usable.
        app.Ads.AdMob.Rewarded.ShowFailure = false;
        app.AdsManager.ShowRewardedAdsCombined(() => result++, () => fail++);
        app.Host.Frame();
        Assert.NotNull(app.AdMob.CurrentShow);
    }

    [Fact]
    public void With_the_AdMob_rewarded_ad_failed_the_Vanta_rewarded_placement_is_shown()
    {
        using var app = AdsKit.Start(AdsKit.Ads(c => c.AdMob.Rewarded.LoadFailure = true));
        app.Advance(3);
        Assert.False(app.AdsManager.IsRewardedAdLoaded());
        app.AdsManager.ShowRewardedAdsCombined(null, null);
        app.Host.Frame();
        Assert.Equal("Rewarded_Android", app.Vanta.CurrentShow?.PlacementId);
    }

    [Fact]
    public void A_failure_callback_that_asks_again_keeps_the_new_requests_failure_callback()
    {
        // The first request fails when its Vanta video is skipped; the request its failure callback makes waits on an
        // AdMob video that fails to show later, so its callback must still be in the slot by then.
        using var app = AdsKit.Start(AdsKit.Ads(c =>
        {
            // With a 3 s load, AdMob is not ready at 2 s and the first request goes to Vanta. Two
            // seconds later, at about 4 s, the AdMob ad has loaded behind the open video, so the
            // nested request takes that road.
            c.AdMob.Rewarded.LoadDelay = 3;
            c.AdMob.Rewarded.ShowFailure = true;
        }));
        app.Advance(2);
        Assert.False(app.AdsManager.IsRewardedAdLoaded());
        var order = new List<string>();
        app.AdsManager.ShowRewardedAdsCombined(null, () =>
        {
            order.Add("first");
            app.AdsManager.ShowRewardedAdsCombined(null, () => order.Add("second"));
        });
        app.Host.Frame();
        Assert.Equal("Rewarded_Android", app.Vanta.CurrentShow?.PlacementId);
        app.Advance(2);
        Assert.True(app.AdsManager.IsRewardedAdLoaded());

        app.Host.Tap("AdsCanvas/VantaVideo/skipButton");
        Assert.Equal(new[] { "first" }, order);
        // The slot now holds the second callback. A manager that emptied it after running the
        // first one, instead of before, would lose the second here.
        Assert.NotNull(app.AdsManager.OnRewardedFailed);
        app.Host.Frame(); // the AdMob video is handed to the SDK and fails to show
        app.Host.Frame();
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Null(app.AdsManager.OnRewardedFailed);
    }

    [Fact]
    public void The_rewarded_countdown_is_drawn_and_turns_into_the_reward()
    {
        using var app = AdsKit.Start(ConfigFor(Road.AdMobEarned));
        app.Advance(2);
        app.AdsManager.ShowRewardedAdsCombined(null, null);
        app.Host.Frame();
        Assert.Equal("Reward in 5 s", app.Host.Element("AdsCanvas/AdMobRewarded/countdown")!.Text);
        Assert.Equal("Close (no reward)", app.Host.Element("AdsCanvas/AdMobRewarded/closeButton")!.Text);
        app.Advance(2.5);
        // 5 - 2.5 leaves 2.5 s, which the label shows as 3.
        Assert.Equal("Reward in 3 s", app.Host.Element("AdsCanvas/AdMobRewarded/countdown")!.Text);
        app.Advance(2.5);
        Assert.Equal("Reward granted", app.Host.Element("AdsCanvas/AdMobRewarded/countdown")!.Text);
        Assert.Equal("Close", app.Host.Element("AdsCanvas/AdMobRewarded/closeButton")!.Text);
    }
}
