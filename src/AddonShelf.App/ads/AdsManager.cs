using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The one component through which the app shows ads: banner, interstitials and rewarded videos.</summary>
public sealed class AdsManager : Component
{
    public enum ShownBanner { AdMob, VantaAds, None }

    [Inject] private AppCore appCore = null!;

    public ShownBanner CurrentBanner { get; set; } = ShownBanner.None;
    public bool IsBannerRequested { get; private set; }

    public void ShowBannerAd() => IsBannerRequested = true;

    public void HideBannerAd() => IsBannerRequested = false;

    /// <summary>Ends the request at once: no ad network is wired in yet.</summary>
    public void ShowAdmobInterstitial(Action? onFinish) => onFinish?.Invoke();

    /// <summary>No rewarded video can be had yet: the request ends as a failure at once.</summary>
    public void ShowRewardedAdsCombined(Action? onResultCallback, Action? onFailCallback) => onFailCallback?.Invoke();
}
