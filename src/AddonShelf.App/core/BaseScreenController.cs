using System.Collections;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// Behaviour of a screen: finds its view at creation, attaches its handlers while the screen is visible
/// (<see cref="Subscribe"/> on every show, <see cref="Unsubscribe"/> on every hide) and offers the common
/// navigation operations.
/// </summary>
public abstract class BaseScreenController : Component
{
    protected BaseScreenView view = null!;
    [Inject] protected WindowsManager windowsManager = null!;
    [Inject] protected SoundsManager soundsManager = null!;
    [Inject] protected AdsManager adsManager = null!;

    public BaseScreenView View => view;

    protected sealed override void OnCreated() => CreationStep();
    protected sealed override void OnFirstFrame() => FirstFrameStep();
    protected sealed override void OnDestroyed() => DestructionStep();
    protected sealed override void OnActivated() => Enabled();
    protected sealed override void OnDeactivated() => Disabled();

    protected virtual void CreationStep()
    {
        view = GetComponent<BaseScreenView>()!;
        if (view == null) Log.Error($"{this} has no screen view on its object");
        else if (GetComponent<UIPage>() is { } page) page.BackKeyAction = OnBackKey;
    }

    protected virtual void FirstFrameStep() { }
    protected virtual void DestructionStep() { }
    protected virtual void Enabled() => Subscribe();
    protected virtual void Disabled() => Unsubscribe();
    protected virtual void Subscribe() { }
    protected virtual void Unsubscribe() { }

    public virtual void ShowThis(bool withoutHide = false) => view.Show(withoutHide);
    public virtual void ShowDirectly() => view.Page.Show();
    public virtual void GoBack() => view.GoBack();
    public virtual void HideThis(Action? onReady = null) => view.Hide(onReady);
    public virtual UIPage GetPage() => view.Page;

    protected virtual IEnumerator GoBackJob()
    {
        yield return Wait.EndOfFrame;
        GoBack();
    }

    /// <summary>The back key, on a page that takes it: back through the page history with the view's banner rule,
    /// as the back button does but without the interstitial. Screens whose back button leads elsewhere, and popups,
    /// go where their own button goes.</summary>
    protected virtual void OnBackKey() => GoBack();

    /// <summary>Hands a routine to the main loop; ad callbacks may arrive on another thread.</summary>
    protected Action OnMainLoop(Func<IEnumerator> routine)
    {
        var dispatcher = Scene!.MainThread;
        return () => dispatcher.Enqueue(routine());
    }
}
