using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>An older close-button component: attaches its click sound at creation, detaches at destruction.</summary>
public class BaseScreen : Component
{
    [Authored(Optional = true)] private Button? closeButton = null; // set by the scene's authoring, through reflection
    [Inject] protected WindowsManager windowsManager = null!;
    [Inject] protected SoundsManager soundsManager = null!;

    protected sealed override void OnCreated() => CreationStep();
    protected sealed override void OnDestroyed() => DestructionStep();

    protected virtual void CreationStep() => closeButton?.OnClick.AddListener(OnCloseEvent);
    protected virtual void DestructionStep() => closeButton?.OnClick.RemoveAllListeners();

    public virtual void OnCloseEvent() => soundsManager.PlayClick();
}
