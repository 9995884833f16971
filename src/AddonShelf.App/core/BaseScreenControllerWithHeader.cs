/*
 * Ties the header's language button to the language popup while the screen is active; a view of
 * another type leaves currentView null and nothing is attached.
 */
namespace AddonShelf.App;

/// <summary>A screen with a header that carries the language button.</summary>
public abstract class BaseScreenControllerWithHeader : BaseScreenController
{
    protected BaseScreenViewWithHeader? currentView;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as BaseScreenViewWithHeader;
    }

    protected override void Enabled()
    {
        Subscribe();
        currentView?.LanguageBtn.OnClick.AddListener(ShowLanguagePopup);
    }

    protected override void Disabled()
    {
        Unsubscribe();
        // Removes this one handler, so other listeners on the button stay.
        currentView?.LanguageBtn.OnClick.RemoveListener(ShowLanguagePopup);
    }

    private void ShowLanguagePopup()
    {
        soundsManager.PlayClick();
        windowsManager.ShowLanguagePopup();
    }
}
