using System.Collections;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// The install screen of one mod: the automatic road (the game opens the staged file), the manual road (the game
/// plugin imports it), the game-versions popup and the store review.
/// </summary>
public sealed class InstallScreenController : InstallScreenBaseController
{
    public const string NOT_INSTALLED_KEY = "msg_not_installed";
    public const string STAGING_FAILED_KEY = "msg_install_failed";
    /// <summary>The OS's opener could not be started; "Open folder" says the same.</summary>
    public const string OPEN_FAILED_KEY = "myaddons_open_failed";
    public const double MANUAL_DELAY = 0.1;

    private new InstallScreenView? currentView;
    [Inject] private AppCore appCore = null!;
    private int modId;

    public int ModId => modId;

    public void Initialize(int id) => modId = id;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as InstallScreenView;
    }

    protected override void Enabled()
    {
        base.Enabled();
        currentView?.ShowMod(modId);
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        if (currentView == null) return;
        currentView.InstallModButton.OnClick.AddListener(OnInstallAutoButtonClick);
        currentView.InstallModManuallyButton.OnClick.AddListener(OnInstallManuallyButtonClick);
        currentView.VersionsButton.OnClick.AddListener(OnVersionsButtonClick);
        currentView.RateUsButton.OnClick.AddListener(OnRateUsButtonClick);
    }

    protected override void Unsubscribe()
    {
        if (currentView != null)
        {
            currentView.InstallModButton.OnClick.RemoveListener(OnInstallAutoButtonClick);
            currentView.InstallModManuallyButton.OnClick.RemoveListener(OnInstallManuallyButtonClick);
            currentView.VersionsButton.OnClick.RemoveListener(OnVersionsButtonClick);
            currentView.RateUsButton.OnClick.RemoveListener(OnRateUsButtonClick);
        }
        base.Unsubscribe();
    }

    private void OnInstallAutoButtonClick()
    {
        soundsManager.PlayClick();
        if (!GameInstalled())
        {
            windowsManager.ShowUniversalMessage(NOT_INSTALLED_KEY);
            return;
        }
        windowsManager.ShowInstallModResultScreen();
        Job.Make(Scene!, InstallAutoJob()).Start();
    }

    private bool GameInstalled()
    {
        try
        {
            return MinecraftPlugin.Instance?.CheckMcpeInstalled() ?? false;
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    private IEnumerator InstallAutoJob()
    {
        yield return Wait.EndOfFrame;
        var record = appCore.GetModDescription(modId);
        var plugin = MinecraftPlugin.Instance;
        if (plugin?.AddModFromApp(record.fileName) == true) yield break;
        // Nothing was handed to the game: do not leave the result screen up as if it had been. Going back from it
        // keeps the install screen's own way back (to the description), which showing it anew would lose.
        windowsManager.BackFromInstallModResultScreen();
        windowsManager.ShowUniversalMessage(plugin?.OpenerFailed == true ? OPEN_FAILED_KEY : STAGING_FAILED_KEY);
    }

    private void OnInstallManuallyButtonClick()
    {
        soundsManager.PlayClick();
        var record = appCore.GetModDescription(modId);
        windowsManager.ShowSavingPopup();
        Job.Make(Scene!, InstalModManuallyJob(record)).Start();
    }

    private IEnumerator InstalModManuallyJob(ModDescription modDescription)
    {
        yield return Wait.Seconds(MANUAL_DELAY);
        var plugin = MinecraftPlugin.Instance;
        try
        {
            if (plugin == null) throw new InvalidOperationException("the game plugin bridge is gone");
            plugin.AddModFromAppManually(modDescription.fileName, modDescription.saveName);
        }
        catch (InvalidOperationException e)
        {
            // The plugin could not even be asked, so no callback will come: report it as the plugin would.
            Log.Error($"The add-on {modDescription.fileName} could not be handed to the game: {e.Message}");
            appCore.SavingUnssucceful(e.Message);
        }
    }

    private void OnVersionsButtonClick()
    {
        soundsManager.PlayClick();
        windowsManager.ShowVersionsPopup(modId);
    }

    private void OnRateUsButtonClick()
    {
        soundsManager.PlayClick();
        ReviewRequester.RequestReview();
    }
}
