using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The authored side of a screen: its references, its page, and what the banner does when it is left.</summary>
public abstract class BaseScreenView : Component
{
    [Authored] private bool withBanner = true;
    [Inject] protected WindowsManager windowsManager = null!;
    [Inject] protected SoundsManager soundsManager = null!;
    [Inject] protected AdsManager adsManager = null!;

    public UIPage Page { get; private set; } = null!;
    public bool WithBanner => withBanner;

    protected sealed override void OnCreated() => CreationStep();
    protected sealed override void OnFirstFrame() => FirstFrameStep();

    protected virtual void CreationStep()
    {
        Page = GetComponent<UIPage>()!;
        if (Page == null) Log.Error($"{this} has no page on its object");
    }

    protected virtual void FirstFrameStep() { }

    public void Show(bool withoutHide = false) => Page.ShowThis(withoutHide);

    public void ShowDirectly() => Page.Show();

    /// <summary>With a callback, the callback decides what happens to the page; without one the page is hidden.</summary>
    public void Hide(Action? onReady = null)
    {
        if (onReady != null)
        {
            onReady();
            return;
        }
        Page.Hide();
    }

    public void GoBack()
    {
        if (withBanner) adsManager.ShowBannerAd();
        else adsManager.HideBannerAd();
        Page.Back();
    }
}
