using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

public class RewardedTests
{
    public enum Road { AdMobEarned, AdMobClosedEarly, VantaCompleted, VantaSkipped, VantaUnknown, VantaShowFails, NeitherReady }

    private static TestAdsConfig ConfigFor(Road road) => AdsKit.Ads(c =>
    {
        c.AdMob.Rewarded.VideoSeconds = 5;
        c.Vanta.Rewarded.VideoSeconds = 5;
        if (road is not (Road.AdMobEarned or Road.AdMobClosedEarly)) c.AdMob.Rewarded.Fill = false;
        if (road == Road.NeitherReady) AdsKit.NoVanta(c);
        if (road == Road.VantaShowFails) c.Vanta.Rewarded.ShowFailure = true;
    });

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
    public void A_pending_interstitial_callback_runs_when_a_rewarded_ad_closes()
    {
        using var app = AdsKit.Start(AdsKit.Ads(c => c.AdMob.Interstitial.ShowFailure = true));
        app.Advance(11);
        int finished = 0;
        app.AdsManager.ShowAdmobInterstitial(() => finished++); // handed over, fails to show, never closes
        app.Host.Frame();
        Assert.Equal(0, finished);
        app.AdsManager.ShowRewardedAdsCombined(null, null);
        app.Host.Frame();
        app.Host.Tap("AdsCanvas/AdMobRewarded/closeButton");
        app.Host.Frame();
        Assert.Equal(1, finished);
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
        using var app = AdsKit.Start(AdsKit.Ads(c => { AdsKit.NoAdMob(c); AdsKit.NoVanta(c); }));
        app.Advance(3);
        var order = new List<string>();
        Action? second = null;
        second = () => order.Add("second");
        app.AdsManager.ShowRewardedAdsCombined(null, () =>
        {
            order.Add("first");
            app.Ads.Vanta.Rewarded.Fill = true;
            app.Ads.Vanta.Interstitial.Fill = true;
            app.AdsManager.ShowRewardedAdsCombined(null, second);
        });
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
        Assert.Equal("Reward in 3 s", app.Host.Element("AdsCanvas/AdMobRewarded/countdown")!.Text);
        app.Advance(2.5);
        Assert.Equal("Reward granted", app.Host.Element("AdsCanvas/AdMobRewarded/countdown")!.Text);
        Assert.Equal("Close", app.Host.Element("AdsCanvas/AdMobRewarded/closeButton")!.Text);
    }
}
