namespace AddonShelf.App;

/// <summary>The home screen: sound switch, mod list, help and privacy policy; the header's language button comes from the base.</summary>
public sealed class MainMenuController : BaseScreenControllerWithHeader
{
    private new MainMenuView? currentView;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as MainMenuView;
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        if (currentView == null) return;
        // The toggle shows the stored switch, not its authored state; setting it must not store or click.
        currentView.SoundBtn.SetIsOnWithoutNotify(SoundsManager.IsSoundOn);
        currentView.SoundBtn.OnValueChanged.AddListener(SoundToggleClick);
        currentView.ToModsButton.OnClick.AddListener(ToModsButtonClick);
        currentView.InstructionsButton.OnClick.AddListener(InstructionsButtonClick);
        currentView.PolicyButton.OnClick.AddListener(PolicyButtonClick);
    }

    protected override void Unsubscribe()
    {
        if (currentView != null)
        {
            currentView.SoundBtn.OnValueChanged.RemoveListener(SoundToggleClick);
            currentView.ToModsButton.OnClick.RemoveListener(ToModsButtonClick);
            currentView.InstructionsButton.OnClick.RemoveListener(InstructionsButtonClick);
            currentView.PolicyButton.OnClick.RemoveListener(PolicyButtonClick);
        }
        base.Unsubscribe();
    }

    /// <summary>Stores the switch first, so the click of this very change is heard only when sound is now on.</summary>
    public void SoundToggleClick(bool isOn)
    {
        SoundsManager.IsSoundOn = isOn;
        soundsManager.PlayClick();
    }

    public void ToModsButtonClick()
    {
        soundsManager.PlayClick();
        windowsManager.ShowModSelectionScreen();
    }

    public void InstructionsButtonClick()
    {
        soundsManager.PlayClick();
        windowsManager.ShowHelpScreen();
    }

    public void PolicyButtonClick()
    {
        soundsManager.PlayClick();
        windowsManager.ShowPolicyScreen();
    }
}
