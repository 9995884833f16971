using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>A small selectable button with an overlay that marks it selected; the description's picture pager uses them.</summary>
public sealed class PaginItem : Component
{
    public Action<int>? OnItemClick;
    [Authored] private SceneObject overlayGo = null!;
    [Inject] private SoundsManager soundsManager = null!;
    private Button? button;

    public int Id { get; set; }
    public bool IsSelected => overlayGo.ActiveSelf;

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        if (button == null) Log.Error($"{this} has no button on its object");
        button?.OnClick.AddListener(OnItemBtnClick);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(OnItemBtnClick);

    public void SetSelected(bool value) => overlayGo.SetActive(value);

    public void OnItemBtnClick()
    {
        soundsManager.PlayClick();
        overlayGo.SetActive(true);
        OnItemClick?.Invoke(Id);
    }
}
