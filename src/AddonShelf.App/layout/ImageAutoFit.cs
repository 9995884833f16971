using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// Sizes an image to its picture's aspect ratio inside a fixed box (the whole picture visible, one side touching the
/// box, never cropped or stretched), and gives its parent the same size so that the layout around it follows.
/// </summary>
public sealed class ImageAutoFit : Component
{
    [Authored] private float neededWidth = 456;
    [Authored] private float neededHeight = 266;
    private UiRect? parent;
    private UiRect? rectTransform;
    private Image? image;

    public float NeededWidth => neededWidth;
    public float NeededHeight => neededHeight;

    protected override void OnCreated()
    {
        rectTransform = GetComponent<UiRect>();
        image = GetComponent<Image>();
        if (rectTransform == null || image == null)
            Log.Error($"{this} needs a UI rectangle and an image on its object");
    }

    protected override void OnFirstFrame() => SetAutoSize();

    public void SetAutoSize()
    {
        if (rectTransform == null || image == null) return;
        var picture = image.PictureSize;
        float w = picture.X, h = picture.Y;
        if (w <= 0 || h <= 0)
        {
            Log.Warning($"{this}: the image has no picture; its size stays as it is");
            return;
        }
        float aspect = h / w;
        float c = neededHeight / aspect;
        float width, height;
        if (c > neededWidth)
        {
            width = neededWidth;
            height = aspect * neededWidth;
        }
        else
        {
            width = c;
            height = neededHeight;
        }
        rectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        rectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        parent = SceneObject.Parent?.GetComponent<UiRect>();
        if (parent != null) parent.SizeDelta = rectTransform.SizeDelta;
    }
}
