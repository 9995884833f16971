using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Pieces the catalog's screens share: the room left for the banner, paragraphs that size to their text.</summary>
internal static class CatalogPieces
{
    /// <summary>Kept free at the bottom of the screens that show the banner, so it covers nothing.</summary>
    public const float BannerRoom = 170;

    /// <summary>A stack child pinned to the top of its stack, <paramref name="height"/> tall.</summary>
    public static SceneObject StackItem(this SceneObject stack, string name, float height)
    {
        var o = stack.Node(name);
        o.Rect().TopBand(height);
        return o;
    }

    /// <summary>A localized paragraph in a stack, as tall as its text.</summary>
    public static Label Paragraph(this SceneObject stack, string name, string key, float size = Theme.Body, Rgba? color = null,
        HorizontalAlign align = HorizontalAlign.Left)
    {
        var o = stack.StackItem(name, size * 1.2f);
        var label = o.Localized(key, size, color ?? Theme.Ink, align);
        o.AddComponent<ContentSizeFitter>();
        return label;
    }

    /// <summary>A vertical scroll view between two insets, with a stacked content that sizes to its children.</summary>
    public static (ScrollView Scroll, SceneObject Content, ContentSizeFitter Fitter) ScrollStack(this SceneObject page, string name,
        float top, float bottom, Padding padding, float spacing = Theme.Gap)
    {
        var scroll = page.Node(name);
        scroll.Rect().Stretch(0, bottom, 0, top);
        var view = scroll.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Elastic;
        var content = scroll.Node("content");
        content.Rect().TopBand(0);
        var stack = content.AddComponent<VerticalStack>();
        stack.Spacing = spacing;
        stack.Padding = padding;
        var fitter = content.AddComponent<ContentSizeFitter>();
        view.Content = content.Rect();
        return (view, content, fitter);
    }

    /// <summary>A picture in an inventory-slot frame, pixel art scaled without smoothing.</summary>
    public static Image FramedPicture(this SceneObject parent, string frameName, float x, float top, float size, Texture texture, string pictureName = "icon")
    {
        var frame = parent.Box(frameName, x, top, size, size);
        frame.Fill(Theme.StoneDark, Theme.FrameBevel, Theme.ControlBorder);
        var pic = frame.Node(pictureName);
        pic.Rect().Stretch(size * 0.08f, size * 0.08f, size * 0.08f, size * 0.08f);
        var img = pic.Fill(Rgba.White);
        img.Texture = texture;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A header with a back button for a title that may run long (a mod's name): the one rule of every header.</summary>
    public static SceneObject LongTitleHeader(this SceneObject page, string titleKey) =>
        page.Header(titleKey, ShellPieces.TitleInset, ShellPieces.TitleInset);

    public static Vector2 V(float x, float y) => new(x, y);
}
