/*
 * Drives two simulated ad SDKs through a headless host whose clock moves when a test advances it,
 * so delays pass without real waiting. xUnit builds a new instance of the test class for each
 * test, so host, simulator and settings are not shared between tests. A test normally initialises
 * the SDK, loads an ad, advances past the load delay, shows it and then checks the events that
 * arrived. The due times come from the delays set in the two constructors, and changing one shifts
 * the numbers passed to Advance throughout its class.
 */
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.Platform.Tests;

public class AdMobSimulatorTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AdMobSimulator sdk;

    public AdMobSimulatorTests()
    {
        // These times are multiples of the 0.1 s step in Advance, so a test can stop one step
        // before an event is due and then land on it.
        var config = new TestAdMobConfig { InitDelay = 0.3 };
        config.Interstitial.LoadDelay = config.Rewarded.LoadDelay = config.Banner.LoadDelay = config.Native.LoadDelay = 1;
        config.Rewarded.VideoSeconds = 3;
        sdk = new AdMobSimulator(host.Scene, config);
        host.Scene.CreateRoot("Nothing");
        host.Start();
    }

    public void Dispose() => sdk.Dispose();

    /// <summary>
    /// Moves the clock in steps of 0.1 s, so work falling due along the way gets its own frames
    /// instead of one large jump. Rounding before the cast keeps a step that truncation would lose
    /// when a product lands just under a whole number. Times finer than a tenth are rounded: 0.04
    /// gives no step at all.
    /// </summary>
    private void Advance(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 10); i++) host.Advance(0.1);
    }

    /// <summary>
    /// Brings the SDK to its ready state in exactly InitDelay, three steps of 0.1 s. Load delays in
    /// the tests are counted from the moment this returns.
    /// </summary>
    private void Initialised()
    {
        bool done = false;
        sdk.Initialize(() => done = true);
        Advance(0.3);
        Assert.True(done);
    }

    /// <summary>
    /// The callback is absent at 0.2 s and present at 0.3 s. It arrives on a thread other than the
    /// test's, so app code may not treat it as running on the main loop.
    /// </summary>
    [Fact]
    public void Initialisation_completes_after_its_delay_on_the_sdks_own_thread()
    {
        int? thread = null;
        sdk.Initialize(() => thread = Environment.CurrentManagedThreadId);
        Advance(0.2);
        Assert.Null(thread);
        Advance(0.1);
        Assert.NotNull(thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.True(sdk.IsInitialized);
    }

    [Fact]
    public void The_executor_runs_its_work_in_the_next_frame_on_the_main_loop()
    {
        int? thread = null;
        var worker = new Thread(() => sdk.ExecuteInUpdate(() => thread = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining first guarantees that the work has been queued, so the null check below proves
        // that it waits for a frame rather than that the worker was slow.
        worker.Join();
        Assert.Null(thread);
        host.Frame();
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    /// <summary>
    /// Stops at 0.9 s and again at 1.0 s to pin the load delay from both sides.
    /// </summary>
    [Fact]
    public void An_interstitial_loads_after_exactly_its_delay_and_records_the_request_with_its_extras()
    {
        Initialised();
        var ad = sdk.CreateInterstitialAd("unit/1");
        ad.LoadAd(new AdRequest.Builder().AddExtra("npa", "1").Build());
        Advance(0.9);
        Assert.False(ad.IsLoaded());
        Advance(0.1);
        Assert.True(ad.IsLoaded());
        var r = Assert.Single(sdk.Requests);
        Assert.Equal(("interstitial", "unit/1", "1"), (r.Format, r.AdUnitId, r.Request.Extras["npa"]));
    }

    /// <summary>
    /// The second row leaves Fill on, so its network error can come from LoadFailure alone. Both
    /// settings are changed after the simulator was built, which works because it reads them from
    /// the same Config object later on.
    /// </summary>
    [Theory]
    [InlineData(false, false, AdError.NoFill)]
    [InlineData(true, true, AdError.NetworkError)]
    public void A_rewarded_load_fails_with_no_fill_or_a_network_error(bool fill, bool failure, int code)
    {
        sdk.Config.Rewarded.Fill = fill;
        sdk.Config.Rewarded.LoadFailure = failure;
        Initialised();
        var ad = sdk.CreateRewardedAd("unit/2");
        AdError? error = null;
        ad.OnAdFailedToLoad += e => error = e;
        ad.LoadAd(new AdRequest.Builder().Build());
        Advance(1);
        Assert.Equal(code, error?.Code);
        Assert.False(ad.IsLoaded());
    }

    /// <summary>
    /// Run 0 lets the 3 s video finish and run 1 closes it at 2.9 s. Both report closed, but run 0
    /// alone earns the reward.
    /// </summary>
    [Fact]
    public void A_rewarded_video_pays_at_its_end_and_a_close_before_it_pays_nothing()
    {
        Initialised();
        var earned = new List<int>();
        var closed = new List<int>();
        for (int run = 0; run < 2; run++)
        {
            // A for loop has one variable for all its passes, so handlers capturing run would
            // report its latest value. The copy ties each ad's events to its own pass.
            int n = run;
            var ad = sdk.CreateRewardedAd("unit/3");
            ad.OnUserEarnedReward += _ => earned.Add(n);
            ad.OnAdClosed += () => closed.Add(n);
            ad.LoadAd(new AdRequest.Builder().Build());
            Advance(1);
            ad.Show();
            Assert.False(ad.IsLoaded());
            // No time has passed since Show, so the whole video is still left. Show has also used
            // up the loaded ad, as the check above demands.
            Assert.Equal(3, sdk.CurrentShow!.SecondsLeft(host.Scene.Time.FrameStartTicks));
            Advance(run == 0 ? 3 : 2.9);
            // The show stays current after its video has ended, so run 0 needs this close as much
            // as run 1 does.
            sdk.CurrentShow!.Close();
        }
        Assert.Equal(new[] { 0 }, earned);
        Assert.Equal(new[] { 0, 1 }, closed);
    }

    /// <summary>
    /// Destroy comes at 0.5 s of a 1 s load. The further second carries the clock past the moment
    /// the load would have finished, so a leftover timer would be caught by the event count.
    /// </summary>
    [Fact]
    public void A_banner_destroyed_while_loading_never_shows_and_raises_nothing()
    {
        Initialised();
        var banner = sdk.CreateBannerView("unit/4", AdSize.Banner, AdPosition.Bottom);
        int events = 0;
        banner.OnBannerAdLoaded += () => events++;
        banner.OnBannerAdLoadFailed += _ => events++;
        banner.LoadAd(new AdRequest.Builder().Build());
        Advance(0.5);
        banner.Destroy();
        Advance(1);
        Assert.Equal(0, events);
        Assert.Null(sdk.VisibleBanner);
    }

    /// <summary>
    /// Hide is remembered while the load is under way: finishing the load does not make the banner
    /// visible, and the later Show does so at once, without another frame.
    /// </summary>
    [Fact]
    public void A_banner_hidden_before_it_loads_stays_hidden_until_shown()
    {
        Initialised();
        var banner = sdk.CreateBannerView("unit/5", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest.Builder().Build());
        banner.Hide();
        Advance(1);
        Assert.Null(sdk.VisibleBanner);
        banner.Show();
        Assert.Same(banner, sdk.VisibleBanner);
    }

    /// <summary>
    /// A failed show leaves a warning in the log and no current show. OnAdClosed stays silent, so
    /// app code that resumes on closed must handle this path separately.
    /// </summary>
    [Fact]
    public void A_show_failure_shows_nothing_and_never_reports_closed()
    {
        sdk.Config.Interstitial.ShowFailure = true;
        Initialised();
        var ad = sdk.CreateInterstitialAd("unit/6");
        int closed = 0;
        ad.OnAdClosed += () => closed++;
        ad.LoadAd(new AdRequest.Builder().Build());
        Advance(1);
        ad.Show();
        Advance(1);
        Assert.Null(sdk.CurrentShow);
        Assert.Equal(0, closed);
        Assert.Contains(host.LogSink.Texts(LogLevel.Warning), w => w.Contains("failed to show"));
    }

    [Fact]
    public void The_back_key_closes_a_full_screen_ad_and_does_not_reach_the_app()
    {
        Initialised();
        var ad = sdk.CreateInterstitialAd("unit/7");
        int closed = 0;
        ad.OnAdClosed += () => closed++;
        ad.LoadAd(new AdRequest.Builder().Build());
        Advance(1);
        ad.Show();
        bool appSawBack = false;
        // The app would see the back press as Escape. The |= keeps a sighting from any frame, so a
        // later frame without the key cannot wipe it out.
        host.Scene.AddPump(() => appSawBack |= host.Ui.WasKeyPressed(Key.Escape));
        host.PressBack();
        Assert.Equal(1, closed);
        Assert.False(appSawBack);
    }

    /// <summary>
    /// Registration depends on the object having a ClickArea. The single calls answer with true or
    /// false, while the image call returns how many were accepted: 1 of the 2 given here. The same
    /// object may be registered for two roles.
    /// </summary>
    [Fact]
    public void A_native_ad_carries_the_test_content_and_registers_only_objects_with_a_click_area()
    {
        Initialised();
        var loader = sdk.CreateNativeAdLoader("unit/8");
        INativeAd? ad = null;
        loader.OnNativeAdLoaded += a => ad = a;
        loader.LoadAd(new AdRequest.Builder().Build());
        Advance(1);
        Assert.NotNull(ad);
        Assert.Equal(4.5, ad!.GetStarRating());
        Assert.NotNull(ad.GetIconTexture());
        Assert.Single(ad.GetImageTextures());
        var root = host.Scene.CreateRoot("panel");
        var withArea = root.AddChild("withArea");
        withArea.AddComponent<ClickArea>();
        var without = root.AddChild("without");
        Assert.True(ad.RegisterHeadlineTextGameObject(withArea));
        Assert.False(ad.RegisterBodyTextGameObject(without));
        Assert.Equal(1, ad.RegisterImageGameObjects(new[] { withArea, without }));
    }
}

/// <summary>
/// Initialisation takes 0.5 s and a load 1 s, so Advance(1.5) right after asking for both reaches
/// the point where the placement is ready.
/// </summary>
public class VantaSimulatorTests
{
    /// <summary>
    /// One object takes the callbacks of all three listener interfaces and writes them to a single
    /// list, so tests can check the order between initialisation, load and show events. Error
    /// messages are left out of the entries, which keeps the tests independent of their wording.
    /// </summary>
    private sealed class Listener : IVantaInitializationListener, IVantaLoadListener, IVantaShowListener
    {
        public readonly List<string> Calls = new();
        public void OnInitializationComplete() => Calls.Add("init");
        public void OnInitializationFailed(VantaInitializationError error, string message) => Calls.Add("init failed");
        public void OnVantaAdsAdLoaded(string placementId) => Calls.Add("loaded " + placementId);
        public void OnVantaAdsFailedToLoad(string placementId, VantaLoadError error, string message) => Calls.Add($"load failed {placementId} {error}");
        public void OnVantaAdsShowFailure(string placementId, VantaShowError error, string message) => Calls.Add($"show failed {placementId} {error}");
        public void OnVantaAdsShowStart(string placementId) => Calls.Add("start " + placementId);
        public void OnVantaAdsShowClick(string placementId) => Calls.Add("click " + placementId);
        public void OnVantaAdsShowComplete(string placementId, VantaShowCompletionState state) => Calls.Add($"complete {placementId} {state}");
    }

    private readonly HeadlessHost host = new();
    private readonly VantaSimulator sdk;
    private readonly Listener l = new();

    public VantaSimulatorTests()
    {
        var config = new TestVantaConfig { InitDelay = 0.5 };
        config.Interstitial.LoadDelay = config.Rewarded.LoadDelay = 1;
        config.Interstitial.VideoSeconds = 2;
        sdk = new VantaSimulator(host.Scene, config);
        host.Scene.CreateRoot("Nothing");
        host.Start();
    }

    private void Advance(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 10); i++) host.Advance(0.1);
    }

    /// <summary>
    /// The early load is held back and its delay counts from readiness: 0.5 + 1 = 1.5 s. At 1.4 s
    /// the list still has the init entry alone.
    /// </summary>
    [Fact]
    public void A_load_asked_for_before_initialisation_starts_once_the_sdk_is_ready()
    {
        sdk.Initialize("123", true, l);
        sdk.Load("Interstitial_Android", l);
        Advance(0.5);
        Assert.Equal(new[] { "init" }, l.Calls);
        Advance(0.9);
        Assert.Equal(new[] { "init" }, l.Calls);
        Advance(0.1);
        Assert.Equal(new[] { "init", "loaded Interstitial_Android" }, l.Calls);
        Assert.True(sdk.TestMode);
    }

    [Fact]
    public void A_video_plays_then_is_skipped_or_closed_at_its_end_and_each_show_uses_up_its_load()
    {
        sdk.Initialize("123", false, l);
        sdk.Load("Interstitial_Android", l);
        Advance(1.5);
        sdk.Show("Interstitial_Android", l);
        // Show returns before the start event is raised; the listener hears of it in the next
        // frame.
        Assert.DoesNotContain(l.Calls, c => c.StartsWith("start"));
        host.Frame();
        Assert.Contains("start Interstitial_Android", l.Calls);
        Assert.False(sdk.IsPlacementLoaded("Interstitial_Android"));
        Advance(2);
        sdk.CurrentShow!.Close();
        Assert.Equal("complete Interstitial_Android Completed", l.Calls[^1]);

        // The first show used up the load, so showing again without a new Load ends in NotReady,
        // also reported a frame later.
        sdk.Show("Interstitial_Android", l);
        host.Frame();
        Assert.Equal("show failed Interstitial_Android NotReady", l.Calls[^1]);
    }

    [Fact]
    public void A_video_closed_before_its_end_counts_as_skipped()
    {
        sdk.Initialize("123", false, l);
        sdk.Load("Rewarded_Android", l);
        Advance(1.5);
        sdk.Show("Rewarded_Android", l);
        // One frame starts the video but does not bring it to its end, so closing now gives
        // Skipped instead of Completed.
        host.Frame();
        sdk.CurrentShow!.Close();
        Assert.Equal("complete Rewarded_Android Skipped", l.Calls[^1]);
    }

    [Fact]
    public void Metadata_is_recorded_in_the_order_sent()
    {
        var a = new VantaMetaData("gdpr");
        a.Set("consent", "true");
        var b = new VantaMetaData("privacy");
        b.Set("consent", "false");
        sdk.SetMetaData(a);
        sdk.SetMetaData(b);
        // Changing the object after it was sent must not alter the record, so the simulator has to
        // keep the values as they were at the time of the call.
        a.Set("consent", "changed later");
        Assert.Equal(new[] { ("gdpr", "true"), ("privacy", "false") }, sdk.MetaDataSent.Select(m => (m.Category, m.Values["consent"])));
    }

    /// <summary>
    /// A load asked for while initialisation is pending is not dropped when that fails: the
    /// listener gets a load failure with the Initialize error, after the initialisation failure.
    /// </summary>
    [Fact]
    public void A_failed_initialisation_fails_every_load_after_its_delay()
    {
        sdk.Config.InitFailure = true;
        sdk.Initialize("123", false, l);
        sdk.Load("Rewarded_Android", l);
        Advance(1.5);
        Assert.Equal(new[] { "init failed", "load failed Rewarded_Android Initialize" }, l.Calls);
        Assert.False(sdk.IsInitialized);
    }
}
