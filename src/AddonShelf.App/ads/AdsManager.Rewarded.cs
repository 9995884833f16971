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
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        rewardedAdFailedToLoad = false;
        var ad = mobileAds.CreateRewardedAd(admobAppKeys.RewardedAdId);
        rewardedAd = ad;
        rewardEarnedHandler = _ => OnMainLoop(() => { if (ReferenceEquals(ad, rewardedAd)) rewardEarned = true; });
        rewardClosedHandler = () => OnMainLoop(() => { if (ReferenceEquals(ad, rewardedAd)) HandleRewardedAdClosed(); });
        rewardFailedHandler = _ => OnMainLoop(() => { if (ReferenceEquals(ad, rewardedAd)) rewardedAdFailedToLoad = true; });
        ad.OnUserEarnedReward += rewardEarnedHandler;
        ad.OnAdClosed += rewardClosedHandler;
        ad.OnAdFailedToLoad += rewardFailedHandler;
        ad.LoadAd(NewRequest());
    }

    private void HandleRewardedAdClosed()
    {
        if (rewardEarned && OnRewardEarned != null) OnRewardEarned();
        rewardEarned = false;
        ConsumeOnAdsShown();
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
            ShowRewarded(() =>
            {
                MarkAdShown();
                onResultCallback?.Invoke();
            }, InvokeRewardedFailed);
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
