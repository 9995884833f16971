using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Pieces the front screens share: the safe-area fit of a page, scrolling text of stacked paragraphs, wide buttons.</summary>
internal static class FrontPieces
{
    /// <summary>Room kept free at the bottom of screens that show the banner.</summary>
    public const float BannerRoom = 190;
    public const float WideMargin = 96;

    /// <summary>The raised paper of cards and panels: light above, shadow below, like the popup panels.</summary>
    public static readonly BevelStyle PaperBevel = Theme.PaperBevel;

    /// <summary>Keeps the page's content clear of notches: the page's own rectangle follows the safe area.</summary>
    public static SceneObject InSafeArea(this SceneObject page)
    {
        page.AddComponent<SafeZoneFitter>();
        return page;
    }

    /// <summary>A wide button, <paramref name="h"/> tall, <paramref name="top"/> below the parent's top.</summary>
    public static Button WideButton(this SceneObject parent, string name, string captionKey, float top, float h = Theme.ButtonHeight,
        Theme.ButtonKind kind = Theme.ButtonKind.Primary, float margin = WideMargin)
    {
        var o = parent.Band(name, top, h, margin);
        return o.Button(captionKey, kind);
    }

    /// <summary>A button of fixed size whose bottom edge sits <paramref name="bottom"/> above the parent's bottom.</summary>
    public static Button BottomButton(this SceneObject parent, string name, string captionKey, float x, float bottom, float w,
        float h = Theme.ButtonHeight, Theme.ButtonKind kind = Theme.ButtonKind.Primary, float captionSize = Theme.ButtonText)
    {
        var o = parent.Node(name);
        o.Rect().At(new Vector2(0, 0), new Vector2(x, bottom), new Vector2(w, h), new Vector2(0, 0));
        return o.Button(captionKey, kind, captionSize);
    }

    /// <summary>
    /// A vertical scroll view filling the parent between <paramref name="top"/> and <paramref name="bottom"/>, whose
    /// content stacks its children from the top and is sized to them by a content-size fitter.
    /// </summary>
    public static (ScrollView Scroll, SceneObject Content, ContentSizeFitter Fitter) ScrollingStack(this SceneObject parent, string name,
        float top, float bottom, float margin = Theme.Margin, float spacing = Theme.Gap)
    {
        var scroll = parent.Node(name);
        scroll.Rect().Stretch(margin, bottom, margin, top);
        var scrollView = scroll.AddComponent<ScrollView>();
        // The page's margin beside the text has room for the bar, so it covers none of the text.
        scrollView.ScrollbarOutside = true;
        var content = scroll.Node("content");
        content.Rect().TopBand(0);
        var stack = content.AddComponent<VerticalStack>();
        stack.Spacing = spacing;
        stack.Padding = new Padding(0, 0, 0, Theme.Gap);
        var fitter = content.AddComponent<ContentSizeFitter>();
        scrollView.Content = content.Rect();
        return (scrollView, content, fitter);
    }

    /// <summary>A paragraph of the string table whose height follows its text; links in it open in the browser.</summary>
    public static Label Paragraph(this SceneObject stack, string key, float size = Theme.Body, Rgba? color = null,
        string[]? arguments = null, bool links = false)
    {
        var o = stack.Node(key);
        o.Rect().TopBand(size * 1.5f);
        var label = o.Localized(key, size, color ?? Theme.Ink);
        if (arguments != null) o.GetComponent<LocalizedText>()!.Set("arguments", arguments);
        label.LinkColor = Theme.Link;
        o.AddComponent<ContentSizeFitter>();
        if (links) o.AddComponent<LinkInText>();
        return label;
    }

    /// <summary>A paper card in a stack that holds a heading and paragraphs and grows with them.</summary>
    public static SceneObject Card(this SceneObject stack, string name, string? headingKey, params string[] bodyKeys)
    {
        var card = stack.Node(name);
        card.Rect().TopBand(200);
        card.Fill(Theme.Paper, Theme.PaperBevel, Theme.PaperBorder);
        var inner = card.AddComponent<VerticalStack>();
        inner.Spacing = 16;
        inner.Padding = new Padding(40, 40, 32, 36);
        card.AddComponent<ContentSizeFitter>();
        if (headingKey != null) card.Paragraph(headingKey, Theme.Heading, Theme.GrassDark);
        foreach (var key in bodyKeys) card.Paragraph(key, Theme.Body, Theme.Ink);
        return card;
    }
}
