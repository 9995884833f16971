
/*
 * Checks the two pieces of atlas work that need no window: placing rectangles on shelves in a
 * square, and composing a line of text into one coverage image. Each test builds its own packer or
 * bitmap, so nothing carries over between them. Most expected values follow by hand from the small
 * sizes used.
 */
namespace AddonShelf.Desktop.Tests;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Pieces_never_overlap_stay_inside_and_keep_a_gap()
    {
        var packer = new ShelfPacker(128, gap: 1);
        var placed = new List<AtlasRect>();
        // The fixed seed gives the same pieces on each run, so a failure can be repeated.
        var random = new Random(7);
        while (placed.Count < 500)
        {
            int w = random.Next(1, 40), h = random.Next(4, 20);
            // Stops at the first refusal, normally long before the cap of 500.
            if (!packer.TryAdd(w, h, out var r)) break;
            placed.Add(r);
        }
        // Without a minimum, a packer that refused everything would pass the checks below.
        Assert.True(placed.Count > 20, $"only {placed.Count} pieces fit");
        foreach (var r in placed)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= 128 && r.Y + r.H <= 128, $"{r} leaves the square");
        for (int i = 0; i < placed.Count; i++)
        for (int j = i + 1; j < placed.Count; j++)
        {
            var (a, b) = (placed[i], placed[j]);
            // One free pixel on at least one axis is enough: a piece at x 0 that is 10 wide needs
            // its neighbour at x 11 or later, unless they are apart vertically.
            bool apart = a.X + a.W + 1 <= b.X || b.X + b.W + 1 <= a.X || a.Y + a.H + 1 <= b.Y || b.Y + b.H + 1 <= a.Y;
            Assert.True(apart, $"{a} and {b} touch");
        }
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(65, 5)]
    [InlineData(5, 65)]
    public void A_piece_that_cannot_fit_is_refused(int w, int h)
    {
        // Empty pieces are refused as well as those one pixel larger than the square.
        Assert.False(new ShelfPacker(64).TryAdd(w, h, out _));
    }

    [Fact]
    public void A_full_square_refuses_until_cleared_and_then_starts_at_the_corner()
    {
        var packer = new ShelfPacker(32, gap: 0);
        // Four shelves of 8 rows use up all 32, so not even a single pixel fits afterwards.
        for (int i = 0; i < 4; i++) Assert.True(packer.TryAdd(32, 8, out _));
        Assert.False(packer.TryAdd(1, 1, out _));
        packer.Clear();
        Assert.True(packer.TryAdd(10, 10, out var r));
        Assert.Equal(new AtlasRect(0, 0, 10, 10), r);
    }

    [Fact]
    public void Short_pieces_share_a_shelf_and_a_much_shorter_one_opens_its_own()
    {
        var packer = new ShelfPacker(256, gap: 0);
        packer.TryAdd(50, 20, out var first);
        packer.TryAdd(50, 18, out var second);
        // The 18-high piece wastes 2 rows on the 20-high shelf and goes beside the first at x 50.
        // This one would waste 16, so it starts a new shelf below, at y 20.
        packer.TryAdd(50, 4, out var tiny);
        Assert.Equal((50, 0), (second.X, second.Y));
        Assert.Equal(20, tiny.Y);
    }
}

public sealed class GlyphBitmapTests
{
    // A 10 x 4 atlas: 'A' is a 3 x 2 block of full coverage at (0,0), '?' a 2 x 2 block of half coverage at (5,0).
    private static GlyphBitmap Font()
    {
        // One coverage byte per pixel, with rows 10 bytes apart.
        var alpha = new byte[10 * 4];
        for (int y = 0; y < 2; y++)
        for (int x = 0; x < 3; x++) alpha[y * 10 + x] = 255;
        for (int y = 0; y < 2; y++)
        for (int x = 5; x < 7; x++) alpha[y * 10 + x] = 128;
        return new GlyphBitmap(1, 10, 4, alpha, new[]
        {
            new GlyphMetrics('A', 0, 0, 3, 2, OffsetX: 1, OffsetY: 2, AdvanceX: 4),
            new GlyphMetrics('?', 5, 0, 2, 2, OffsetX: 0, OffsetY: 1, AdvanceX: 3),
            new GlyphMetrics(' ', 8, 0, 1, 1, OffsetX: 0, OffsetY: 0, AdvanceX: 2),
            new GlyphMetrics('W', 0, 0, 3, 2, OffsetX: -2, OffsetY: 2, AdvanceX: 1),
        });
    }

    [Fact]
    public void A_line_holds_each_glyph_where_the_pen_puts_it()
    {
        Assert.True(Font().TryCompose("A A", out var line));
        // Glyphs at pen 0 and 6 (A advances 4, the space 2), each 1 right of the pen and 2 down.
        Assert.Equal((1, 2, 9, 2), (line.OffsetX, line.OffsetY, line.Width, line.Height));
        // The first A covers x 1-4 and the second 7-10, so each 9-byte row has three empty columns
        // between them.
        Assert.Equal(new byte[] { 255, 255, 255, 0, 0, 0, 255, 255, 255 }, line.Alpha[..9]);
        Assert.Equal(line.Alpha[..9], line.Alpha[9..]);
    }

    [Fact]
    public void An_unknown_code_point_is_drawn_as_the_question_mark_and_advances_like_it()
    {
        Assert.True(Font().TryCompose("ЖA", out var line));
        // '?' at pen 0 (offset 0,1), then A at pen 3 (offset 1,2): the box spans x 0..7, y 1..4.
        Assert.Equal((0, 1, 7, 3), (line.OffsetX, line.OffsetY, line.Width, line.Height));
        Assert.Equal(128, line.Alpha[0]);
        // The image starts at the box's corner (0, 1), so A, placed at (4, 2), begins in row 1,
        // column 4.
        Assert.Equal(255, line.Alpha[1 * 7 + 4]);
        Assert.Equal(0, line.Alpha[0 * 7 + 4]);
    }

    [Fact]
    public void Overlapping_glyphs_add_coverage_as_drawing_one_over_the_other_does()
    {
        // W draws 2 left of its pen and advances 1, so the second W covers two columns of the first.
        Assert.True(Font().TryCompose("WW", out var line));
        Assert.Equal((-2, 2, 4, 2), (line.OffsetX, line.OffsetY, line.Width, line.Height));
        // The shared columns add up to 510 and must stop at 255; a byte that wrapped would hold
        // 254.
        Assert.All(line.Alpha, a => Assert.Equal(255, a));

        var half = new GlyphBitmap(2, 2, 1, new byte[] { 128, 0 }, new[] { new GlyphMetrics('h', 0, 0, 1, 1, 0, 0, 0) });
        Assert.True(half.TryCompose("h", out var one));
        Assert.Equal(new byte[] { 128 }, one.Alpha);
        // Advance 0 moves by the glyph's width, so "hh" lies side by side, not on top.
        Assert.True(half.TryCompose("hh", out var two));
        Assert.Equal(new byte[] { 128, 128 }, two.Alpha);
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("")]
    public void A_blank_line_has_nothing_to_draw(string text)
    {
        // Blank text succeeds with zero width, which keeps it distinct from the false returned for
        // text that cannot be composed.
        Assert.True(Font().TryCompose(text, out var line));
        Assert.Equal(0, line.Width);
    }

    [Theory]
    [InlineData("A\nA")]
    [InlineData("A\r")]
    public void Text_with_a_line_break_is_not_one_line(string text)
    {
        // A break at the very end is enough to refuse the whole text.
        Assert.False(Font().TryCompose(text, out _));
    }
}
