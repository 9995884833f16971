using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// The pictures of a description screen: one shown at a time, a paging item per picture under it. A paging item or
/// a tap on the picture picks the picture; exactly one item is selected, the one of the picture shown.
/// </summary>
public sealed class PictureGallery : Component
{
    [Authored] private Image picture = null!;
    [Authored] private Button pictureButton = null!;
    [Authored] private LocalizedText caption = null!;
    [Authored] private Texture[] pictures = Array.Empty<Texture>();
    [Authored] private string[] captionKeys = Array.Empty<string>();
    [Authored] private PaginItem[] items = Array.Empty<PaginItem>();
    [Inject] private SoundsManager soundsManager = null!;

    public int Current { get; private set; }
    public int Count => pictures.Length;

    protected override void OnCreated()
    {
        if (pictures.Length == 0 || items.Length != pictures.Length || captionKeys.Length != pictures.Length)
            Log.Error($"{this}: {pictures.Length} pictures, {captionKeys.Length} captions and {items.Length} paging items do not match");
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Id = i;
            items[i].OnItemClick = Select;
        }
        pictureButton.OnClick.AddListener(OnPictureClick);
        Select(0);
    }

    protected override void OnDestroyed() => pictureButton.OnClick.RemoveListener(OnPictureClick);

    private void OnPictureClick()
    {
        if (pictures.Length == 0) return;
        soundsManager.PlayClick();
        Select((Current + 1) % pictures.Length);
    }

    public void Select(int index)
    {
        if (index < 0 || index >= pictures.Length) return;
        Current = index;
        picture.Texture = pictures[index];
        if (index < captionKeys.Length) caption.SetKey(captionKeys[index]);
        for (int i = 0; i < items.Length; i++) items[i].SetSelected(i == index);
    }
}
