namespace AddonShelf.App;

/// <summary>The instructions screen: how to install an add-on into the game. Leaves through an interstitial.</summary>
public sealed class HelpScreenController : BaseScreenControllerWithClose
{
    private new HelpScreenView? currentView;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as HelpScreenView;
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        currentView?.PolicyBtn.OnClick.AddListener(OnPolicyButtonClick);
    }

    protected override void Unsubscribe()
    {
        currentView?.PolicyBtn.OnClick.RemoveListener(OnPolicyButtonClick);
        base.Unsubscribe();
    }

    /// <summary>The policy opens over the help screen, so closing it comes back here.</summary>
    public void OnPolicyButtonClick()
    {
        soundsManager.PlayClick();
        windowsManager.ShowPolicyScreen();
    }

    public override void OnCloseEvent()
    {
        soundsManager.PlayClick();
        windowsManager.HideHelpScreen(true);
    }
}
