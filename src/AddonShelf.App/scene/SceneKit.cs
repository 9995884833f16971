using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>
/// Builders the scene-authoring code uses for every screen, so that all screens share the theme's styles.
/// Positions are in design units; "top" offsets are measured down from the parent's top edge.
/// </summary>
public static class SceneKit
{
    public static SceneObject Node(this SceneObject parent, string name)
    {
        var o = parent.AddChild(name);
        o.AddComponent<UiRect>();
        return o;
    }

    public static UiRect Rect(this SceneObject o) => o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();

    /// <summary>A box of fixed size whose top-left corner sits (x, top) from the parent's top-left corner.</summary>
    public static SceneObject Box(this SceneObject parent, string name, float x, float top, float w, float h)
    {
        var o = parent.Node(name);
        o.Rect().At(new Vector2(0, 1), new Vector2(x, -top), new Vector2(w, h));
        return o;
    }

    /// <summary>A band across the parent, <paramref name="h"/> tall, <paramref name="top"/> below its top, inset by the margin.</summary>
    public static SceneObject Band(this SceneObject parent, string name, float top, float h, float margin = Theme.Margin)
    {
        var o = parent.Node(name);
        o.Rect().TopBand(h, top, margin, margin);
        return o;
    }

    public static Image Fill(this SceneObject o, Rgba color, BevelStyle? bevel = null, BorderStyle? border = null)
    {
        var img = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        img.Color = color;
        img.Bevel = bevel;
        img.Border = border;
        return img;
    }

    public static Label Text(this SceneObject o, string text, float size = Theme.Body, Rgba? color = null,
        HorizontalAlign align = HorizontalAlign.Left, VerticalAlign valign = VerticalAlign.Top)
    {
        var l = o.GetComponent<Label>() ?? o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Theme.Ink;
        l.HorizontalAlignment = align;
        l.VerticalAlignment = valign;
        // Centred text is a title, a caption or a hint: its lines are balanced, so no word stands alone on the last one.
        l.Balance = align == HorizontalAlign.Center;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A label bound to a key of the string table.</summary>
    public static Label Localized(this SceneObject o, string key, float size = Theme.Body, Rgba? color = null,
        HorizontalAlign align = HorizontalAlign.Left, VerticalAlign valign = VerticalAlign.Top)
    {
        var l = o.Text("", size, color, align, valign);
        o.AddComponent<LocalizedText>().Set("key", key);
        return l;
    }

    /// <summary>A bevelled button with a localized caption in a child "Label".</summary>
    public static Button Button(this SceneObject o, string captionKey, Theme.ButtonKind kind = Theme.ButtonKind.Primary,
        float captionSize = Theme.ButtonText)
    {
        var (face, light, dark, text) = Theme.ButtonColours(kind);
        var img = o.Fill(face, Theme.BevelOf(light, dark), Theme.ControlBorder);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        if (captionKey.Length > 0)
        {
            var caption = o.Node("Label");
            caption.Rect().Stretch(24, 12, 24, 12);
            caption.Localized(captionKey, captionSize, text, HorizontalAlign.Center, VerticalAlign.Middle);
            caption.ShrinkToFit(captionSize);
        }
        return b;
    }

    /// <summary>Puts a pixel-art icon at the left of a button and moves its caption to the right of it; a wide button
    /// keeps its caption centred.</summary>
    public static Button WithIcon(this Button button, Texture icon, float size = Theme.IconSize, bool shiftCaption = true)
    {
        var o = button.SceneObject;
        var iconObject = o.Node("icon");
        iconObject.Rect().At(new Vector2(0, 0.5f), new Vector2(Theme.IconInset, 0), new Vector2(size, size), new Vector2(0, 0.5f));
        var image = iconObject.AddComponent<Image>();
        image.Texture = icon;
        image.RaycastTarget = false;
        var caption = shiftCaption ? o.Find("Label") : null;
        caption?.Rect().Stretch(Theme.IconInset + size + 12, 12, 12, 12);
        caption?.GetComponent<ShrinkToFit>()?.Fit();
        return button;
    }

    /// <summary>A button that covers its parent without drawing anything: a popup's background that closes it.</summary>
    public static Button Backdrop(this SceneObject o, Rgba scrim)
    {
        o.Rect().Stretch();
        var img = o.Fill(scrim);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.NormalTint = b.HoveredTint = b.PressedTint = Rgba.White;
        return b;
    }

    /// <summary>
    /// A page: the screen's root object, stretched over the canvas, with its page, interaction group, background,
    /// controller and view. Every page is authored active; all but the start page hide themselves on the first frame.
    /// </summary>
    public static (SceneObject Root, TController Controller, TView View) Page<TController, TView>(
        this SceneObject canvas, string name, Rgba? background = null, bool startPage = false, bool backByEscape = false)
        where TController : BaseScreenController, new()
        where TView : BaseScreenView, new()
    {
        var root = canvas.Node(name);
        root.Rect().Stretch();
        root.AddComponent<InteractionGroup>();
        if (background is { } bg) root.Fill(bg);
        root.AddComponent<UIPage>().Set("deactivateIsStart", !startPage).Set("hideIsByEscape", backByEscape);
        var view = root.AddComponent<TView>();
        var controller = root.AddComponent<TController>();
        return (root, controller, view);
    }

    /// <summary>The header band of a screen: dirt with a strip of grass, and the localized title.</summary>
    public static SceneObject Header(this SceneObject page, string titleKey, float leftInset = Theme.Margin, float rightInset = Theme.Margin)
    {
        var header = page.Node("header");
        header.Rect().TopBand(Theme.HeaderHeight);
        header.Fill(Theme.Dirt);
        var grass = header.Node("grass");
        grass.Rect().TopBand(28);
        grass.Fill(Theme.GrassLight);
        var title = header.Node("title");
        title.Rect().Stretch(leftInset, 0, rightInset, 28);
        // One rule for every header: the title size, smaller only as far as a long title needs to fit between the buttons.
        title.Localized(titleKey, Theme.Title, Theme.OnDark, HorizontalAlign.Center, VerticalAlign.Middle);
        title.ShrinkToFit(Theme.Title, Theme.Small);
        return header;
    }

    /// <summary>Keeps a one-line text on one line: its size drops from <paramref name="size"/> as far as <paramref name="least"/>
    /// when a language's words are longer than the box is wide.</summary>
    public static ShrinkToFit ShrinkToFit(this SceneObject o, float size, float least = Theme.Small)
    {
        var fit = o.GetComponent<ShrinkToFit>() ?? o.AddComponent<ShrinkToFit>();
        fit.Largest = size;
        fit.Least = least;
        return fit;
    }

    /// <summary>A dim layer over the whole page that swallows touches meant for what lies under a popup.</summary>
    public static SceneObject Scrim(this SceneObject page)
    {
        var scrim = page.Node("scrim");
        scrim.Rect().Stretch();
        scrim.Fill(Theme.Scrim);
        return scrim;
    }

    /// <summary>A centred popup panel of paper with a bevel, over a scrim that covers the screen.</summary>
    public static SceneObject PopupPanel(this SceneObject page, float width, float height)
    {
        var panel = page.Node("panel");
        panel.Rect().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        panel.Fill(Theme.Paper, Theme.PaperBevel, Theme.PanelBorder);
        return panel;
    }
}

/// <summary>Sets its label's size to the largest, down to the least, at which the text fits the box's width on one line.</summary>
public sealed class ShrinkToFit : Component
{
    public float Largest = Theme.ButtonText;
    public float Least = Theme.Small;
    private string? fittedText;
    private float fittedWidth = -1;
    private float fittedLargest = -1;
    private long fittedMeasure = -1;

    protected override void OnFirstFrame() => Fit();
    protected override void OnFrame() => Fit();

    public void Fit()
    {
        var label = SceneObject.GetComponent<Label>();
        if (label == null) return;
        float width = SceneObject.Rect().Size.X;
        long measure = Scene is { } scene ? UiSystem.Of(scene)?.Measurer.Version ?? 0 : 0;
        if (label.PlainText == fittedText && width == fittedWidth && Largest == fittedLargest && measure == fittedMeasure) return;
        fittedText = label.PlainText; fittedWidth = width; fittedLargest = Largest; fittedMeasure = measure;
        label.FontSize = Largest;
        float need = label.PreferredWidth;
        if (need > width && need > 0 && width > 0) label.FontSize = MathF.Max(Least, MathF.Floor(Largest * width / need));
    }
}
