using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

/// <summary>The loading screen's wait: AdMob, then Vanta, get up to popupDelay (3 s) each to have an interstitial ready.</summary>
public class FirstRunWaitTests
{
    private static (double? At, int Calls) RunWait(AppHarness app, double limit = 10)
    {
        double? at = null;
        int calls = 0;
        app.AdsManager.LoadAdmobInterstitial(false, () => { calls++; at ??= app.Scene.Time.Now; });
        for (int frame = 0; frame < (int)Math.Round(limit * 10); frame++) app.Host.Advance(0.1);
        return (at, calls);
    }

    [Fact]
    public void AdMob_ready_after_one_and_a_half_seconds_ends_the_wait_then_without_showing_anything()
    {
        // Initialised at 0.1 s, the load is asked for at 0.3 s (two hand-overs to the executor) and fills at 1.5 s.
        using var app = AdsKit.Start(AdsKit.Ads(c => c.AdMob.Interstitial.LoadDelay = 1.2));
        var (at, calls) = RunWait(app);
        Assert.Equal(1.5, at!.Value, 6);
        Assert.Equal(1, calls);
        Assert.False(app.Scene.Container.Resolve<AppCore>().IsFirstAdRun);
        Assert.Contains("IAS -> False", app.AdLines());
        Assert.DoesNotContain(app.AdLines(), l => l.StartsWith("CTD: "));
        Assert.Null(app.AdMob.CurrentShow);
    }

    [Fact]
    public void Vanta_ready_a_second_after_popupDelay_ends_the_wait_as_shown_and_moves_the_time_stamp()
    {
        // Vanta asks for its loads one second after start; with a 3 s load the interstitial is ready at 4 s.
        using var app = AdsKit.Start(AdsKit.Ads(c =>
        {
            AdsKit.NoAdMob(c);
            c.Vanta.Interstitial.LoadDelay = 3;
            c.Vanta.Rewarded.LoadDelay = 3;
        }));
        var (at, calls) = RunWait(app, 6);
        Assert.Equal(4.0, at!.Value, 6);
        Assert.Equal(1, calls);
        Assert.Equal("IAS -> True", app.AdLines().Last(l => l.StartsWith("IAS")));
        Assert.Null(app.Vanta.CurrentShow);
        Assert.False(app.Scene.Container.Resolve<AppCore>().IsFirstAdRun);

        // The time stamp moved to 4 s: at 13.9 s an interstitial request still falls inside the interval.
        for (int frame = 60; frame < 139; frame++) app.Host.Advance(0.1);
        app.AdsManager.ShowAdmobInterstitial(null);
        Assert.Equal("CTD: 9.9", app.AdLines().Last(l => l.StartsWith("CTD")));
    }

    [Fact]
    public void With_neither_network_ready_each_loop_gives_up_on_its_31st_test_so_the_wait_ends_at_twice_popupDelay()
    {
        using var app = AdsKit.Start(AdsKit.Ads(c => { AdsKit.NoAdMob(c); AdsKit.NoVanta(c); }));
        double? at = null;
        app.AdsManager.LoadAdmobInterstitial(false, () => at = app.Scene.Time.Now);
        for (int frame = 1; frame <= 59; frame++) app.Host.Advance(0.1);
        Assert.Null(at); // 5.9 s
        app.Host.Advance(0.1);
        Assert.Equal(6.0, at!.Value, 6);
        Assert.Equal("IAS -> False", app.AdLines().Last());
        Assert.False(app.Scene.Container.Resolve<AppCore>().IsFirstAdRun);
    }

    [Fact]
    public void Thirty_single_precision_steps_of_a_tenth_stay_under_three()
    {
        float wait = 0;
        for (int i = 0; i < 30; i++) wait += 0.1f;
        Assert.True(wait < 3f);
        wait += 0.1f;
        Assert.True(wait >= 3f);
    }

    [Fact]
    public void After_the_first_run_the_wait_only_runs_its_callback_at_once_and_logs_nothing()
    {
        using var app = AdsKit.Start(AdsKit.Ads(c => c.AdMob.Interstitial.LoadDelay = 0.5));
        RunWait(app, 2);
        int lines = app.AdLines().Count;
        int calls = 0;
        app.AdsManager.LoadAdmobInterstitial(true, () => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(lines, app.AdLines().Count);
        app.Advance(12);
        Assert.Equal(1, calls);
    }
}
