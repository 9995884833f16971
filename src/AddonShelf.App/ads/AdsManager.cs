using System.Collections;
using System.Globalization;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// The one component through which the app earns money: the AdMob banner, interstitials with a minimum interval
/// and a fallback to the Vanta network, the first-run wait the loading screen uses, the consent flags, and
/// rewarded videos (AdMob first, then Vanta).
/// </summary>
public sealed partial class AdsManager : Component
{
    public enum ShownBanner { AdMob, VantaAds, None }

    public const string IsAdmobNpaKey = "IsAdmobNpa";
    public const string IsVantaAdsConsentKey = "IsVantaAdsConsent";
    public const string ADMOB_APP_ID_TEST = "ca-app-pub-3940256099942544~3347511713";
    public const string ADMOB_BANNER_ID_TEST = "ca-app-pub-3940256099942544/2934735716";
    public const string ADMOB_INTERSTITITAL_ID_TEST = "ca-app-pub-3940256099942544/4411468910";
    public const string ADMOB_REWARDED_ID_TEST = "ca-app-pub-3940256099942544/1712485313";

    /// <summary>Seconds that must pass after an ad before the next interstitial; not tied to popupDelay.</summary>
    public const double MIN_ADS_INTERVAL = 10.0;
    private const float WAIT_STEP = 0.1f;

    [Authored] private float popupDelay = 3;
    [Authored] private AdmobKeysModel admobAppKeys = null!;
    [Authored] private string vantaAdsId = "";

    [Inject] private AppCore appCore = null!;
    [Inject] private ISettingsStore settings = null!;
    [Inject] private IAdMobSdk mobileAds = null!;
    [Inject] private IVantaSdk vantaSdk = null!;

    private MainThreadDispatcher dispatcher = null!;
    private IClock clock = null!;
    private VantaAdsManager? vantaAdsManager;
    private IBannerView? bannerView;
    private bool isAdmobBannerShown;
    private IInterstitialAd? interstitialAd;
    private float waitTime;
    private Job? loadingJob;
    private string isAdmobNpa = "1";
    private long adsLastShownTime;

    // Handlers of the current banner and interstitial, kept so that they can be detached.
    private Action? bannerLoadedHandler, bannerClosedHandler;
    private Action<AdError>? bannerFailedHandler;
    private Action? interstitialClosedHandler;
    private Action<AdError>? interstitialFailedToShowHandler;

    public ShownBanner CurrentBanner { get; set; } = ShownBanner.None;

    /// <summary>The single pending finish callback of the interstitial request in progress.</summary>
    public Action? OnAdsShown { get; set; }

    public float PopupDelay => popupDelay;
    public float GetPopupDelay() => popupDelay;
    public AdmobKeysModel AdmobConfigModel => admobAppKeys;
    public VantaAdsManager? VantaAds => vantaAdsManager;

    /// <summary>The "npa" extra every AdMob request carries: "0" personalised, "1" not.</summary>
    public string AdmobNpa => isAdmobNpa;
    public bool IsAdmobBannerShown => isAdmobBannerShown;

    /// <summary>The stored AdMob choice: true for personalised ads, false for not, null while none is stored.</summary>
    public bool? StoredAdmobChoice => settings.HasKey(IsAdmobNpaKey) ? settings.GetString(IsAdmobNpaKey) == "0" : null;

    /// <summary>The stored Vanta consent, null while none is stored.</summary>
    public bool? StoredVantaChoice => settings.HasKey(IsVantaAdsConsentKey) ? settings.GetString(IsVantaAdsConsentKey) == "true" : null;

    /// <summary>True unless both consent choices have been stored, whatever their values.</summary>
    public bool NeedShowConsent => !(settings.HasKey(IsAdmobNpaKey) && settings.HasKey(IsVantaAdsConsentKey));

    public bool IsPersonalizeAdmobAds
    {
        get => isAdmobNpa == "0";
        set
        {
            isAdmobNpa = value ? "0" : "1";
            settings.SetString(IsAdmobNpaKey, isAdmobNpa);
            settings.Save();
        }
    }

    public bool IsPersonalizeVantaAds
    {
        get => settings.HasKey(IsVantaAdsConsentKey) && settings.GetString(IsVantaAdsConsentKey) == "true";
        set
        {
            settings.SetString(IsVantaAdsConsentKey, value ? "true" : "false");
            settings.Save();
            UpdateMetaDataPersonalizeAds(value);
        }
    }

    protected override void OnCreated()
    {
        dispatcher = Scene!.MainThread;
        clock = Scene.Time.Clock;
        adsLastShownTime = clock.NowTicks;
    }

    protected override void OnFirstFrame()
    {
        vantaAdsManager = new VantaAdsManager(vantaAdsId, false, vantaSdk, Scene!);
        isAdmobNpa = settings.HasKey(IsAdmobNpaKey) && settings.GetString(IsAdmobNpaKey) == "0" ? "0" : "1";
        UpdateMetaDataPersonalizeAds(settings.HasKey(IsVantaAdsConsentKey) && settings.GetString(IsVantaAdsConsentKey) == "true");
        adsLastShownTime = clock.NowTicks;
        mobileAds.Initialize(() => mobileAds.ExecuteInUpdate(() =>
        {
            CreateAndLoadInterstitial();
            CreateAndLoadRewardedAd();
        }));
    }

    private void UpdateMetaDataPersonalizeAds(bool isPersonalizeAds)
    {
        string value = isPersonalizeAds ? "true" : "false";
        var gdpr = new VantaMetaData("gdpr");
        gdpr.Set("consent", value);
        vantaSdk.SetMetaData(gdpr);
        var privacy = new VantaMetaData("privacy");
        privacy.Set("consent", value);
        vantaSdk.SetMetaData(privacy);
    }

    private AdRequest NewRequest() => new AdRequest.Builder().AddExtra("npa", isAdmobNpa).Build();

    /// <summary>AdMob may raise its events on its own thread: their effects run on the main loop.</summary>
    private void OnMainLoop(Action action)
    {
        if (dispatcher.IsMainThread) action();
        else dispatcher.Enqueue(action);
    }

    // ---- Banner ----

    public void ShowBannerAd()
    {
        switch (CurrentBanner)
        {
            case ShownBanner.AdMob:
                if (bannerView == null) mobileAds.ExecuteInUpdate(RequestAdmobBanner);
                else if (!isAdmobBannerShown)
                {
                    isAdmobBannerShown = true;
                    bannerView.Show();
                }
                break;
            case ShownBanner.None:
                mobileAds.ExecuteInUpdate(RequestAdmobBanner);
                break;
            case ShownBanner.VantaAds:
                vantaAdsManager?.ShowBanner();
                break;
        }
    }

    public void HideBannerAd()
    {
        switch (CurrentBanner)
        {
            case ShownBanner.AdMob:
                if (bannerView != null && isAdmobBannerShown)
                {
                    isAdmobBannerShown = false;
                    bannerView.Hide();
                }
                break;
            case ShownBanner.None:
                CheckBannerAndUnsubscribe();
                break;
            case ShownBanner.VantaAds:
                vantaAdsManager?.HideBanner();
                break;
        }
    }

    private void RequestAdmobBanner()
    {
        CheckBannerAndUnsubscribe();
        var view = mobileAds.CreateBannerView(admobAppKeys.BannerId, AdSize.Banner, AdPosition.Bottom);
        bannerView = view;
        // An event handed over from the SDK's thread may arrive after this view was replaced: it is dropped then.
        bannerLoadedHandler = () => OnMainLoop(() => { if (ReferenceEquals(view, bannerView)) HandleBannerLoaded(); });
        bannerFailedHandler = _ => OnMainLoop(() => { if (ReferenceEquals(view, bannerView)) HandleBannerFailedToLoad(); });
        bannerClosedHandler = () => OnMainLoop(() => { if (ReferenceEquals(view, bannerView)) HandleBannerClosed(); });
        view.OnBannerAdLoaded += bannerLoadedHandler;
        view.OnBannerAdLoadFailed += bannerFailedHandler;
        view.OnAdClosed += bannerClosedHandler;
        view.LoadAd(NewRequest());
    }

    private void CheckBannerAndUnsubscribe()
    {
        if (bannerView == null) return;
        bannerView.OnBannerAdLoaded -= bannerLoadedHandler;
        bannerView.OnBannerAdLoadFailed -= bannerFailedHandler;
        bannerView.OnAdClosed -= bannerClosedHandler;
        CurrentBanner = ShownBanner.None;
        bannerView.Destroy();
        bannerView = null;
    }

    private void HandleBannerLoaded()
    {
        isAdmobBannerShown = true;
        CurrentBanner = ShownBanner.AdMob;
    }

    private void HandleBannerFailedToLoad() => CurrentBanner = ShownBanner.None;

    private void HandleBannerClosed() => CurrentBanner = ShownBanner.None;

    // ---- Interstitial ----

    public void CreateAndLoadInterstitial() => mobileAds.ExecuteInUpdate(CreateAndLoadAdInterstitial);

    private void CreateAndLoadAdInterstitial()
    {
        Log.Info("CLIA");
        if (interstitialAd != null)
        {
            interstitialAd.OnAdClosed -= interstitialClosedHandler;
            interstitialAd.OnAdFailedToShow -= interstitialFailedToShowHandler;
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        var ad = mobileAds.CreateInterstitialAd(admobAppKeys.InterstitialAdId);
        interstitialAd = ad;
        interstitialClosedHandler = () => OnMainLoop(() => { if (ReferenceEquals(ad, interstitialAd)) HandleInterstitialClosed(); });
        interstitialFailedToShowHandler = e => OnMainLoop(() => { if (ReferenceEquals(ad, interstitialAd)) HandleInterstitialFailedToShow(e); });
        ad.OnAdClosed += interstitialClosedHandler;
        ad.OnAdFailedToShow += interstitialFailedToShowHandler;
        ad.LoadAd(NewRequest());
    }

    private void HandleInterstitialClosed()
    {
        InvokeAdsShown(true);
        CreateAndLoadAdInterstitial();
    }

    // An ad that never came on screen ends its request like a missing ad, and the used-up ad is replaced, so the
    // navigation waiting on it goes on and the next back step can have an interstitial again.
    private void HandleInterstitialFailedToShow(AdError error)
    {
        Log.Warning($"The AdMob interstitial failed to show ({error}); going on without it");
        InvokeAdsShown(false);
        CreateAndLoadAdInterstitial();
    }

    private bool IsInterstitialLoaded() => interstitialAd != null && interstitialAd.IsLoaded();

    private double SecondsSinceLastAd() => Ticks.ToSeconds(clock.NowTicks - adsLastShownTime);

    private bool CheckTimeDelay()
    {
        double elapsed = SecondsSinceLastAd();
        Log.Info("CTD: " + elapsed.ToString(CultureInfo.InvariantCulture));
        return elapsed >= MIN_ADS_INTERVAL;
    }

    private void MarkAdShown() => adsLastShownTime = clock.NowTicks;

    private void InvokeAdsShown(bool success)
    {
        Log.Info("IAS -> " + (success ? "True" : "False"));
        if (success) MarkAdShown();
        ConsumeOnAdsShown();
    }

    /// <summary>Runs the pending finish callback once and clears the slot (unless the callback filled it anew).</summary>
    private void ConsumeOnAdsShown()
    {
        var callback = OnAdsShown;
        callback?.Invoke();
        if (ReferenceEquals(OnAdsShown, callback)) OnAdsShown = null;
    }

    /// <summary>Shows an interstitial when one is ready and the minimum interval has passed;
    /// <paramref name="onFinish"/> runs once when the request ends, with or without an ad.</summary>
    public void ShowAdmobInterstitial(Action? onFinish)
    {
        if (onFinish != null) OnAdsShown = onFinish;
        bool intervalPassed = CheckTimeDelay();
        if (IsInterstitialLoaded())
        {
            if (intervalPassed)
            {
                var ad = interstitialAd!;
                mobileAds.ExecuteInUpdate(ad.Show);
            }
            else ConsumeOnAdsShown();
            return;
        }
        if (intervalPassed && vantaAdsManager != null && vantaAdsManager.IsVideoAdReady(VantaAdsManager.INTERSTITIAL_PLACEMENT))
            vantaAdsManager.ShowVantaAd(VantaAdsManager.INTERSTITIAL_PLACEMENT, _ => InvokeAdsShown(true));
        else InvokeAdsShown(false);
    }

    // ---- First-run wait ----

    /// <summary>On the first run, gives AdMob and then Vanta up to popupDelay seconds each to have an
    /// interstitial ready; <paramref name="onFinish"/> runs once at the end.</summary>
    public void LoadAdmobInterstitial(bool withShow, Action? onFinish)
    {
        if (appCore.IsFirstAdRun) StartLoadingJob(LoadInterstitialsAdmob(withShow, onFinish));
        else onFinish?.Invoke();
    }

    private Job StartLoadingJob(IEnumerator routine)
    {
        var job = Job.Make(Scene!, routine);
        loadingJob = job;
        job.Start();
        return job;
    }

    private IEnumerator LoadInterstitialsAdmob(bool withShow, Action? onFinish)
    {
        var self = loadingJob;
        if (onFinish != null) OnAdsShown = onFinish;
        if (!appCore.IsFirstAdRun)
        {
            if (IsInterstitialLoaded())
            {
                if (withShow && CheckTimeDelay()) ShowAdmobInterstitial(null);
                else InvokeAdsShown(false);
            }
            else StartLoadingJob(LoadInterstititalsVanta(withShow));
            yield break;
        }
        waitTime = 0;
        while (true)
        {
            if (IsInterstitialLoaded())
            {
                appCore.IsFirstAdRun = false;
                if (withShow && CheckTimeDelay()) ShowAdmobInterstitial(null);
                else InvokeAdsShown(false);
                yield break;
            }
            waitTime += WAIT_STEP;
            if (waitTime >= popupDelay)
            {
                // The job that runs this routine ends by itself; only another pending wait is stopped.
                if (loadingJob != null && !ReferenceEquals(loadingJob, self)) loadingJob.Kill();
                StartLoadingJob(LoadInterstititalsVanta(true));
                yield break;
            }
            yield return Wait.Seconds(WAIT_STEP);
        }
    }

    private IEnumerator LoadInterstititalsVanta(bool withShow)
    {
        waitTime = 0;
        var vanta = vantaAdsManager;
        if (!appCore.IsFirstAdRun)
        {
            if (vanta != null && vanta.IsVideoAdReady(VantaAdsManager.INTERSTITIAL_PLACEMENT) && withShow && CheckTimeDelay())
                vanta.ShowVantaAd(VantaAdsManager.INTERSTITIAL_PLACEMENT, _ => InvokeAdsShown(true));
            else InvokeAdsShown(false);
            yield break;
        }
        while (true)
        {
            if (vanta != null && vanta.IsVideoAdReady(VantaAdsManager.INTERSTITIAL_PLACEMENT))
            {
                InvokeAdsShown(true);
                appCore.IsFirstAdRun = false;
                yield break;
            }
            waitTime += WAIT_STEP;
            if (waitTime >= popupDelay)
            {
                appCore.IsFirstAdRun = false;
                InvokeAdsShown(false);
                waitTime = 0;
                yield break;
            }
            yield return Wait.Seconds(WAIT_STEP);
        }
    }
}
