using AddonShelf.Engine;

namespace AddonShelf.Desktop.Tests;

public sealed class OcclusionCullerTests
{
    private static readonly Rgba Solid = new(10, 20, 30), Glass = new(200, 200, 255, 120);
    // 4 x 4: wholly opaque; see-through on the diagonal (no opaque row or column); see-through on row 1 only.
    private static readonly Texture Photo = Picture("opaque", (x, y) => true), Sprite = Picture("diagonal", (x, y) => x != y),
        Banded = Picture("banded", (x, y) => y != 1);

    private static Texture Picture(string key, Func<int, int, bool> solid)
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                if (!solid(x, y)) px[(y * 4 + x) * 4 + 3] = 0;
        return new Texture(key, 4, 4, px);
    }

    private static RectF[] Regions(Texture t) => AddonShelf.Desktop.RaylibRenderer.OpaqueBands(t.Pixels!, t.Width, t.Height, t.PixelArt);

    private static IReadOnlyList<DrawCommand> Cull(params DrawCommand[] commands)
    {
        var list = new DrawList();
        foreach (var c in commands) list.Add(c);
        return new OcclusionCuller(Regions).Cull(list, 0, 450, 800);
    }

    [Fact]
    public void What_a_later_opaque_rectangle_or_picture_covers_is_left_out_and_nothing_else()
    {
        var under = new FillRect(new RectF(10, 10, 100, 100), Glass);
        Assert.Single(Cull(under, new FillRect(new RectF(0, 0, 200, 200), Solid)));
        Assert.Single(Cull(under, new DrawTexture(Photo, new RectF(0, 0, 4, 4), new RectF(5, 5, 110, 110), Rgba.White)));
        // See-through covers, a tinted picture and covers drawn before hide nothing.
        Assert.Equal(2, Cull(under, new FillRect(new RectF(0, 0, 200, 200), Glass)).Count);
        Assert.Equal(2, Cull(under, new DrawTexture(Sprite, new RectF(0, 0, 4, 4), new RectF(0, 0, 200, 200), Rgba.White)).Count);
        Assert.Equal(2, Cull(under, new DrawTexture(Photo, new RectF(0, 0, 4, 4), new RectF(0, 0, 200, 200), new Rgba(255, 255, 255, 254))).Count);
        Assert.Equal(2, Cull(new FillRect(new RectF(0, 0, 200, 200), Solid), under).Count);
        // Text and strokes wholly under a cover go too.
        var cover = new FillRect(new RectF(0, 0, 450, 300), Solid);
        Assert.Single(Cull(new DrawText("Hidden", 50, 50, 20, Rgba.Black), cover));
        Assert.Single(Cull(new StrokeRect(new RectF(20, 20, 50, 50), Rgba.Black, 2), cover));
        Assert.Equal(2, Cull(new DrawText("Shows below", 50, 290, 20, Rgba.Black), cover).Count);
    }

    [Fact]
    public void A_panel_with_a_picture_on_it_keeps_four_strips_around_the_picture()
    {
        var panel = new FillRect(new RectF(20, 20, 300, 150), Glass);
        var picture = new DrawTexture(Photo, new RectF(0, 0, 4, 4), new RectF(60.4f, 40, 150, 80.6f), Rgba.White);
        var culled = Cull(panel, picture);
        var strips = culled.OfType<FillRect>().Select(f => f.Rect).ToList();
        Assert.Equal(4, strips.Count);
        Assert.Same(picture, culled[^1]);
        // The picture's fractional edges are left to the strips: they run to the pixels it surely paints.
        Assert.Contains(new RectF(20, 20, 300, 20), strips);
        Assert.Contains(new RectF(20, 120, 300, 50), strips);
        Assert.Contains(new RectF(20, 40, 41, 80), strips);
        Assert.Contains(new RectF(210, 40, 110, 80), strips);
    }

    [Fact]
    public void A_cover_that_spares_too_few_pixels_for_the_pieces_it_adds_leaves_the_rectangle_whole()
    {
        var panel = new FillRect(new RectF(0, 100, 400, 200), Glass);
        // An icon inside would make three more pieces to spare 1,600 pixels; along the edge it only trims.
        var icon = new FillRect(new RectF(100, 150, 40, 40), Solid);
        Assert.Equal(new[] { panel, icon }, Cull(panel, icon));
        var edge = new FillRect(new RectF(0, 100, 400, 10), Solid);
        Assert.Equal(new[] { new RectF(0, 110, 400, 190) }, Cull(panel, edge).OfType<FillRect>().SkipLast(1).Select(f => f.Rect));
        // A line across spares 4,000 pixels for its one extra piece.
        var line = new FillRect(new RectF(0, 190, 400, 10), Solid);
        Assert.Equal(3, Cull(panel, line).Count);
    }

    [Fact]
    public void A_picture_with_a_see_through_row_covers_its_opaque_bands_on_either_side()
    {
        Assert.Equal(new[] { new RectF(0, 2, 4, 2), new RectF(0, 0, 4, 1) }, Regions(Banded));
        Assert.Equal(new[] { new RectF(0, 0, 4, 4) }, Regions(Photo));
        Assert.Empty(Regions(Sprite));
        Assert.Empty(Regions(new Texture("smooth", 4, 4, Banded.Pixels) { PixelArt = false }));
        var panel = new FillRect(new RectF(0, 0, 100, 100), Glass);
        // Row 0 lands on 0-25 and rows 2-3 on 50-100; half a pixel in from each band's inner edge, so the panel
        // shows from 24 to 51, under the see-through row and the half pixels beside it.
        var culled = Cull(panel, new DrawTexture(Banded, new RectF(0, 0, 4, 4), new RectF(0, 0, 100, 100), Rgba.White));
        Assert.Equal(new[] { new RectF(0, 24, 100, 27) }, culled.OfType<FillRect>().Select(f => f.Rect));
    }

    [Fact]
    public void Where_little_of_the_background_shows_it_is_painted_in_pieces_instead_of_cleared()
    {
        var culler = new OcclusionCuller(Regions);
        var list = new DrawList();
        // Two opaque panels leave a 450 x 100 band between them: an eighth of the window shows.
        list.Add(new FillRect(new RectF(0, 0, 450, 300), Solid));
        list.Add(new FillRect(new RectF(0, 400, 450, 400), Solid));
        culler.Cull(list, 0, 450, 800);
        Assert.Equal(new[] { new RectF(0, 300, 450, 100) }, culler.Background);
        // Translucent panels hide nothing: the whole window shows, and is cleared.
        list.Clear();
        list.Add(new FillRect(new RectF(0, 0, 450, 800), Glass));
        culler.Cull(list, 0, 450, 800);
        Assert.Null(culler.Background);
        // Half the window showing is too much to paint piece by piece.
        list.Clear();
        list.Add(new FillRect(new RectF(0, 0, 450, 400), Solid));
        culler.Cull(list, 0, 450, 800);
        Assert.Null(culler.Background);
    }

    [Fact]
    public void Rounded_and_small_rectangles_are_never_cut()
    {
        var cover = new FillRect(new RectF(0, 0, 450, 50), Solid);
        var rounded = new FillRect(new RectF(10, 10, 100, 100), Glass, CornerRadius: 8);
        var small = new FillRect(new RectF(10, 40, 15, 15), Glass);
        Assert.Equal(new DrawCommand[] { rounded, small, cover }, Cull(rounded, small, cover));
    }

    [Fact]
    public void A_cover_inside_a_clip_hides_only_what_the_clip_lets_it_paint()
    {
        var panel = new FillRect(new RectF(0, 0, 450, 400), Glass);
        var culled = Cull(panel, new PushClip(new RectF(0, 100, 450, 100.5f)), new FillRect(new RectF(0, 0, 450, 800), Solid), new PopClip());
        var strips = culled.OfType<FillRect>().Where(f => f.Color == Glass).Select(f => f.Rect).ToList();
        // The scissor lets rows 100 to 200 through (it rounds outwards), so rows 0-99 and 201-399 stay.
        Assert.Equal(new[] { new RectF(0, 0, 450, 100), new RectF(0, 201, 450, 199) }, strips);
    }

    /// <summary>Random frames drawn before and after culling on a pixel grid, with the rasteriser's rule (a pixel
    /// belongs to a quad when its centre lies inside) and the scissor's rounding: every pixel must see the same paints.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Culling_never_changes_a_pixel(int seed)
    {
        var random = new Random(seed);
        int painted = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            var list = new DrawList();
            int depth = 0;
            for (int i = 0; i < 30; i++)
            {
                float F(int max) => MathF.Round((float)random.NextDouble() * max * 4) / 4;
                var rect = new RectF(F(90) - 10, F(90) - 10, F(70), F(70));
                switch (random.Next(8))
                {
                    case 0 when depth < 2: list.Add(new PushClip(rect)); depth++; break;
                    case 1 when depth > 0: list.Add(new PopClip()); depth--; break;
                    case 2:
                        var picture = random.Next(3) switch { 0 => Photo, 1 => Sprite, _ => Banded };
                        var source = random.Next(2) == 0 ? new RectF(0, 0, 4, 4) : new RectF(0, 0.5f, 4, 3);
                        list.Add(new DrawTexture(picture, source, rect, Rgba.White));
                        break;
                    case 3: list.Add(new FillRect(rect, Glass.WithAlpha((byte)(10 + i)))); break;
                    default: list.Add(new FillRect(rect, new Rgba((byte)i, (byte)frame, 7))); break;
                }
            }
            var culler = new OcclusionCuller(Regions);
            var culled = culler.Cull(list, 0, 100, 100);
            // The window's background under it all: cleared whole before, painted in the pieces that show after.
            var backdrop = new Rgba(1, 2, 3);
            var whole = new DrawCommand[] { new FillRect(new RectF(0, 0, 100, 100), backdrop) };
            var shown = culler.Background?.Select(r => (DrawCommand)new FillRect(r, backdrop)).ToArray() ?? whole;
            if (culler.Background != null) painted++;
            long[] before = Paint(whole.Concat(list.Commands).ToList()), after = Paint(shown.Concat(culled).ToList());
            int at = Enumerable.Range(0, before.Length).FirstOrDefault(i => before[i] != after[i], -1);
            if (at < 0) continue;
            float x = at % 100 + 0.5f, y = at / 100 + 0.5f;
            string Over(IReadOnlyList<DrawCommand> cs) => string.Join("\n", cs.Select((c, i) => (c, i))
                .Where(p => p.c is PushClip or PopClip || (p.c is FillRect f && f.Rect.Contains(x, y)) || (p.c is DrawTexture d && d.Dest.Contains(x, y)))
                .Select(p => $"  {p.i}: {p.c}"));
            Assert.Fail($"frame {frame}, pixel {at % 100},{at / 100}\nbefore:\n{Over(list.Commands)}\nafter:\n{Over(culled)}");
        }
        // Some of the frames leave little enough of the background to be painted in pieces.
        Assert.True(painted > 0);
    }

    private static long[] Paint(IReadOnlyList<DrawCommand> commands)
    {
        var pixels = new long[100 * 100];
        var clips = new Stack<RectF>();
        for (int n = 0; n < commands.Count; n++)
        {
            var c = commands[n];
            if (c is PushClip p) { clips.Push(clips.Count > 0 ? clips.Peek().Intersect(p.Rect) : p.Rect); continue; }
            if (c is PopClip) { clips.Pop(); continue; }
            var (rect, id) = c switch
            {
                FillRect f => (f.Rect, (long)f.Color.GetHashCode()),
                DrawTexture d => (d.Dest, (long)d.Texture.Key.GetHashCode()),
                _ => throw new InvalidOperationException(),
            };
            var scissor = clips.Count > 0 ? OcclusionCuller.Scissor(clips.Peek()) : new RectF(0, 0, 100, 100);
            for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                if (!scissor.Contains(x, y) || !rect.Contains(x + 0.5f, y + 0.5f)) continue;
                ref long px = ref pixels[y * 100 + x];
                bool opaque = c switch
                {
                    FillRect f => f.Color.A == 255,
                    // Point sampling: the texel under the pixel's centre.
                    DrawTexture d => d.Texture.Pixels![Texel(d, x, y) * 4 + 3] == 255,
                    _ => false,
                };
                // An opaque paint replaces what was there; anything else mixes with it, in order.
                px = opaque ? id : px * 31 + id;
            }
        }
        return pixels;
    }

    private static int Texel(DrawTexture d, int x, int y)
    {
        float u = d.Source.X + (x + 0.5f - d.Dest.X) * d.Source.W / d.Dest.W;
        float v = d.Source.Y + (y + 0.5f - d.Dest.Y) * d.Source.H / d.Dest.H;
        int tx = Math.Clamp((int)MathF.Floor(u), 0, d.Texture.Width - 1), ty = Math.Clamp((int)MathF.Floor(v), 0, d.Texture.Height - 1);
        return ty * d.Texture.Width + tx;
    }
}
