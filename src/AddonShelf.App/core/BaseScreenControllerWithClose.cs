/*
 * Attaches the close handler each time the screen is activated and detaches it on deactivation. A
 * click plays the sound and asks for an interstitial, whose callback queues GoBackJob on the main
 * loop.
 */
namespace AddonShelf.App;

/// <summary>A screen with an authored close button that leaves through an interstitial.</summary>
public abstract class BaseScreenControllerWithClose : BaseScreenController
{
    protected BaseScreenViewWithClose? currentView;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as BaseScreenViewWithClose;
    }

    protected override void Enabled()
    {
        Subscribe();
        if (currentView?.CloseButton != null) currentView.CloseButton.OnClick.AddListener(OnCloseEvent);
    }

    protected override void Disabled()
    {
        // Clears the whole button, including listeners a subclass added to it in Subscribe.
        if (currentView?.CloseButton != null) currentView.CloseButton.OnClick.RemoveAllListeners();
        Unsubscribe();
    }

    public virtual void OnCloseEvent()
    {
        soundsManager.PlayClick();
        adsManager.ShowAdmobInterstitial(OnMainLoop(GoBackJob));
    }
}
