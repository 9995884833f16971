using System.Collections;
using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// The screen that follows an install. It says what happened: on the automatic road that the game has been asked
/// to open the file; on the manual road whether the plugin installed the add-on, and if not, the plugin's reason.
/// It leads back to the mod list.
/// </summary>
public sealed class InstallScreenResultController : InstallScreenBaseController
{
    public const string HANDED_TITLE = "result_handed_title", HANDED_TEXT = "result_handed_text";
    public const string INSTALLED_TITLE = "result_installed_title", INSTALLED_TEXT = "result_installed_text";
    public const string FAILED_TITLE = "result_failed_title", FAILED_TEXT = "result_failed_text";
    public const string WORLD_TITLE = "ownfiles_result_world_title", WORLD_TEXT = "ownfiles_result_world_text";

    private new InstallResultScreenView? currentView;
    private bool backFromWorlds;
    [Inject] private AppCore appCore = null!;
    [Inject] private Localization localization = null!;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as InstallResultScreenView;
    }

    // A manual result is reported right after this screen is shown; until then it speaks of the automatic road.
    protected override void Enabled()
    {
        base.Enabled();
        // Back from the worlds screen, it still tells the install that led there.
        if (backFromWorlds) ShowOutcome(appCore.LastSavingResult, appCore.LastSavingError);
        else ShowOutcome(SavingResult.None, null);
        backFromWorlds = false;
    }

    protected override void Subscribe()
    {
        if (currentView == null) return;
        currentView.BackToModsButton.OnClick.AddListener(OnBackToModsButtonClick);
        currentView.RateUsButton.OnClick.AddListener(OnRateUsButtonClick);
        // The header's back button leads where the back-to-mods button does.
        currentView.BackButton.OnClick.AddListener(OnBackButtonClick);
        currentView.TurnOnButton.OnClick.AddListener(OnTurnOnButtonClick);
        appCore.SavingResultArrived += OnSavingResult;
    }

    protected override void Unsubscribe()
    {
        appCore.SavingResultArrived -= OnSavingResult;
        if (currentView == null) return;
        currentView.BackToModsButton.OnClick.RemoveListener(OnBackToModsButtonClick);
        currentView.RateUsButton.OnClick.RemoveListener(OnRateUsButtonClick);
        currentView.BackButton.OnClick.RemoveListener(OnBackButtonClick);
        currentView.TurnOnButton.OnClick.RemoveListener(OnTurnOnButtonClick);
    }

    private void OnSavingResult(SavingResult result) => ShowOutcome(result, appCore.LastSavingError);

    private void ShowOutcome(SavingResult result, string? error)
    {
        if (currentView == null) return;
        var v = currentView;
        switch (result)
        {
            case SavingResult.Successful:
                v.OutcomeIcon.Texture = v.InstalledPicture;
                // An own world file went in: it is a world in the game's list, not a pack to turn on.
                v.OutcomeTitle.SetKey(v.OwnFiles.LastWasWorld ? WORLD_TITLE : INSTALLED_TITLE);
                v.OutcomeText.SetKey(v.OwnFiles.LastWasWorld ? WORLD_TEXT : INSTALLED_TEXT);
                v.OutcomeReason.Text = "";
                break;
            case SavingResult.Unsuccessful:
                v.OutcomeIcon.Texture = v.FailedPicture;
                v.OutcomeTitle.SetKey(FAILED_TITLE);
                v.OutcomeText.SetKey(FAILED_TEXT);
                v.OutcomeReason.Text = ReasonText(error);
                break;
            default:
                v.OutcomeIcon.Texture = v.HandedOverPicture;
                v.OutcomeTitle.SetKey(HANDED_TITLE);
                v.OutcomeText.SetKey(HANDED_TEXT);
                v.OutcomeReason.Text = "";
                break;
        }
        v.TurnOnButton.SceneObject.SetActive(result == SavingResult.Successful && v.OwnFiles.LastInstalledPacks.Count > 0);
    }

    /// <summary>The plugin's reason in the selected language: a refusal of the importer comes as its key, its entry
    /// and a detail; any other message (the app's own staging errors) is shown as it is.</summary>
    private string ReasonText(string? error)
    {
        if (string.IsNullOrWhiteSpace(error)) return "";
        var refusal = ImportRefusal.FromCallbackMessage(error);
        if (refusal.Reason == ImportReason.Failed && !error.StartsWith(ImportRefusal.KeyPrefix, StringComparison.Ordinal)) return error;
        // An own file was checked and installed as a copy; the text names the user's file.
        return currentView!.OwnFiles.Unstaged(OpenFileScreenController.RefusalText(refusal, localization));
    }

    private void OnTurnOnButtonClick()
    {
        if (currentView == null) return;
        soundsManager.PlayClick();
        var own = currentView.OwnFiles;
        backFromWorlds = true;
        windowsManager.ShowWorldsScreen(own.GameDir, own.LastInstalledPacks, own.LastInstalledNames);
    }

    /// <summary>What the screen says now: the outcome it shows, for tests and automation.</summary>
    public string OutcomeKey => currentView?.OutcomeTitle.Key ?? "";

    public override void OnBackButtonClick() => OnBackToModsButtonClick();

    private void OnBackToModsButtonClick()
    {
        soundsManager.PlayClick();
        adsManager.ShowAdmobInterstitial(OnMainLoop(GoBackJob));
    }

    private void OnRateUsButtonClick()
    {
        soundsManager.PlayClick();
        ReviewRequester.RequestReview();
    }

    protected override IEnumerator GoBackJob()
    {
        windowsManager.HideInstallModScreen();
        windowsManager.HideInstallModResultScreen();
        windowsManager.ShowModSelectionScreen();
        adsManager.ShowBannerAd();
        yield return Wait.NextFrame;
    }
}
