/*
 * Builds a demo page from code: a title band above a body whose VerticalStack holds one section
 * per group of widgets. Build creates the canvas and page, then calls the section builders in the
 * order the sections appear. BuildPictures also makes the status label, which the later builders
 * capture in their listeners so that clicks, toggles, links and panel changes report there. Small
 * helpers place and style the objects, and two methods draw the textures pixel by pixel.
 */
using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.Desktop;

/// <summary>
/// A portrait page that shows every widget of the engine, styled in the app's blocky look: for checking the
/// renderer and the widgets by eye (the window's <c>--gallery</c> option). Plain scene building, no window calls,
/// so it also builds and runs on the headless host.
/// </summary>
public static class WidgetGallery
{
    /// <summary>
    /// The base, light and dark shades of a colour are passed together to Style, where light and
    /// dark form the bevel.
    /// </summary>
    public static readonly Rgba Grass = Rgba.Hex(0x5DA130), GrassDark = Rgba.Hex(0x3F7A1E), GrassLight = Rgba.Hex(0x8CCB5E);
    public static readonly Rgba Dirt = Rgba.Hex(0x8B5A2B), DirtDark = Rgba.Hex(0x5E3B1A);
    public static readonly Rgba Stone = Rgba.Hex(0x8F8F8F), StoneDark = Rgba.Hex(0x555555), StoneLight = Rgba.Hex(0xC6C6C6);
    public static readonly Rgba Sky = Rgba.Hex(0x7EC8F0), Ink = Rgba.Hex(0x1E1E1E);

    /// <summary>
    /// Adds a root "Canvas" holding the page "WidgetGallery" to the scene (before it starts) and returns the page.
    /// <paramref name="openLink"/> is called with a link's id when a link in the page's text is clicked.
    /// </summary>
    public static SceneObject Build(Scene scene, Action<string>? openLink = null)
    {
        var root = scene.CreateRoot("Canvas");
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.BackgroundColor = Sky;
        canvas.BarColor = Rgba.Hex(0x10161C);

        var page = root.AddChild("WidgetGallery");
        page.AddComponent<UiRect>();
        page.AddComponent<InteractionGroup>();

        var title = Band(page, "title", 0, 170);
        // The band is 170 high and the body starts at 190, which leaves a gap of 20 between them.
        Style(title.AddComponent<Image>(), Grass, GrassLight, GrassDark);
        var titleText = Text(title, "Label", "Widget gallery", 72, Rgba.White, HorizontalAlign.Center);
        titleText.GetComponent<Label>()!.VerticalAlignment = VerticalAlign.Middle;
        titleText.GetComponent<UiRect>()!.Stretch(bottom: 20);

        var body = page.AddChild("Body");
        body.AddComponent<UiRect>().Stretch(top: 190, bottom: 20);
        var stack = body.AddComponent<VerticalStack>();
        stack.Spacing = 24;
        stack.Padding = new Padding(40, 40, 0, 0);

        // This must run before the other builders that take status, because it creates the label
        // they write to. Reordering these calls also reorders the sections on the page.
        var status = BuildPictures(body);
        status = BuildButtons(body, status);
        BuildScroll(body);
        BuildLink(body, status, openLink);
        BuildSnap(body, status);
        BuildTexts(body);
        return page;
    }

    /// <summary>
    /// Lays out four boxes 220 wide at a step of 250, so the gaps are 30 and the last one ends at
    /// 970. Returns the status label, which is added to the body itself and so takes its own place
    /// in the stack below the pictures.
    /// </summary>
    private static Label BuildPictures(SceneObject body)
    {
        var row = Section(body, "Pictures", 220);
        var plain = Box(row, "plainImage", 0, 0, 220, 220);
        Style(plain.AddComponent<Image>(), Stone, StoneLight, StoneDark);

        var bordered = Box(row, "borderedImage", 250, 0, 220, 220);
        var b = bordered.AddComponent<Image>();
        b.Color = Dirt;
        b.Border = new BorderStyle(8, DirtDark);

        var sliced = Box(row, "slicedImage", 500, 0, 220, 220);
        var s = sliced.AddComponent<Image>();
        s.Texture = FrameTexture();
        s.Mode = ImageMode.Sliced;
        // Matches the 3-pixel frame that FrameTexture draws; change both together, or the cuts no
        // longer fall where the frame meets the middle.
        s.SliceBorder = 3;
        s.SliceScale = 10;

        var raw = Box(row, "rawImage", 750, 0, 220, 220);
        raw.AddComponent<RawImage>().Texture = GrassBlockTexture();

        var statusObj = body.AddChild("status");
        statusObj.AddComponent<UiRect>().SizeDelta = new Vector2(0, 60);
        var status = statusObj.AddComponent<Label>();
        status.Text = "Tap, drag and scroll the widgets below";
        status.FontSize = 40;
        status.Color = Ink;
        status.HorizontalAlignment = HorizontalAlign.Center;
        status.VerticalAlignment = VerticalAlign.Middle;
        return status;
    }

    /// <summary>
    /// Adds a row of buttons and a row with a toggle, and returns the same label it was given.
    /// </summary>
    private static Label BuildButtons(SceneObject body, Label status)
    {
        var row = Section(body, "Buttons", 140);
        int clicks = 0;
        var play = MakeButton(row, "playButton", 0, 0, 470, 140, "Play");
        // The increment is evaluated before the plural test, so the first click gives "1 time" and
        // the second "2 times". The count lives in the closure and starts again with each Build.
        play.OnClick.AddListener(() => status.Text = $"Play clicked {++clicks} time{(clicks == 1 ? "" : "s")}");
        var off = MakeButton(row, "disabledButton", 530, 0, 470, 140, "Disabled");
        off.Interactable = false;

        var toggleRow = Section(body, "Toggles", 130);
        var toggleObj = Box(toggleRow, "soundToggle", 0, 5, 120, 120);
        Style(toggleObj.AddComponent<Image>(), StoneLight, Rgba.White, StoneDark);
        var toggle = toggleObj.AddComponent<Toggle>();
        // An inset of 25 on each side centres the mark: 25 + 70 + 25 = 120, the toggle's size.
        var check = Box(toggleObj, "Checkmark", 25, 25, 70, 70);
        var checkImage = check.AddComponent<Image>();
        Style(checkImage, Grass, GrassLight, GrassDark);
        // Lets a click on the mark reach the toggle under it.
        checkImage.RaycastTarget = false;
        toggle.Checkmark = checkImage;
        // Sets the starting state without raising OnValueChanged, so the status line keeps its
        // opening hint.
        toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.AddListener(on => status.Text = on ? "Sound is on" : "Sound is off");
        var caption = Text(toggleRow, "toggleLabel", "Sound", 48, Ink, HorizontalAlign.Left);
        caption.GetComponent<UiRect>()!.At(new Vector2(0, 1), new Vector2(150, 0), new Vector2(500, 130));
        caption.GetComponent<Label>()!.VerticalAlignment = VerticalAlign.Middle;
        return status;
    }

    /// <summary>
    /// Fills a 480-high viewport with far more than it can show: 40 rows of 120, 39 gaps of 8 and
    /// 32 of padding come to 5144.
    /// </summary>
    private static void BuildScroll(SceneObject body)
    {
        var viewport = Section(body, "ScrollView", 480);
        var frame = viewport.AddComponent<Image>();
        frame.Color = Rgba.Hex(0x3A3A3A);
        frame.Border = new BorderStyle(6, StoneDark);
        var scroll = viewport.AddComponent<ScrollView>();
        var content = viewport.AddChild("Content");
        // The content starts with height 0; the ContentSizeFitter added below sizes it from the
        // stacked rows.
        scroll.Content = content.AddComponent<UiRect>().TopBand(0);
        var rows = content.AddComponent<VerticalStack>();
        rows.Spacing = 8;
        rows.Padding = new Padding(16, 16, 16, 16);
        content.AddComponent<ContentSizeFitter>();
        for (int i = 1; i <= 40; i++)
        {
            var row = content.AddChild($"Row{i}");
            row.AddComponent<UiRect>().SizeDelta = new Vector2(0, 120);
            var img = row.AddComponent<Image>();
            img.Color = i % 2 == 0 ? Stone : StoneLight;
            img.Bevel = new BevelStyle(6, Rgba.White.WithAlpha(90), Rgba.Black.WithAlpha(70));
            // Multiplication and remainder run left to right, so row 10 shows 70 % 64 = 6, and the
            // number stays within 0 to 63.
            var label = Text(row, "Label", $"Row {i}: block #{i * 7 % 64}", 44, Ink, HorizontalAlign.Left);
            label.GetComponent<UiRect>()!.Stretch(left: 32);
            label.GetComponent<Label>()!.VerticalAlignment = VerticalAlign.Middle;
        }
    }

    /// <summary>
    /// Puts the label and LinkOpener on the same object, because LinkOpener looks for its Label
    /// there. The label is made directly and not through Text, which would turn off the clicks it
    /// needs.
    /// </summary>
    private static void BuildLink(SceneObject body, Label status, Action<string>? openLink)
    {
        var obj = Section(body, "linkText", 110);
        var label = obj.AddComponent<Label>();
        label.Text = "Read <link=\"https://example.org/privacy\">the privacy policy</link> before you play.";
        label.FontSize = 44;
        label.Color = Ink;
        label.LinkColor = Rgba.Hex(0x1155CC);
        label.VerticalAlignment = VerticalAlign.Middle;
        // The status line is updated first, then the caller's callback runs if one was given.
        obj.AddComponent<LinkOpener>().Opened = id =>
        {
            status.Text = $"Link: {id}";
            openLink?.Invoke(id);
        };
    }

    /// <summary>
    /// Builds five panels that get no size of their own here; the width and spacing are set on the
    /// list. Even panels are green and odd ones blue, which makes neighbours easy to tell apart
    /// while dragging.
    /// </summary>
    private static void BuildSnap(SceneObject body, Label status)
    {
        var obj = Section(body, "SnapList", 260);
        var bg = obj.AddComponent<Image>();
        bg.Color = DirtDark;
        var list = obj.AddComponent<SnapList>();
        list.PanelWidth = 640;
        list.Spacing = 40;
        var content = obj.AddChild("Content");
        list.Content = content.AddComponent<UiRect>();
        string[] names = ["English", "Русский", "Deutsch", "Español", "Français"];
        for (int i = 0; i < names.Length; i++)
        {
            var panel = content.AddChild($"Panel{i}");
            panel.AddComponent<UiRect>();
            var img = panel.AddComponent<Image>();
            Style(img, i % 2 == 0 ? Grass : Rgba.Hex(0x4E8FC7), Rgba.White.WithAlpha(110), Rgba.Black.WithAlpha(90));
            var label = Text(panel, "Label", names[i], 56, Rgba.White, HorizontalAlign.Center);
            label.GetComponent<Label>()!.VerticalAlignment = VerticalAlign.Middle;
        }
        list.OnPanelCentered.AddListener((now, was) => status.Text = $"Centred panel: {now} (was {was})");
    }

    /// <summary>
    /// Shows a line break together with Latin and Cyrillic text in one label.
    /// </summary>
    private static void BuildTexts(SceneObject body)
    {
        var obj = Section(body, "texts", 130);
        var label = obj.AddComponent<Label>();
        label.Text = "Hello, world\nПривет, мир";
        label.FontSize = 48;
        label.Color = Ink;
        label.HorizontalAlignment = HorizontalAlign.Center;
    }

    /// <summary>
    /// Makes a stone-coloured button with a centred caption. The caption ignores raycasts, as Text
    /// sets it, so clicks on the words still count for the button.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, float x, float y, float w, float h, string text)
    {
        var obj = Box(parent, name, x, y, w, h);
        Style(obj.AddComponent<Image>(), Stone, StoneLight, StoneDark);
        var button = obj.AddComponent<Button>();
        var label = Text(obj, "Label", text, 52, Rgba.White, HorizontalAlign.Center);
        label.GetComponent<Label>()!.VerticalAlignment = VerticalAlign.Middle;
        return button;
    }

    /// <summary>
    /// Overwrites the image's colour, bevel and border together, so a caller that wants another
    /// border has to set it afterwards.
    /// </summary>
    private static void Style(Image image, Rgba color, Rgba light, Rgba dark)
    {
        image.Color = color;
        image.Bevel = new BevelStyle(12, light, dark);
        image.Border = new BorderStyle(3, Rgba.Hex(0x202020));
    }

    /// <summary>
    /// Gives only a height; the width of 0 is left for the body's stack to fill. Children placed
    /// with Box are measured from the section's top left corner.
    /// </summary>
    private static SceneObject Section(SceneObject body, string name, float height)
    {
        var obj = body.AddChild(name);
        obj.AddComponent<UiRect>().SizeDelta = new Vector2(0, height);
        return obj;
    }

    private static SceneObject Band(SceneObject parent, string name, float top, float height)
    {
        var obj = parent.AddChild(name);
        // TopBand takes the height first and the offset second, the reverse of this method's own
        // parameters.
        obj.AddComponent<UiRect>().TopBand(height, top);
        return obj;
    }

    private static SceneObject Box(SceneObject parent, string name, float x, float yTop, float w, float h)
    {
        var obj = parent.AddChild(name);
        // Anchored at the top left with y pointing up, so the distance down is negated: a yTop of
        // 5 becomes y = -5.
        obj.AddComponent<UiRect>().At(new Vector2(0, 1), new Vector2(x, -yTop), new Vector2(w, h));
        return obj;
    }

    /// <summary>
    /// Returns the object and not the label, so callers can reach its UiRect as well. It sets no
    /// position or vertical alignment; callers add those where they need them.
    /// </summary>
    private static SceneObject Text(SceneObject parent, string name, string text, float size, Rgba color, HorizontalAlign align)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>();
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.HorizontalAlignment = align;
        label.RaycastTarget = false;
        return obj;
    }

    /// <summary>A grass block side, 16 × 16: a green top with a ragged edge over speckled dirt.</summary>
    public static Texture GrassBlockTexture()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        // A fixed seed gives the same speckles on every run.
        uint seed = 12345;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Relies on uint arithmetic wrapping around at 32 bits; in a checked context this
                // line would throw.
                seed = seed * 1664525 + 1013904223;
                // Keeps the top four bits, giving 0 to 15; the low bits of such a generator repeat
                // after short periods.
                int noise = (int)(seed >> 28);
                // Gives depths 3, 4, 5, repeating across the columns: x = 0 gives 3 + 3 % 3 = 3,
                // and x = 1 gives 3 + 10 % 3 = 4.
                int grassDepth = 3 + (x * 7 + 3) % 3;
                // Of the 16 noise values, grass uses 4 for dark, 3 for light and 9 for plain; dirt
                // uses 3, 2 and 11.
                Rgba c = y < grassDepth
                    ? (noise < 4 ? GrassDark : noise > 12 ? GrassLight : Grass)
                    : (noise < 3 ? DirtDark : noise > 13 ? Rgba.Hex(0xA8753F) : Dirt);
                // Rows run one after another with four bytes per pixel, so x = 2, y = 1 starts at
                // (16 + 2) * 4 = 72.
                int i = (y * n + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
            }
        return new Texture("gallery/grass-block", n, n, px);
    }

    /// <summary>A 12 × 12 framed square for nine-slicing: a 3-pixel bevelled frame around a flat middle.</summary>
    public static Texture FrameTexture()
    {
        const int n = 12;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool edge = x == 0 || y == 0 || x == n - 1 || y == n - 1;
                bool frame = x < 3 || y < 3 || x >= n - 3 || y >= n - 3;
                // The edge is tested first because its pixels also count as frame. The diagonal
                // splits the frame into a lit upper left and a shaded lower right: (1, 5) sums to
                // 6 and is light, (10, 5) sums to 15 and is dark.
                Rgba c = edge ? Ink : frame ? (x + y < n ? StoneLight : StoneDark) : Rgba.Hex(0x6B6B6B);
                int i = (y * n + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
            }
        return new Texture("gallery/frame", n, n, px);
    }

    /// <summary>Opens the link under a click on its label.</summary>
    private sealed class LinkOpener : Component, IPointerClickHandler
    {
        public Action<string>? Opened { get; set; }

        public void OnPointerClick(PointerClickData data)
        {
            // Gives null when the click misses a link or the object has no Label, and then nothing
            // is opened.
            var id = GetComponent<Label>()?.LinkAt(data.X, data.Y);
            if (id != null) Opened?.Invoke(id);
        }
    }
}
