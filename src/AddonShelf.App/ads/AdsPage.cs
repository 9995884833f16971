using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The "Ads" object: the ads manager with its deployment values.</summary>
public static class AdsPage
{
    /// <summary>AdMob's public test ids: the desktop build always serves test ads.</summary>
    public static readonly AdmobKeysModel TestKeys = new()
    {
        AppId = AdsManager.ADMOB_APP_ID_TEST,
        BannerId = AdsManager.ADMOB_BANNER_ID_TEST,
        InterstitialAdId = AdsManager.ADMOB_INTERSTITITAL_ID_TEST,
        RewardedAdId = AdsManager.ADMOB_REWARDED_ID_TEST,
        NativeAdId = NativeAdsManager.ADMOB_NATIVE_ID_TEST,
    };

    public const string VantaGameId = "5104729";
    public const float PopupDelay = 3;

    public static SceneObject Build(Scene scene)
    {
        var ads = scene.CreateRoot("Ads");
        ads.AddComponent<AdsManager>().Set("popupDelay", PopupDelay).Set("admobAppKeys", TestKeys).Set("vantaAdsId", VantaGameId);
        return ads;
    }
}
