using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>What the install screen and the result screen share: a back button that leaves through an interstitial.</summary>
public abstract class InstallScreenBaseController : BaseScreenController
{
    protected InstallScreenViewBase? currentView;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as InstallScreenViewBase;
    }

    protected override void Subscribe()
    {
        base.Subscribe();
        currentView?.BackButton.OnClick.AddListener(OnBackButtonClick);
    }

    protected override void Unsubscribe()
    {
        currentView?.BackButton.OnClick.RemoveListener(OnBackButtonClick);
        base.Unsubscribe();
    }

    public virtual void OnBackButtonClick()
    {
        soundsManager.PlayClick();
        adsManager.ShowAdmobInterstitial(OnMainLoop(GoBackJob));
    }
}
