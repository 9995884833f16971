using System.Collections;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// The navigation hub: one show and one hide per screen. Screens never reach each other; they ask here, and
/// this drives the target screen's controller, the banner and the interstitial in front of leaving.
/// </summary>
public sealed partial class WindowsManager : Component
{
    [Authored] private BaseScreenController mainScreenController = null!;
    [Authored] private BaseScreenController privacyPolicyScreenController = null!;
    [Authored] private ConsentScreenController consentScreenController = null!;
    [Authored] private BaseScreenController modSelectionScreemController = null!;
    [Authored] private AppDescriptionScreenController[] appDescriptionScreens = Array.Empty<AppDescriptionScreenController>();
    [Authored] private WatchAdScreenController watchAdScreenController = null!;
    [Authored] private VersionsPopupController versionsPopupController = null!;
    [Authored] private BaseScreenController helpScreenController = null!;
    [Authored] private BaseScreenController savingScreenController = null!;
    [Authored] private InstallScreenController installModScreenController = null!;
    [Authored] private InstallScreenResultController installModResultScreenController = null!;
    [Authored] private UniversalMessageController universalMessageController = null!;
    [Authored] private LanguagePopupController languagePopupController = null!;

    private ScrollView? policyScrollRect;
    private Action? onPolicyScreenClose;
    [Inject] private AdsManager adsManager = null!;
    [Inject] private UIPageController pageController = null!;
    [Inject] private Localization localization = null!;

    public IReadOnlyList<AppDescriptionScreenController> AppDescriptionScreens => appDescriptionScreens;

    protected override void OnCreated()
    {
        policyScrollRect = privacyPolicyScreenController.SceneObject.GetComponentsInChildren<ScrollView>(includeInactive: true).FirstOrDefault();
    }

    protected override void OnFirstFrame() => pageController.Show(mainScreenController.GetPage());

    public void ShowStartMenu() => mainScreenController.ShowThis(false);
    public void HideStartMenu() => mainScreenController.HideThis();

    public void ShowModSelectionScreen() => modSelectionScreemController.ShowThis(false);
    public void HideModSelectionScreen() => modSelectionScreemController.HideThis();

    public void ShowAppDescriptionScreen(int id)
    {
        if (id >= 0 && id < appDescriptionScreens.Length) appDescriptionScreens[id].ShowThis(false);
        else Log.Error("Unknown description screen ID -> " + id);
        adsManager.HideBannerAd();
    }

    public void HideAppDescriptionScreen()
    {
        adsManager.ShowBannerAd();
        pageController.Hide();
    }

    public void ShowInstallModScreen(int id)
    {
        adsManager.ShowBannerAd();
        installModScreenController.Initialize(id);
        installModScreenController.ShowThis(false);
    }

    public void HideInstallModScreen() => installModScreenController.HideThis();

    public void ShowInstallModResultScreen() => installModResultScreenController.ShowThis(false);
    public void HideInstallModResultScreen() => installModResultScreenController.HideThis();

    public void ShowSavingPopup() => savingScreenController.ShowThis(true);

    public void HideSavingPopup()
    {
        savingScreenController.HideThis();
        installModResultScreenController.ShowThis(false);
    }

    public void ShowVersionsPopup(int id) => versionsPopupController.Show(id);
    public void HideVersionsPopup() => versionsPopupController.HideThis();

    public void ShowWatchAdPopup(Action? shownCallback = null, Action? closedCallback = null)
    {
        watchAdScreenController.shownCallback = shownCallback;
        watchAdScreenController.closedCallback = closedCallback;
        watchAdScreenController.ShowDirectly();
    }

    public void HideWatchAdPopup() => watchAdScreenController.HideThis();

    public void ShowUniversalMessage(string localizedKey)
    {
        var text = localization.GetLocalizedString(Localization.TranslationsTable, localizedKey);
        universalMessageController.SetMessage(text);
        universalMessageController.ShowDirectly();
        OnUniversalMessageShown(localizedKey);
    }

    public void HideUniversalMessage() => universalMessageController.HideThis();

    public void ShowConsentPage(Action? onConsentShown)
    {
        consentScreenController.OnConsentClose = onConsentShown;
        consentScreenController.ShowThis(true);
    }

    public void HideConsentPage() => consentScreenController.HideThis();

    public void ShowPolicyScreen(Action? callback = null)
    {
        if (policyScrollRect != null) policyScrollRect.VerticalNormalizedPosition = 1;
        onPolicyScreenClose = callback;
        privacyPolicyScreenController.ShowThis(false);
    }

    public void HidePolicyScreen(bool withCallback = false)
    {
        var dispatcher = Scene!.MainThread;
        adsManager.ShowAdmobInterstitial(() => dispatcher.Enqueue(AfterPolicyAdsJob(withCallback)));
    }

    private IEnumerator AfterPolicyAdsJob(bool withCallback)
    {
        if (withCallback)
        {
            onPolicyScreenClose?.Invoke();
            onPolicyScreenClose = null;
        }
        privacyPolicyScreenController.GoBack();
        yield return Wait.NextFrame;
    }

    public void ShowHelpScreen() => helpScreenController.ShowThis(false);

    public void HideHelpScreen(bool withAds = true)
    {
        if (withAds)
        {
            var dispatcher = Scene!.MainThread;
            adsManager.ShowAdmobInterstitial(() => dispatcher.Enqueue(AfterHelpScreenJob()));
        }
        else
        {
            helpScreenController.HideThis(helpScreenController.GoBack);
        }
    }

    private IEnumerator AfterHelpScreenJob()
    {
        helpScreenController.HideThis(helpScreenController.GoBack);
        yield return Wait.NextFrame;
    }

    public void HidePrevious() => pageController.Hide();

    public void ShowLanguagePopup()
    {
        adsManager.HideBannerAd();
        languagePopupController.ShowDirectly();
        languagePopupController.Show();
    }

    public void HideLanguagePopup()
    {
        adsManager.ShowBannerAd();
        languagePopupController.HideThis();
    }
}
