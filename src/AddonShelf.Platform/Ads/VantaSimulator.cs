using AddonShelf.Engine;

namespace AddonShelf.Platform;

/// <summary>A Vanta video on screen: it can be skipped at any time, and closed once it has played to its end.</summary>
public sealed class VantaVideoShow
{
    private readonly VantaSimulator sdk;

    internal VantaVideoShow(VantaSimulator sdk, string placementId, long startTicks, double videoSeconds, IVantaShowListener listener)
    {
        this.sdk = sdk;
        PlacementId = placementId;
        StartTicks = startTicks;
        VideoSeconds = videoSeconds;
        Listener = listener;
    }

    public string PlacementId { get; }
    public long StartTicks { get; }
    public double VideoSeconds { get; }
    internal IVantaShowListener Listener { get; }
    public bool IsOpen { get; internal set; } = true;

    public bool HasEnded(long nowTicks) => Ticks.ToSeconds(nowTicks - StartTicks) >= VideoSeconds - 1e-9;

    public int SecondsLeft(long nowTicks) =>
        Math.Max(0, (int)Math.Ceiling(VideoSeconds - Ticks.ToSeconds(nowTicks - StartTicks) - 1e-9));

    public void Skip() => sdk.EndShow(this, VantaShowCompletionState.Skipped);

    /// <summary>Closes the video: completed once it has played to its end, skipped before.</summary>
    public void Close() => sdk.EndShow(this, HasEnded(sdk.Now) ? VantaShowCompletionState.Completed : VantaShowCompletionState.Skipped);

    public void Click() => sdk.ClickShow(this);
}

/// <summary>
/// The Vanta SDK as test ads behave: initialisation and loads end after the configured delays; a show plays a
/// skippable video and reports skipped or completed; the banner is a strip at the bottom centre. Its listeners
/// are called on the main loop, from the SDK's pump. Metadata and loads are recorded for tests.
/// </summary>
public sealed class VantaSimulator : IVantaSdk
{
    private readonly Scene scene;
    private readonly ILog log;
    private readonly SdkTimers timers = new();
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    private readonly List<VantaMetaData> metaData = new();
    private readonly List<string> loadRequests = new();
    private readonly List<(string Placement, IVantaLoadListener Listener)> waitingForInit = new();
    private IVantaInitializationListener? initListener;
    private bool initFailed;
    private bool bannerLoaded;
    private Action? bannerOnHide;

    public VantaSimulator(Scene scene, TestVantaConfig? config = null)
    {
        this.scene = scene;
        log = scene.Log;
        Config = config ?? new TestVantaConfig();
        scene.AddPump(Pump);
    }

    public TestVantaConfig Config { get; }
    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool? TestMode { get; private set; }
    public VantaVideoShow? CurrentShow { get; private set; }
    public bool IsBannerVisible { get; private set; }
    public VantaBannerPosition BannerPosition { get; private set; } = VantaBannerPosition.BottomCenter;
    public IReadOnlyList<VantaMetaData> MetaDataSent => metaData;
    public IReadOnlyList<string> LoadRequests => loadRequests;
    public bool IsPlacementLoaded(string placementId) => loaded.Contains(placementId);

    internal long Now => scene.Time.FrameStartTicks;

    private TestAdFormat FormatOf(string placementId) =>
        placementId.Contains("Banner", StringComparison.OrdinalIgnoreCase) ? Config.Banner
        : placementId.Contains("Rewarded", StringComparison.OrdinalIgnoreCase) ? Config.Rewarded
        : Config.Interstitial;

    public void Initialize(string gameId, bool testMode, IVantaInitializationListener listener)
    {
        GameId = gameId;
        TestMode = testMode;
        initListener = listener;
        bool fail = Config.InitFailure || string.IsNullOrWhiteSpace(gameId);
        timers.At(Now + Ticks.FromSeconds(Config.InitDelay), () =>
        {
            if (fail)
            {
                initFailed = true;
                initListener?.OnInitializationFailed(VantaInitializationError.InvalidArgument,
                    string.IsNullOrWhiteSpace(gameId) ? "No game id was given" : "Initialisation failed (test ads)");
            }
            else
            {
                IsInitialized = true;
                initListener?.OnInitializationComplete();
            }
            var waiting = waitingForInit.ToArray();
            waitingForInit.Clear();
            foreach (var (placement, l) in waiting) StartLoad(placement, l);
        });
    }

    public void SetMetaData(VantaMetaData data)
    {
        var copy = new VantaMetaData(data.Category);
        foreach (var (k, v) in data.Values) copy.Set(k, v);
        metaData.Add(copy);
    }

    public void Load(string placementId, IVantaLoadListener listener)
    {
        loadRequests.Add(placementId);
        // Loads asked for before the SDK is ready start once it is, as the network's SDK queues them.
        if (!IsInitialized && !initFailed && initListener != null) waitingForInit.Add((placementId, listener));
        else StartLoad(placementId, listener);
    }

    private void StartLoad(string placementId, IVantaLoadListener listener)
    {
        var f = FormatOf(placementId).Copy();
        timers.At(Now + Ticks.FromSeconds(f.LoadDelay), () =>
        {
            if (!IsInitialized) listener.OnVantaAdsFailedToLoad(placementId, VantaLoadError.Initialize, "The SDK is not initialised");
            else if (f.LoadFailure) listener.OnVantaAdsFailedToLoad(placementId, VantaLoadError.InternalError, "Load failed (test ads)");
            else if (!f.Fill) listener.OnVantaAdsFailedToLoad(placementId, VantaLoadError.NoFill, $"No fill for placement {placementId}");
            else
            {
                loaded.Add(placementId);
                listener.OnVantaAdsAdLoaded(placementId);
            }
        });
    }

    public void Show(string placementId, IVantaShowListener listener)
    {
        var f = FormatOf(placementId);
        // The outcome arrives on the next turn of the main loop, never inside this call.
        timers.At(Now, () =>
        {
            if (!IsInitialized) listener.OnVantaAdsShowFailure(placementId, VantaShowError.NotInitialized, "The SDK is not initialised");
            else if (CurrentShow != null) listener.OnVantaAdsShowFailure(placementId, VantaShowError.NotReady, "Another ad is on screen");
            else if (!loaded.Contains(placementId)) listener.OnVantaAdsShowFailure(placementId, VantaShowError.NotReady, $"Placement {placementId} is not ready");
            else if (f.ShowFailure)
            {
                loaded.Remove(placementId);
                listener.OnVantaAdsShowFailure(placementId, VantaShowError.VideoPlayerError, "The video could not be played (test ads)");
            }
            else
            {
                loaded.Remove(placementId);
                CurrentShow = new VantaVideoShow(this, placementId, Now, f.VideoSeconds, listener);
                listener.OnVantaAdsShowStart(placementId);
            }
        });
    }

    internal void EndShow(VantaVideoShow show, VantaShowCompletionState state)
    {
        if (!show.IsOpen) return;
        show.IsOpen = false;
        if (ReferenceEquals(CurrentShow, show)) CurrentShow = null;
        show.Listener.OnVantaAdsShowComplete(show.PlacementId, state);
    }

    /// <summary>Ends the video on screen with any state, "unknown" included (as when the player is torn down).</summary>
    public void EndCurrentShow(VantaShowCompletionState state)
    {
        if (CurrentShow is { } show) EndShow(show, state);
    }

    internal void ClickShow(VantaVideoShow show)
    {
        if (show.IsOpen) show.Listener.OnVantaAdsShowClick(show.PlacementId);
    }

    public void SetBannerPosition(VantaBannerPosition position) => BannerPosition = position;

    public void LoadBanner(string placementId, Action onLoad, Action<string> onError)
    {
        loadRequests.Add(placementId);
        var f = FormatOf(placementId).Copy();
        timers.At(Now + Ticks.FromSeconds(f.LoadDelay), () =>
        {
            if (!IsInitialized) onError("The SDK is not initialised");
            else if (f.LoadFailure) onError("Banner load failed (test ads)");
            else if (!f.Fill) onError($"No fill for placement {placementId}");
            else
            {
                bannerLoaded = true;
                onLoad();
            }
        });
    }

    public void ShowBanner(string placementId, Action onShow, Action onHide)
    {
        if (!bannerLoaded)
        {
            log.Warning($"Test ads: the Vanta banner {placementId} was shown before it had loaded");
            return;
        }
        IsBannerVisible = true;
        bannerOnHide = onHide;
        onShow();
    }

    public void HideBanner(bool destroy)
    {
        bool was = IsBannerVisible;
        IsBannerVisible = false;
        if (destroy) bannerLoaded = false;
        if (was) bannerOnHide?.Invoke();
    }

    private void Pump()
    {
        timers.RunDue(Now, log);
        // A video covers the app: the back key is taken by it and does nothing, as on the phone.
        var keys = UiSystem.Of(scene)?.Input.KeysPressed;
        if (CurrentShow != null && keys != null) keys.RemoveAll(k => k == Key.Escape);
    }
}
