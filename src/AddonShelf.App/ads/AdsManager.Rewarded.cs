using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>Rewarded videos: one AdMob rewarded ad kept loaded, and the Vanta network when AdMob has none.</summary>
public sealed partial class AdsManager
{
    private IRewardedAd? rewardedAd;
    private bool rewardedAdFailedToLoad;
    private bool rewardEarned;
    private Action<AdReward>? rewardEarnedHandler;
    private Action? rewardClosedHandler;
    private Action<AdError>? rewardFailedHandler;
    private Action<AdError>? rewardFailedToShowHandler;

    /// <summary>Reward callback of the current AdMob show.</summary>
    public Action? OnRewardEarned { get; private set; }

    /// <summary>Failure callback of the current rewarded request; consumed once.</summary>
    public Action? OnRewardedFailed { get; private set; }

    public bool IsRewardedAdLoaded() => rewardedAd != null && rewardedAd.IsLoaded() && !rewardedAdFailedToLoad;

    private void CreateAndLoadRewardedAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.OnUserEarnedReward -= rewardEarnedHandler;
            rewardedAd.OnAdClosed -= rewardClosedHandler;
            rewardedAd.OnAdFailedToLoad -= rewardFailedHandler;
            rewardedAd.OnAdFailedToShow -= rewardFailedToShowHandler;
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        rewardedAdFailedToLoad = false;
        var ad = mobileAds.CreateRewardedAd(admobAppKeys.RewardedAdId);
        rewardedAd = ad;
        rewardEarnedHandler = _ => OnMainLoop(() => { if (ReferenceEquals(ad, rewardedAd)) rewardEarned = true; });
        rewardClosedHandler = () => OnMainLoop(() => { if (ReferenceEquals(ad, rewardedAd)) HandleRewardedAdClosed(); });
        rewardFailedHandler = _ => OnMainLoop(() => { if (ReferenceEquals(ad, rewardedAd)) rewardedAdFailedToLoad = true; });
        rewardFailedToShowHandler = e => OnMainLoop(() => { if (ReferenceEquals(ad, rewardedAd)) HandleRewardedAdFailedToShow(e); });
        ad.OnUserEarnedReward += rewardEarnedHandler;
        ad.OnAdClosed += rewardClosedHandler;
        ad.OnAdFailedToLoad += rewardFailedHandler;
        ad.OnAdFailedToShow += rewardFailedToShowHandler;
        ad.LoadAd(NewRequest());
    }

    // The close of a rewarded video ends only its own request: an interstitial request still waiting belongs to
    // another navigation, and running it here would send the user where that one was going.
    private void HandleRewardedAdClosed()
    {
        if (rewardEarned && OnRewardEarned != null) OnRewardEarned();
        rewardEarned = false;
        mobileAds.ExecuteInUpdate(CreateAndLoadRewardedAd);
    }

    // A video that never came on screen is the same as no video: the caller's failure road (the install goes on),
    // and a fresh ad is loaded in place of the used-up one.
    private void HandleRewardedAdFailedToShow(AdError error)
    {
        Log.Warning($"The AdMob rewarded ad failed to show ({error}); going on as without a video");
        rewardEarned = false;
        InvokeRewardedFailed();
        mobileAds.ExecuteInUpdate(CreateAndLoadRewardedAd);
    }

    private void InvokeRewardedFailed()
    {
        var callback = OnRewardedFailed;
        OnRewardedFailed = null;
        callback?.Invoke();
    }

    private void ShowRewarded(Action? callbackEarned, Action? onFailCallback)
    {
        if (onFailCallback != null) OnRewardedFailed = onFailCallback;
        OnRewardEarned = callbackEarned;
        if (!IsRewardedAdLoaded())
        {
            InvokeRewardedFailed();
            return;
        }
        var ad = rewardedAd!;
        mobileAds.ExecuteInUpdate(ad.Show);
    }

    /// <summary>
    /// Shows a rewarded video, AdMob first, then Vanta. <paramref name="onResultCallback"/> runs when the reward is
    /// earned (at the AdMob ad's close, or a completed Vanta video); <paramref name="onFailCallback"/> when no video
    /// could be had or a Vanta video did not complete. An AdMob video closed before its reward runs neither.
    /// </summary>
    public void ShowRewardedAdsCombined(Action? onResultCallback, Action? onFailCallback)
    {
        if (onFailCallback != null) OnRewardedFailed = onFailCallback;
        if (IsRewardedAdLoaded())
        {
            // No failure callback of its own: one that only called InvokeRewardedFailed would take the caller's place
            // in the slot and, when run, find the slot empty.
            ShowRewarded(() =>
            {
                MarkAdShown();
                onResultCallback?.Invoke();
            }, null);
            return;
        }
        if (vantaAdsManager != null && vantaAdsManager.IsVideoAdReady(VantaAdsManager.REWARDED_PLACEMENT))
        {
            vantaAdsManager.ShowVantaAd(VantaAdsManager.REWARDED_PLACEMENT, state =>
            {
                if (state == VantaShowCompletionState.Completed)
                {
                    MarkAdShown();
                    onResultCallback?.Invoke();
                }
                else InvokeRewardedFailed();
            });
            return;
        }
        InvokeRewardedFailed();
    }
}
