/*
 * Exercises VantaAdsManager without the rest of the app, against a simulated SDK. The tests build
 * a Rig, move time on in 0.1 s steps and then read the SDK's record of loads and shows or the
 * state passed to the callback. A show takes a host frame to reach the SDK, so the tests run one
 * before they look at CurrentShow. The wrapper loads its two video placements one second after it
 * is made, which is why several tests first advance 1.5 s.
 */
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App.Tests;

/// <summary>The wrapper on its own, over the Vanta simulator on a headless scene.</summary>
public class VantaAdsManagerTests
{
    private const string Interstitial = VantaAdsManager.INTERSTITIAL_PLACEMENT, Rewarded = VantaAdsManager.REWARDED_PLACEMENT;

    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly VantaSimulator Sdk;
        public readonly VantaAdsManager Wrapper;

        public Rig(Action<TestVantaConfig>? tweak = null)
        {
            var config = new TestVantaConfig { InitDelay = 0 };
            // The delays are set before tweak, so a test can change them. The first load starts at
            // 1 s and takes 0.5 s, so the videos are ready at 1.5 s.
            config.Interstitial.LoadDelay = config.Rewarded.LoadDelay = config.Banner.LoadDelay = 0.5;
            tweak?.Invoke(config);
            Sdk = new VantaSimulator(Host.Scene, config);
            Host.Scene.CreateRoot("Nothing");
            Host.Start();
            Wrapper = new VantaAdsManager("5104729", false, Sdk, Host.Scene);
        }

        public void Advance(double seconds)
        {
            // Rounding comes before the cast because the cast alone cuts off: a product of 8.99
            // would give 8 steps instead of 9. Small steps let work that follows from other work,
            // such as a reload after a failure, happen within one call.
            for (int i = 0; i < (int)Math.Round(seconds * 10); i++) Host.Advance(0.1);
        }
    }

    [Fact]
    public void Nothing_is_loaded_in_the_first_second_then_both_placements_are_asked_for_in_order()
    {
        var rig = new Rig();
        rig.Advance(0.9);
        Assert.Empty(rig.Sdk.LoadRequests);
        Assert.False(rig.Wrapper.IsVideoAdReady(Interstitial));
        Assert.False(rig.Wrapper.IsVideoAdReady(Rewarded));
        rig.Advance(0.1);
        Assert.Equal(new[] { Interstitial, Rewarded }, rig.Sdk.LoadRequests);
        rig.Advance(0.5);
        Assert.True(rig.Wrapper.IsVideoAdReady(Rewarded));
    }

    [Fact]
    public void One_loaded_placement_makes_every_placement_ready_and_a_show_of_the_failed_one_reports_completed()
    {
        var rig = new Rig(c => c.Rewarded.LoadFailure = true);
        rig.Advance(1.6);
        // True although the rewarded load failed: the loaded interstitial is enough, as readiness
        // is not kept per placement.
        Assert.True(rig.Wrapper.IsVideoAdReady(Rewarded));
        VantaShowCompletionState? state = null;
        rig.Wrapper.ShowVantaAd(Rewarded, s => state = s);
        rig.Host.Frame();
        Assert.Equal(VantaShowCompletionState.Completed, state);
        Assert.False(rig.Wrapper.IsAdsReady);
        Assert.Null(rig.Sdk.CurrentShow);
        // The failed rewarded placement is asked for again after every failure, at once.
        rig.Advance(1);
        // A lower bound, as the exact count hangs on how the 0.5 s failures fall on the steps:
        // loads at 1.0, 1.5 and 2.0 s already make three.
        Assert.True(rig.Sdk.LoadRequests.Count(p => p == Rewarded) >= 3);
    }

    [Fact]
    public void A_completed_show_reports_completed_reloads_the_placement_and_is_not_ready_until_that_load_ends()
    {
        var rig = new Rig();
        rig.Advance(1.5);
        var states = new List<VantaShowCompletionState>();
        rig.Wrapper.ShowVantaAd(Interstitial, states.Add);
        rig.Host.Frame();
        rig.Advance(5);
        rig.Sdk.CurrentShow!.Close();
        Assert.Equal(new[] { VantaShowCompletionState.Completed }, states);
        // The first load plus the reload, which is asked for before Close returns, as no frame
        // runs in between.
        Assert.Equal(2, rig.Sdk.LoadRequests.Count(p => p == Interstitial));
        Assert.False(rig.Wrapper.IsVideoAdReady(Interstitial));
        rig.Advance(0.5);
        Assert.True(rig.Wrapper.IsVideoAdReady(Interstitial));
    }

    [Fact]
    public void A_skipped_show_reports_skipped()
    {
        var rig = new Rig();
        rig.Advance(1.5);
        VantaShowCompletionState? state = null;
        rig.Wrapper.ShowVantaAd(Rewarded, s => state = s);
        rig.Host.Frame();
        rig.Sdk.CurrentShow!.Skip();
        Assert.Equal(VantaShowCompletionState.Skipped, state);
    }

    [Fact]
    public void A_show_while_not_ready_reports_completed_before_it_returns_and_asks_the_sdk_for_nothing()
    {
        var rig = new Rig();
        VantaShowCompletionState? state = null;
        rig.Wrapper.ShowVantaAd(Interstitial, s => state = s);
        Assert.Equal(VantaShowCompletionState.Completed, state);
        Assert.False(rig.Wrapper.HasPendingShow);
        rig.Host.Frame();
        Assert.Null(rig.Sdk.CurrentShow);
    }

    [Fact]
    public void A_second_show_before_the_first_ends_replaces_its_callback()
    {
        var rig = new Rig();
        rig.Advance(1.5);
        var calls = new List<string>();
        rig.Wrapper.ShowVantaAd(Interstitial, s => calls.Add("first " + s));
        rig.Wrapper.ShowVantaAd(Rewarded, s => calls.Add("second " + s));
        rig.Host.Frame();
        rig.Sdk.CurrentShow!.Skip(); // the interstitial on screen; the rewarded show failed as another ad was up
        // The wrapper holds one callback. The failed rewarded show has reported Completed to it
        // and used it up, so skipping the interstitial adds no entry.
        Assert.Equal(new[] { "second Completed" }, calls);
    }

    [Fact]
    public void The_banner_loads_at_the_bottom_centre_and_a_load_error_is_one_warning_with_the_sdks_message()
    {
        var rig = new Rig();
        rig.Wrapper.ShowBanner();
        rig.Advance(0.5);
        Assert.True(rig.Sdk.IsBannerVisible);
        Assert.Equal(VantaBannerPosition.BottomCenter, rig.Sdk.BannerPosition);
        rig.Wrapper.HideBanner();
        Assert.False(rig.Sdk.IsBannerVisible);

        var failing = new Rig(c => c.Banner.Fill = false);
        failing.Wrapper.ShowBanner();
        failing.Advance(2);
        Assert.Equal(new[] { "->>>> OnLoadBannerFail reason : No fill for placement Banner_Android" }, failing.Host.LogSink.Texts(LogLevel.Warning));
        // The filter leaves out the video placements, which are also loaded in these two seconds.
        // A single banner entry shows that a banner without fill is not asked for again.
        Assert.Equal(new[] { VantaAdsManager.BANNER_PLACEMENT }, failing.Sdk.LoadRequests.Where(p => p.Contains("Banner")));
        Assert.False(failing.Sdk.IsBannerVisible);
    }

    [Fact]
    public void A_failed_initialisation_leaves_every_placement_not_ready()
    {
        var rig = new Rig(c => c.InitFailure = true);
        // Well past the 1.5 s at which a working set-up would be ready.
        rig.Advance(3);
        Assert.False(rig.Sdk.IsInitialized);
        Assert.False(rig.Wrapper.IsVideoAdReady(Interstitial));
    }
}
