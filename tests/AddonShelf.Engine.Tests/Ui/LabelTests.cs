using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class LabelTests
{
    [Theory]
    [InlineData("plain text", "plain text", "")]
    [InlineData("Read <link=\"https://a.example/p\">the policy</link> now", "Read the policy now", "https://a.example/p@5+10")]
    [InlineData("<link='x'>a</link> and <link=y>b</link>", "a and b", "x@0+1 y@6+1")]
    [InlineData("broken <link=\"x\">never closed", "broken <link=\"x\">never closed", "")]
    [InlineData("<link=\"\">empty id</link>", "empty id", "@0+8")]
    public void Link_markup_is_split_into_shown_text_and_links(string text, string plain, string links)
    {
        var (shown, found) = Label.ParseMarkup(text);
        Assert.Equal(plain, shown);
        Assert.Equal(links, string.Join(" ", found.Select(l => $"{l.Id}@{l.Start}+{l.Length}")));
    }

    /// <summary>A label 1080 × 200 at the top; the fixed measurer makes every glyph 22 design units wide at size 40
    /// and lines 48 tall, so in the half-size window a glyph is 11 pixels and a line 24.</summary>
    private static (HeadlessHost host, Label label) Build(string text, float width = 1080, HorizontalAlign align = HorizontalAlign.Left)
    {
        var host = UiKit.Host();
        var label = host.CreateCanvas().Box("text", 0, 0, width, 200).AddComponent<Label>();
        label.Text = text;
        label.HorizontalAlignment = align;
        host.Start();
        return (host, label);
    }

    [Theory]
    [InlineData(60, 10, "https://a.example/p")]
    [InlineData(164, 23, "https://a.example/p")]
    [InlineData(30, 10, null)]      // on "Read "
    [InlineData(170, 10, null)]     // on " now"
    [InlineData(60, 30, null)]      // below the line
    public void LinkAt_finds_the_link_under_a_window_point(float x, float y, string? id)
    {
        var (_, label) = Build("Read <link=\"https://a.example/p\">the policy</link> now");
        Assert.Equal(id, label.LinkAt(x, y));
        Assert.Equal(id == null ? -1 : 0, label.FindLinkIndexAt(x, y));
    }

    [Theory]
    // 22 units a glyph: 440 units hold 20. Unbalanced, "Add-ons for the block game, one tap" fills one line and
    // "away" is left alone; balanced, the two lines are as even as the words allow.
    [InlineData("Add-ons for the block game, one tap away", 770, false, "Add-ons for the block game, one tap|away")]
    [InlineData("Add-ons for the block game, one tap away", 770, true, "Add-ons for the block|game, one tap away")]
    [InlineData("It changes at once.", 396, true, "It changes|at once.")]
    [InlineData("Three short words", 1080, true, "Three short words")]
    [InlineData("one two three four five six seven", 330, false, "one two three|four five six|seven")]
    [InlineData("one two three four five six seven", 330, true, "one two three|four five|six seven")]
    public void A_balanced_label_keeps_its_line_count_and_evens_the_lines(string text, float width, bool balance, string expected)
    {
        var host = UiKit.Host();
        var label = host.CreateCanvas().Box("text", 0, 0, width, 400).AddComponent<Label>();
        label.Text = text;
        label.HorizontalAlignment = HorizontalAlign.Center;
        label.Balance = balance;
        host.Start();
        var lines = host.LastDrawList.Commands<DrawText>().OrderBy(t => t.Y).Select(t => t.Text);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void Links_follow_alignment_and_wrapping()
    {
        // 220 design units hold 10 glyphs: "aaaa bbbb" on the first line, the link on the second.
        var (_, label) = Build("aaaa bbbb <link=\"L\">cccc</link>", width: 220, align: HorizontalAlign.Center);
        Assert.Equal(96, label.PreferredHeightAt(220), 3);
        // Line 2 is 4 glyphs (44 px) centred in 110 px: from 33 to 77.
        Assert.Equal("L", label.LinkAt(40, 30));
        Assert.Null(label.LinkAt(20, 30));
        Assert.Null(label.LinkAt(40, 10));
    }

    [Fact]
    public void Links_are_drawn_in_the_link_colour_and_underlined()
    {
        var (host, label) = Build("Read <link=\"p\">the policy</link> now");
        label.Color = Rgba.White;
        label.LinkColor = Rgba.Hex(0x3366FF);
        host.Frame();
        var texts = host.LastDrawList.Commands.OfType<DrawText>().ToList();
        Assert.Equal(new[] { "Read ", "the policy", " now" }, texts.Select(t => t.Text));
        Assert.Equal(new[] { Rgba.White, Rgba.Hex(0x3366FF), Rgba.White }, texts.Select(t => t.Color));
        Assert.Equal(new[] { 0f, 55f, 165f }, texts.Select(t => t.X));
        Assert.All(texts, t => Assert.Equal(20, t.Size));
        Assert.Contains(host.LastDrawList.Commands.OfType<FillRect>(), f => f.Color == Rgba.Hex(0x3366FF) && f.Rect.X == 55 && f.Rect.W == 110);
    }

    [Theory]
    [InlineData("aaaa bbbb cccc", 220, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("abcdefghijklmno", 110, new[] { "abcde", "fghij", "klmno" })]
    [InlineData("one\n\ntwo", 1080, new[] { "one", "two" })]
    [InlineData("Привет, мир", 154, new[] { "Привет,", "мир" })]
    // A path or an address too long for a line breaks after a separator, not in the middle of a name.
    [InlineData("in /home/user/games/com.mojang now", 264, new[] { "in", "/home/user/", "games/", "com.mojang", "now" })]
    [InlineData("C:\\Users\\Games\\com.mojang", 264, new[] { "C:\\Users\\", "Games\\", "com.mojang" })]
    [InlineData("a-very-long-compound", 264, new[] { "a-very-long-", "compound" })]
    public void Text_wraps_at_spaces_and_breaks_long_words(string text, float width, string[] lines)
    {
        var (host, label) = Build(text, width);
        Assert.Equal(lines, host.LastDrawList.Commands.OfType<DrawText>().Select(t => t.Text));
        int expectedLines = text.Split('\n').Length == 3 ? 3 : lines.Length;
        Assert.Equal(expectedLines * 48, label.PreferredHeightAt(width), 3);
    }

    private sealed class LinkRecorder : Component, IPointerClickHandler
    {
        public List<string?> Opened { get; } = new();
        public void OnPointerClick(PointerClickData data) => Opened.Add(GetComponent<Label>()!.LinkAt(data.X, data.Y));
    }

    [Fact]
    public void A_click_handler_on_a_label_gets_the_click_point_and_the_hand_shows_over_links()
    {
        var (host, label) = Build("Read <link=\"p\">the policy</link> now");
        var recorder = label.SceneObject.AddComponent<LinkRecorder>();
        host.Frame();

        host.TapAt(60, 10);
        host.TapAt(20, 10);
        Assert.Equal(new[] { "p", null }, recorder.Opened);

        host.HoverAt(60, 10);
        Assert.Equal(CursorShape.Hand, host.Screen.Cursor);
        host.HoverAt(20, 10);
        Assert.Equal(CursorShape.Default, host.Screen.Cursor);
        Assert.True(host.Element("Canvas/text")!.Interactable);
    }
}

/// <summary>A window's measurer whose widths change with its scale: the label lays its lines out again.</summary>
public class LabelRemeasureTests
{
    private sealed class ScaledMeasurer : ITextMeasurer
    {
        public float Advance = 0.5f;
        public long Version { get; set; }
        public float MeasureWidth(string text, float size) => text.Length * size * Advance;
        public float LineHeight(float size) => size;
    }

    [Fact]
    public void A_new_measurer_version_lays_the_text_out_again()
    {
        var m = new ScaledMeasurer();
        var host = new HeadlessHost(1080, 1920, m);
        var label = host.CreateCanvas().Box("text", 0, 0, 400, 400).AddComponent<Label>();
        label.FontSize = 40;
        label.Text = "aaaa bbbb"; // 9 glyphs of 20 = 180 wide: one line
        host.Start();
        Assert.Equal(40, label.PreferredHeightAt(400));
        Assert.Equal(180, label.PreferredWidth);

        m.Advance = 1.5f; // 540 wide now
        Assert.Equal(40, label.PreferredHeightAt(400)); // the old measure still holds until the version moves
        m.Version++;
        Assert.Equal(80, label.PreferredHeightAt(400));
        Assert.Equal(540, label.PreferredWidth);
    }
}
