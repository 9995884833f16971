/*
 * Plays an ads SDK inside the app, driven by the scene's pump. LoadAd on an ad object goes to
 * ScheduleLoad, which records the request and sets a timer; Pump runs the timer when due, which
 * settles the ad's state and raises its event through SdkEventThread. Show goes through StartShow,
 * which fills CurrentShow; CloseShow empties it and raises the closed event. Initialize has to
 * come due before a load does, or that load fails. Of the shared state, the request list is locked
 * and the executor queue is concurrent; the rest has no lock.
 */
using System.Collections.Concurrent;
using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>One ad request as the simulated SDK received it.</summary>
public sealed record RecordedAdRequest(string Format, string AdUnitId, AdRequest Request);

/// <summary>
/// Pump pays out for Rewarded shows and passes Interstitial ones by, whatever their VideoSeconds.
/// </summary>
public enum FullScreenAdKind { Interstitial, Rewarded }

/// <summary>A full-screen AdMob ad on screen: an interstitial, or a rewarded video that pays out at its end.</summary>
public sealed class AdMobFullScreenShow
{
    private readonly AdMobSimulator sdk;

    internal AdMobFullScreenShow(AdMobSimulator sdk, FullScreenAdKind kind, string adUnitId, long startTicks, double videoSeconds)
    {
        this.sdk = sdk;
        Kind = kind;
        AdUnitId = adUnitId;
        StartTicks = startTicks;
        VideoSeconds = videoSeconds;
    }

    public FullScreenAdKind Kind { get; }
    public string AdUnitId { get; }
    public long StartTicks { get; }
    /// <summary>
    /// Length of the countdown. In a 30 s video, 12.4 s after StartTicks, SecondsLeft rounds 17.6
    /// up to 18; past the end it stays at 0. The 1e-9 it subtracts keeps a rounding error such as
    /// 17.0000000001 from showing as 18.
    /// </summary>
    public double VideoSeconds { get; }
    /// <summary>
    /// Set by Pump when the countdown ends. Closing does not reset it, so it still tells after the
    /// close whether the video paid.
    /// </summary>
    public bool RewardGranted { get; internal set; }
    /// <summary>
    /// Turns false in CloseShow, which makes a second Close do nothing.
    /// </summary>
    public bool IsOpen { get; internal set; } = true;
    /// <summary>
    /// Attached by the ad's Show once StartShow has succeeded, and delivered on the event thread by
    /// CloseShow.
    /// </summary>
    internal Action? Closed;
    /// <summary>
    /// The ad object being shown; Pump casts it to SimRewardedAd to raise the earned event there.
    /// </summary>
    internal object? Owner { get; init; }

    /// <summary>Whole seconds left until the reward, for the countdown.</summary>
    public int SecondsLeft(long nowTicks) =>
        Math.Max(0, (int)Math.Ceiling(VideoSeconds - Ticks.ToSeconds(nowTicks - StartTicks) - 1e-9));

    /// <summary>The user closes the ad; a rewarded video closed before its end pays nothing.</summary>
    public void Close() => sdk.CloseShow(this);
}

/// <summary>What a simulated native ad carries. Absent parts are null (a negative rating: no stars).</summary>
public sealed record TestNativeAdContent(
    Texture? Icon, string? Headline, string? Store, string? Body, double StarRating, IReadOnlyList<Texture> Images, string? CallToAction)
{
    /// <summary>
    /// Fills every part, so a test of absent parts has to set NativeContent to a record of its own.
    /// </summary>
    public static TestNativeAdContent Default { get; } = new(
        TestAdArt.Icon, "Test ad: Block Pets", "Google Play",
        "This is a native test ad. Tame blocky pets and build them a home.", 4.5, new[] { TestAdArt.Landscape }, "Install");
}

/// <summary>
/// The AdMob SDK as test ads behave: loads end after the configured delay with fill, no fill or an error; the
/// banner is a strip at the bottom, the interstitial a full screen with a close button, the rewarded ad a video
/// with a countdown that pays at its end, native ads deliver test content. Timing follows the scene's clock;
/// events are raised on the SDK's own thread. Requests are recorded for tests.
/// </summary>
public sealed class AdMobSimulator : IAdMobSdk, IDisposable
{
    private readonly Scene scene;
    private readonly ILog log;
    /// <summary>
    /// Has no lock, so loads and Initialize belong on the main loop; other threads come in through
    /// ExecuteInUpdate.
    /// </summary>
    private readonly SdkTimers timers = new();
    /// <summary>
    /// Deliver blocks its caller until the handler returns or ten seconds pass, so a handler that
    /// waits for the main loop holds up the frame.
    /// </summary>
    private readonly SdkEventThread events;
    private readonly ConcurrentQueue<Action> executor = new();
    private readonly List<RecordedAdRequest> requests = new();
    /// <summary>
    /// In order of creation. Destroy takes a banner out, so VisibleBanner finds the newest one that
    /// can be seen.
    /// </summary>
    private readonly List<SimBannerView> banners = new();
    /// <summary>
    /// Click areas registered for native ads, each with the ad that registered it last. A key's
    /// presence also tells Register that the area has its click listener.
    /// </summary>
    private readonly Dictionary<ClickArea, SimNativeAd> nativeTargets = new();
    /// <summary>
    /// Guards the request list and nothing else.
    /// </summary>
    private readonly object gate = new();
    private bool initializeRequested;
    /// <summary>
    /// What to raise when the open page closes: set for a banner's click, null for a native ad's.
    /// </summary>
    private Action? landingClosed;

    public AdMobSimulator(Scene scene, TestAdMobConfig? config = null)
    {
        this.scene = scene;
        log = scene.Log;
        Config = config ?? new TestAdMobConfig();
        events = new SdkEventThread("AdMob events", log);
        // Nothing comes due, counts down or answers the back key except through this pump.
        scene.AddPump(Pump);
    }

    /// <summary>
    /// Load settings are read when LoadAd is called, ShowFailure and VideoSeconds when Show is. A
    /// test can therefore load an ad first and then make its show fail.
    /// </summary>
    public TestAdMobConfig Config { get; }
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Read when a native load comes due, not when it is asked for; ads already created keep the
    /// record they were given.
    /// </summary>
    public TestNativeAdContent NativeContent { get; set; } = TestNativeAdContent.Default;
    public AdMobFullScreenShow? CurrentShow { get; private set; }
    public bool IsLandingPageOpen { get; private set; }
    public int NativeAdClicks { get; private set; }

    /// <summary>Events raised so far, all on the SDK's thread (never the main loop's).</summary>
    public int EventsDelivered => events.Delivered;
    public int EventThreadId => events.ManagedThreadId;

    /// <summary>
    /// Copies under the lock, so a list already handed out does not grow as later loads are
    /// recorded.
    /// </summary>
    public IReadOnlyList<RecordedAdRequest> Requests { get { lock (gate) return requests.ToArray(); } }

    /// <summary>The banner drawn now, if any: loaded, not hidden, not destroyed.</summary>
    public IBannerView? VisibleBanner => banners.LastOrDefault(b => b.IsVisible);
    /// <summary>
    /// Includes banners that are hidden or still loading, unlike VisibleBanner.
    /// </summary>
    public int LiveBannerCount => banners.Count(b => !b.Destroyed);

    /// <summary>
    /// Delays count from the start of the frame: a 0.25 s load asked for in a frame that began at
    /// 10.00 s comes due in the first Pump whose frame begins at 10.25 s or later.
    /// </summary>
    private long Now => scene.Time.FrameStartTicks;

    public void Initialize(Action onComplete)
    {
        // A repeated call only warns: it still sets its own timer, and its callback runs too.
        if (initializeRequested) log.Warning("Test ads: AdMob was initialised twice");
        initializeRequested = true;
        timers.At(Now + Ticks.FromSeconds(Config.InitDelay), () =>
        {
            // Set before the delivery, so onComplete already finds the SDK initialised.
            IsInitialized = true;
            events.Deliver(onComplete);
        });
    }

    public void ExecuteInUpdate(Action action) => executor.Enqueue(action);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new SimBannerView(this, adUnitId, position);
        banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new SimInterstitialAd(this, adUnitId);
    public IRewardedAd CreateRewardedAd(string adUnitId) => new SimRewardedAd(this, adUnitId);
    public IAdLoader CreateNativeAdLoader(string adUnitId) => new SimAdLoader(this, adUnitId);

    private void Record(string format, string adUnitId, AdRequest request)
    {
        lock (gate) requests.Add(new RecordedAdRequest(format, adUnitId, request));
    }

    /// <summary>Schedules a load's outcome: null error means filled.</summary>
    private void ScheduleLoad(string format, string adUnitId, AdRequest request, TestAdFormat f, Action<AdError?> outcome)
    {
        // Recorded before the outcome is known, so Requests also holds loads that fail or are
        // still pending.
        Record(format, adUnitId, request);
        // Taken at the time of the request; the timer reads this object and not f.
        var settings = f.Copy();
        timers.At(Now + Ticks.FromSeconds(settings.LoadDelay), () =>
        {
            // Checked when the load comes due, not when it is asked for. With an InitDelay of 1 s
            // and a LoadDelay of 2 s, both started in one frame, the load can fill; with the
            // delays swapped it ends in InternalError. The order of the tests ranks the causes: a
            // missing initialisation hides a configured LoadFailure, which hides a lack of fill.
            if (!IsInitialized) outcome(new AdError(AdError.InternalError, "The SDK is not initialised"));
            else if (settings.LoadFailure) outcome(new AdError(AdError.NetworkError, "Network error (test ads)"));
            else if (!settings.Fill) outcome(new AdError(AdError.NoFill, "No fill (test ads)"));
            else outcome(null);
        });
    }

    /// <summary>The main-loop part: the executor queue, then due loads, the rewarded countdown and the back key.</summary>
    private void Pump()
    {
        // The count is taken first, so an action that queues another leaves it for the next frame
        // and cannot keep this loop running. An action that throws is logged and the rest still
        // run.
        int n = executor.Count;
        for (int i = 0; i < n && executor.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { log.Error($"Test ads: work handed to the AdMob executor failed: {e}"); }
        }
        // Comes after the executor, so a load with no delay that an action has just asked for ends
        // in this same Pump. One asked for by a running timer waits for the next.
        timers.RunDue(Now, log);
        // Uses the same 1e-9 margin as SecondsLeft, so the reward falls due exactly when the
        // countdown shows 0.
        if (CurrentShow is { Kind: FullScreenAdKind.Rewarded, RewardGranted: false } show &&
            Ticks.ToSeconds(Now - show.StartTicks) >= show.VideoSeconds - 1e-9)
        {
            // Keeps the following frames, in which the video is still open, from paying again.
            show.RewardGranted = true;
            (show.Owner as SimRewardedAd)?.RaiseEarned();
        }
        // The ad covers the app like a screen of its own: the back key closes it and never reaches the app.
        var keys = UiSystem.Of(scene)?.Input.KeysPressed;
        if (keys != null && keys.Contains(Key.Escape) && (CurrentShow != null || IsLandingPageOpen))
        {
            // Removes the key from the shared list, so code that reads KeysPressed after this pump
            // does not act on it as well.
            keys.RemoveAll(k => k == Key.Escape);
            // One press closes one layer: with a page open over a show, the page goes first and
            // the show needs a second press.
            if (IsLandingPageOpen) CloseLandingPage();
            else CurrentShow!.Close();
        }
    }

    /// <summary>Puts a full-screen ad on screen, or says why not (the ad's failed-to-show event carries it).</summary>
    private AdError? StartShow(object owner, FullScreenAdKind kind, string adUnitId, TestAdFormat f)
    {
        // Only one full-screen ad can be up. The refusal leaves the current show untouched, and
        // the returned error reaches the refused ad's own event.
        if (CurrentShow != null)
        {
            log.Warning($"Test ads: an ad is on screen already; the {kind} is not shown");
            return new AdError(AdError.AnotherAdShowing, "Another ad is on screen (test ads)");
        }
        if (f.ShowFailure)
        {
            log.Warning($"Test ads: the {kind} failed to show (configured)");
            return new AdError(AdError.InternalError, "The ad failed to show (test ads)");
        }
        CurrentShow = new AdMobFullScreenShow(this, kind, adUnitId, Now, f.VideoSeconds) { Owner = owner };
        return null;
    }

    internal void CloseShow(AdMobFullScreenShow show)
    {
        if (!show.IsOpen) return;
        show.IsOpen = false;
        // Cleared before the closed event is delivered, because Deliver waits for the handler: one
        // that shows the next ad at once would otherwise be refused with AnotherAdShowing.
        if (ReferenceEquals(CurrentShow, show)) CurrentShow = null;
        var closed = show.Closed;
        if (closed != null) events.Deliver(closed);
    }

    /// <summary>A click on a banner or a native ad opens the advertiser's page; closing it ends the visit.</summary>
    internal void OpenLandingPage(Action? onClosed)
    {
        IsLandingPageOpen = true;
        landingClosed = onClosed;
    }

    public void CloseLandingPage()
    {
        if (!IsLandingPageOpen) return;
        IsLandingPageOpen = false;
        // Taken out and cleared before the delivery, so a handler that opens another page does not
        // lose that page's callback.
        var closed = landingClosed;
        landingClosed = null;
        if (closed != null) events.Deliver(closed);
    }

    /// <summary>
    /// Handlers already queued still run; after this, Deliver called from the main loop returns
    /// without running its handler.
    /// </summary>
    public void Dispose() => events.Dispose();

    // ---- The SDK's ad objects ----

    private sealed class SimBannerView : IBannerView
    {
        private readonly AdMobSimulator sdk;
        private readonly string adUnitId;
        /// <summary>
        /// A later load that fails leaves loaded true, so a banner already in view stays there.
        /// </summary>
        private bool loaded, hidden;
        /// <summary>
        /// Numbers the loads so that only the latest reports. If load 2 is asked for while load 1
        /// is pending, load 1 comes due, finds 2 here and ends without an event.
        /// </summary>
        private int loadGeneration;

        public SimBannerView(AdMobSimulator sdk, string adUnitId, AdPosition position)
        {
            this.sdk = sdk;
            this.adUnitId = adUnitId;
            Position = position;
        }

        public AdPosition Position { get; }
        public bool Destroyed { get; private set; }
        public bool IsVisible => loaded && !hidden && !Destroyed;

        public event Action? OnBannerAdLoaded;
        public event Action<AdError>? OnBannerAdLoadFailed;
        public event Action? OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            if (Destroyed) return;
            int generation = ++loadGeneration;
            sdk.ScheduleLoad("banner", adUnitId, request, sdk.Config.Banner, error =>
            {
                if (Destroyed || generation != loadGeneration) return;
                if (error != null)
                {
                    // Without a subscriber nothing is delivered, and EventsDelivered does not
                    // rise.
                    if (OnBannerAdLoadFailed is { } failed) sdk.events.Deliver(() => failed(error));
                    return;
                }
                // Set before the event, so a handler that looks at VisibleBanner can already find
                // this one.
                loaded = true;
                if (OnBannerAdLoaded is { } ok) sdk.events.Deliver(ok);
            });
        }

        public void Show() => hidden = false;
        /// <summary>
        /// Also works before the ad has loaded: the flag is separate from loaded, so a banner
        /// hidden while loading stays out of view when it fills.
        /// </summary>
        public void Hide() => hidden = true;

        public void Destroy()
        {
            // Removal from the list does not cancel a pending load; the timer's work checks this
            // flag and then raises nothing.
            Destroyed = true;
            sdk.banners.Remove(this);
        }

        internal void Click()
        {
            if (!IsVisible) return;
            // The subscribers are looked up when the page closes, so a handler added during the
            // visit is called too.
            sdk.OpenLandingPage(() => OnAdClosed?.Invoke());
        }
    }

    /// <summary>The banner on screen was tapped (the overlay's strip calls this).</summary>
    public void ClickBanner() => (VisibleBanner as SimBannerView)?.Click();

    /// <summary>
    /// LoadAd leads to Loading, its timer to Loaded or Failed, and Show from Loaded to Used. LoadAd
    /// can start again from any state but Destroyed, which is final. New is the zero value, so a
    /// fresh ad starts there.
    /// </summary>
    private enum FullScreenState { New, Loading, Loaded, Failed, Used, Destroyed }

    private sealed class SimInterstitialAd : IInterstitialAd
    {
        private readonly AdMobSimulator sdk;
        private readonly string adUnitId;
        private FullScreenState state;

        public SimInterstitialAd(AdMobSimulator sdk, string adUnitId) { this.sdk = sdk; this.adUnitId = adUnitId; }

        public event Action? OnAdClosed;
        public event Action<AdError>? OnAdFailedToShow;

        public void LoadAd(AdRequest request)
        {
            if (state == FullScreenState.Destroyed) return;
            state = FullScreenState.Loading;
            sdk.ScheduleLoad("interstitial", adUnitId, request, sdk.Config.Interstitial, error =>
            {
                // The ad may have been destroyed while loading. With two loads pending, the first
                // to come due settles the state and the second is ignored.
                if (state != FullScreenState.Loading) return;
                // A failed interstitial load raises no event; the app sees it only in IsLoaded
                // staying false.
                state = error == null ? FullScreenState.Loaded : FullScreenState.Failed;
            });
        }

        public bool IsLoaded() => state == FullScreenState.Loaded;

        public void Show()
        {
            if (state != FullScreenState.Loaded)
            {
                sdk.log.Warning("Test ads: an interstitial was shown before it had loaded");
                FailToShow(state == FullScreenState.Used ? new AdError(AdError.AdReused, "The ad was shown already (test ads)")
                    : new AdError(AdError.NotReady, "The ad has not loaded (test ads)"));
                return;
            }
            // Set before the attempt, so a show that fails spends the ad as well: a further Show
            // reports AdReused until LoadAd is called again.
            state = FullScreenState.Used;
            if (sdk.StartShow(this, FullScreenAdKind.Interstitial, adUnitId, sdk.Config.Interstitial) is { } error) FailToShow(error);
            else sdk.CurrentShow!.Closed = () => OnAdClosed?.Invoke();
        }

        private void FailToShow(AdError error)
        {
            if (OnAdFailedToShow is { } failed) sdk.events.Deliver(() => failed(error));
        }

        /// <summary>
        /// Leaves a show that is on screen alone; its closed event still comes when the user closes
        /// it.
        /// </summary>
        public void Destroy() => state = FullScreenState.Destroyed;
    }

    private sealed class SimRewardedAd : IRewardedAd
    {
        private readonly AdMobSimulator sdk;
        private readonly string adUnitId;
        private FullScreenState state;

        public SimRewardedAd(AdMobSimulator sdk, string adUnitId) { this.sdk = sdk; this.adUnitId = adUnitId; }

        public event Action<AdReward>? OnUserEarnedReward;
        public event Action? OnAdClosed;
        public event Action<AdError>? OnAdFailedToLoad;
        public event Action<AdError>? OnAdFailedToShow;

        public void LoadAd(AdRequest request)
        {
            if (state == FullScreenState.Destroyed) return;
            state = FullScreenState.Loading;
            sdk.ScheduleLoad("rewarded", adUnitId, request, sdk.Config.Rewarded, error =>
            {
                if (state != FullScreenState.Loading) return;
                if (error == null)
                {
                    state = FullScreenState.Loaded;
                    return;
                }
                // Set before the event, so a handler that retries with LoadAd keeps the Loading
                // state it has just set.
                state = FullScreenState.Failed;
                if (OnAdFailedToLoad is { } failed) sdk.events.Deliver(() => failed(error));
            });
        }

        public bool IsLoaded() => state == FullScreenState.Loaded;

        public void Show()
        {
            if (state != FullScreenState.Loaded)
            {
                sdk.log.Warning("Test ads: a rewarded ad was shown before it had loaded");
                FailToShow(state == FullScreenState.Used ? new AdError(AdError.AdReused, "The ad was shown already (test ads)")
                    : new AdError(AdError.NotReady, "The ad has not loaded (test ads)"));
                return;
            }
            state = FullScreenState.Used;
            if (sdk.StartShow(this, FullScreenAdKind.Rewarded, adUnitId, sdk.Config.Rewarded) is { } error) FailToShow(error);
            else sdk.CurrentShow!.Closed = () => OnAdClosed?.Invoke();
        }

        private void FailToShow(AdError error)
        {
            if (OnAdFailedToShow is { } failed) sdk.events.Deliver(() => failed(error));
        }

        internal void RaiseEarned()
        {
            // Raised while the video is still open, so the earned event comes before the closed
            // one. A video closed early never gets here.
            if (OnUserEarnedReward is { } earned) sdk.events.Deliver(() => earned(new AdReward("coins", 10)));
        }

        public void Destroy() => state = FullScreenState.Destroyed;
    }

    private sealed class SimAdLoader : IAdLoader
    {
        private readonly AdMobSimulator sdk;
        private readonly string adUnitId;

        public SimAdLoader(AdMobSimulator sdk, string adUnitId) { this.sdk = sdk; this.adUnitId = adUnitId; }

        public event Action<INativeAd>? OnNativeAdLoaded;
        public event Action<AdError>? OnAdFailedToLoad;

        public void LoadAd(AdRequest request)
        {
            // The loader keeps no state between loads, so two requests give two outcomes, each
            // with its own event.
            sdk.ScheduleLoad("native", adUnitId, request, sdk.Config.Native, error =>
            {
                if (error != null)
                {
                    if (OnAdFailedToLoad is { } failed) sdk.events.Deliver(() => failed(error));
                    return;
                }
                var ad = new SimNativeAd(sdk, sdk.NativeContent);
                if (OnNativeAdLoaded is { } loaded) sdk.events.Deliver(() => loaded(ad));
            });
        }
    }

    private sealed class SimNativeAd : INativeAd
    {
        private readonly AdMobSimulator sdk;
        private readonly TestNativeAdContent content;

        public SimNativeAd(AdMobSimulator sdk, TestNativeAdContent content) { this.sdk = sdk; this.content = content; }

        public Texture? GetIconTexture() => content.Icon;
        public string? GetHeadlineText() => content.Headline;
        public string? GetStore() => content.Store;
        public string? GetBodyText() => content.Body;
        public double GetStarRating() => content.StarRating;
        public IReadOnlyList<Texture> GetImageTextures() => content.Images;
        public string? GetCallToActionText() => content.CallToAction;

        public bool RegisterIconImageGameObject(SceneObject obj) => Register(obj);
        public bool RegisterHeadlineTextGameObject(SceneObject obj) => Register(obj);
        public bool RegisterStoreGameObject(SceneObject obj) => Register(obj);
        public bool RegisterBodyTextGameObject(SceneObject obj) => Register(obj);
        public bool RegisterCallToActionGameObject(SceneObject obj) => Register(obj);
        /// <summary>
        /// Counting does the registering: Register runs for each object, and with three objects of
        /// which one has no click area the result is 2.
        /// </summary>
        public int RegisterImageGameObjects(IReadOnlyList<SceneObject> objects) => objects.Count(Register);

        /// <summary>Taps reach an ad element through its click area; an element without one cannot be registered.</summary>
        private bool Register(SceneObject? obj)
        {
            var area = obj?.GetComponent<ClickArea>();
            if (area == null) return false;
            // The listener is added only the first time an area is seen. An app that reuses its
            // views registers the same area for the next ad, and a second listener would count one
            // tap twice.
            if (!sdk.nativeTargets.ContainsKey(area))
                area.OnClick.AddListener(() =>
                {
                    if (!sdk.nativeTargets.ContainsKey(area)) return;
                    sdk.NativeAdClicks++;
                    // A native ad has no closed event, so there is nothing to raise when the page
                    // closes.
                    sdk.OpenLandingPage(null);
                });
            sdk.nativeTargets[area] = this;
            return true;
        }
    }
}
