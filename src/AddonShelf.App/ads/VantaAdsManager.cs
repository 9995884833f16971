using System.Collections;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// The Vanta network wrapper: initialises its SDK, keeps the interstitial and rewarded placements loaded, shows a
/// placement and reports how the show ended, and shows or hides the banner placement. It is at the same time the
/// SDK's initialisation, load and show listener.
/// </summary>
public sealed class VantaAdsManager : IVantaInitializationListener, IVantaLoadListener, IVantaShowListener
{
    public const string BANNER_PLACEMENT = "Banner_Android";
    public const string INTERSTITIAL_PLACEMENT = "Interstitial_Android";
    public const string REWARDED_PLACEMENT = "Rewarded_Android";
    public const double FIRST_LOAD_DELAY = 1.0;

    private readonly IVantaSdk sdk;
    private readonly ILog log;
    private Action<VantaShowCompletionState>? showAdsCallback;

    public VantaAdsManager(string androidAdsID, bool isTestMode, IVantaSdk sdk, Scene scene)
    {
        this.sdk = sdk;
        log = scene.Log;
        sdk.Initialize(androidAdsID, isTestMode, this);
        Job.Make(scene, LoadAdJob(FIRST_LOAD_DELAY)).Start();
    }

    /// <summary>True once any placement has loaded; false again after any show has ended or failed.</summary>
    public bool IsAdsReady { get; private set; }

    public bool HasPendingShow => showAdsCallback != null;

    private IEnumerator LoadAdJob(double delay)
    {
        yield return Wait.Seconds(delay);
        sdk.Load(INTERSTITIAL_PLACEMENT, this);
        sdk.Load(REWARDED_PLACEMENT, this);
    }

    /// <summary>Whether a video can be shown; one flag serves every placement, so <paramref name="type"/> is not consulted.</summary>
    public bool IsVideoAdReady(string type) => sdk.IsInitialized && IsAdsReady;

    public void ShowVantaAd(string type, Action<VantaShowCompletionState>? callback)
    {
        showAdsCallback = callback;
        if (IsAdsReady)
        {
            sdk.Show(type, this);
            return;
        }
        // Nothing to show: the caller hears "completed" before this returns.
        InvokeShowCallback(VantaShowCompletionState.Completed);
    }

    public void ShowBanner()
    {
        sdk.SetBannerPosition(VantaBannerPosition.BottomCenter);
        sdk.LoadBanner(BANNER_PLACEMENT, OnLoadBannerSuccess, OnLoadBannerFail);
    }

    public void HideBanner() => sdk.HideBanner(false);

    private void OnLoadBannerSuccess() => sdk.ShowBanner(BANNER_PLACEMENT, () => { }, () => { });

    private void OnLoadBannerFail(string message) => log.Warning("->>>> OnLoadBannerFail reason : " + message);

    private void InvokeShowCallback(VantaShowCompletionState state)
    {
        var callback = showAdsCallback;
        callback?.Invoke(state);
        if (ReferenceEquals(showAdsCallback, callback)) showAdsCallback = null;
    }

    public void OnInitializationComplete() { }

    public void OnInitializationFailed(VantaInitializationError error, string message) { }

    public void OnVantaAdsAdLoaded(string placementId) => IsAdsReady = true;

    public void OnVantaAdsFailedToLoad(string placementId, VantaLoadError error, string message)
    {
        if (placementId is INTERSTITIAL_PLACEMENT or REWARDED_PLACEMENT) sdk.Load(placementId, this);
    }

    public void OnVantaAdsShowFailure(string placementId, VantaShowError error, string message)
    {
        InvokeShowCallback(VantaShowCompletionState.Completed);
        IsAdsReady = false;
    }

    public void OnVantaAdsShowStart(string placementId) { }

    public void OnVantaAdsShowClick(string placementId) { }

    public void OnVantaAdsShowComplete(string placementId, VantaShowCompletionState showCompletionState)
    {
        sdk.Load(placementId, this);
        InvokeShowCallback(showCompletionState);
        IsAdsReady = false;
    }
}
