/*
 * Drives one probe window with draw lists, font calls and X input, and checks the pixels, glyph
 * metrics and events that come out. A test either hands a list to Show and reads it back with
 * Screenshot, or runs code against the window's fonts and measurer through Invoke. The collection
 * fixture owns the window, so its fonts and event queues outlive a single test: tests compare
 * counts with a value taken beforehand, or empty the queues first. Each test starts by skipping
 * itself where no display is available.
 */
using AddonShelf.Engine;
using Raylib_cs;
using EngineTexture = AddonShelf.Engine.Texture;

namespace AddonShelf.Desktop.Tests;

/// <summary>The window layer in this process: what the renderer puts on screen, read back from a screenshot,
/// and the input that real X events turn into.</summary>
[Collection(DisplayCollection.Name)]
public sealed class RendererWindowTests
{
    private static readonly Rgba Paper = new(240, 240, 240);
    private static readonly Rgba Red = new(220, 30, 30), Green = new(30, 200, 60), Blue = new(30, 60, 220), White = new(255, 255, 255);
    private readonly ProbeWindow probe;

    public RendererWindowTests(ProbeFixture fixture) => probe = fixture.Window;

    private static EngineTexture Checker(string key, bool pixelArt)
    {
        // Four RGBA texels in row order: red and green above, blue and white below, all opaque.
        var px = new byte[2 * 2 * 4];
        void Set(int i, Rgba c) { px[i * 4] = c.R; px[i * 4 + 1] = c.G; px[i * 4 + 2] = c.B; px[i * 4 + 3] = 255; }
        Set(0, Red); Set(1, Green); Set(2, Blue); Set(3, White);
        return new EngineTexture(key, 2, 2, px) { PixelArt = pixelArt };
    }

    [SkippableFact]
    public void Rectangles_clips_and_pixel_art_land_on_the_expected_pixels()
    {
        Display.SkipUnlessAvailable();
        var list = new DrawList { Background = Paper };
        list.Add(new FillRect(new RectF(10, 10, 100, 50), Red));
        list.Add(new StrokeRect(new RectF(130, 10, 60, 50), Blue, 4));
        list.Add(new PushClip(new RectF(200, 10, 50, 50)));
        list.Add(new FillRect(new RectF(150, 0, 200, 200), Green));
        list.Add(new PopClip());
        // Nested clips intersect; popping the inner one brings the outer one back.
        list.Add(new PushClip(new RectF(0, 300, 200, 100)));
        // The two clips share x 100-200 and y 300-400. The blue fill covers the whole window, so
        // it must show at (150, 320) but not at (50, 320), which only the outer clip admits, nor
        // at (250, 320), which only the inner one does.
        list.Add(new PushClip(new RectF(100, 250, 200, 100)));
        list.Add(new FillRect(new RectF(0, 0, 450, 800), Blue));
        list.Add(new PopClip());
        // Drawn after one pop, so only the outer clip holds: the strip shows for x 0-200, red at
        // (150, 385) and cut off at (250, 385).
        list.Add(new FillRect(new RectF(0, 380, 450, 10), Red));
        list.Add(new PopClip());
        // Clips that do not meet let nothing through, not even the pixel column where they would have met.
        list.Add(new PushClip(new RectF(400.5f, 600, 40, 40)));
        // This clip ends at x 350.25 and the outer one starts at 400.5, so they share nothing. An
        // empty clip at 400.5 rounded outwards to whole pixels would still open column 400, which
        // is why (400, 620) is sampled.
        list.Add(new PushClip(new RectF(300, 600, 50.25f, 40)));
        list.Add(new FillRect(new RectF(0, 0, 450, 800), Red));
        list.Add(new PopClip());
        list.Add(new PopClip());
        // Two texels stretched over 100 pixels put the inner edges at x 70 and y 150; the samples
        // sit within three pixels of them on either side.
        list.Add(new DrawTexture(Checker("checker-sharp", true), new RectF(0, 0, 2, 2), new RectF(20, 100, 100, 100), White));
        // Smoothing blends between texel centres, here x 165 and 215. Pixel 187 is thus about 45%
        // of the way from red to green, though it still lies within the red texel.
        list.Add(new DrawTexture(Checker("checker-smooth", false), new RectF(0, 0, 2, 2), new RectF(140, 100, 100, 100), White));
        list.Add(new FillRect(new RectF(300, 100, 100, 100), Green, CornerRadius: 30));
        probe.Show(list);

        using var shot = probe.Screenshot("renderer-shapes");
        // The list is in window pixels, so the sample coordinates below hold only if the
        // screenshot has the window's own size.
        Assert.Equal((450, 800), (shot.Width, shot.Height));
        Assert.Equal(Red, shot[60, 35]);
        Assert.Equal(Blue, shot[131, 35]);     // the stroke
        Assert.Equal(Paper, shot[160, 35]);    // inside the stroke
        Assert.Equal(Green, shot[225, 35]);    // inside the clip
        Assert.Equal(Paper, shot[195, 35]);    // clipped away on every side
        Assert.Equal(Paper, shot[255, 35]);
        Assert.Equal(Paper, shot[225, 65]);
        Assert.Equal(Blue, shot[150, 320]);    // both clips
        Assert.Equal(Paper, shot[50, 320]);    // outer only
        Assert.Equal(Paper, shot[250, 320]);   // inner only
        Assert.Equal(Red, shot[150, 385]);     // outer clip back in force
        Assert.Equal(Paper, shot[250, 385]);
        Assert.Equal(Paper, shot[400, 620]);
        // Pixel art: each texel a solid 50x50 block, exact up to its edge.
        Assert.Equal(Red, shot[67, 147]);
        Assert.Equal(Green, shot[72, 147]);
        Assert.Equal(Blue, shot[67, 152]);
        Assert.Equal(White, shot[72, 152]);
        // A photo-like picture is smoothed: next to the texel edge the colours blend.
        Assert.NotEqual(Red, shot[187, 147]);
        Assert.NotEqual(Green, shot[192, 147]);
        // Rounded corners leave the corner pixel out and fill the rest.
        Assert.Equal(Paper, shot[301, 101]);
        Assert.Equal(Green, shot[350, 150]);
        Assert.Equal(Green, shot[350, 101]);
    }

    [SkippableFact]
    public void Text_in_latin_cyrillic_and_greek_gets_real_glyphs_inside_its_line_box()
    {
        Display.SkipUnlessAvailable();
        // A character the font lacks is drawn as '?', so its width would equal Fallback. Ж and Ω
        // are clearly wider than '?', and the factor 1.3 tells a real glyph from the substitute.
        var widths = probe.Invoke(w =>
        {
            var m = w.TextMeasurer;
            return (Cyrillic: m.MeasureWidth("ЖЖЖЖ", 40), Greek: m.MeasureWidth("ΩΩΩΩ", 40), Fallback: m.MeasureWidth("????", 40),
                Latin: m.MeasureWidth("Mods", 40), Half: m.MeasureWidth("Mods", 20));
        });
        Assert.True(widths.Cyrillic > widths.Fallback * 1.3f, $"Ж measures {widths.Cyrillic}, '?' {widths.Fallback}");
        Assert.True(widths.Greek > widths.Fallback * 1.3f, $"Ω measures {widths.Greek}, '?' {widths.Fallback}");
        // Only roughly half, because each size is rasterised on its own and its glyph advances are
        // whole pixels.
        Assert.InRange(widths.Half, widths.Latin * 0.4f, widths.Latin * 0.6f);

        bool ownGlyphs = probe.Invoke(w =>
        {
            w.Fonts.Prepare("ЖяΩéếß");
            var font = w.Fonts.Get(40);
            // Raylib returns the index of '?' for a character it cannot find, so any other index
            // means the font has a glyph of its own.
            int q = Raylib.GetGlyphIndex(font, '?');
            return "ЖяΩéếß".All(c => Raylib.GetGlyphIndex(font, c) != q);
        });
        Assert.True(ownGlyphs);

        // A large size holds only what was drawn at it, and still every glyph of that.
        var large = probe.Invoke(w =>
        {
            // Adds Ѐ and the 64 letters from U+0410 to U+044F without naming a size, whereas the
            // next line asks for three letters at 120 px only. The 120 px font must therefore hold
            // fewer glyphs than the 40 px one, yet still have A and z, which were not in its text.
            w.Fonts.AddTexts(new[] { "Ѐ" + string.Concat(Enumerable.Range(0x410, 64).Select(c => (char)c)) });
            w.Fonts.Prepare("Дом", 120);
            var font = w.Fonts.Get(120);
            int q = Raylib.GetGlyphIndex(font, '?');
            return (Count: font.GlyphCount, Own: "ДомAz".All(c => Raylib.GetGlyphIndex(font, c) != q),
                Small: w.Fonts.Get(40).GlyphCount);
        });
        Assert.True(large.Own);
        Assert.True(large.Count < large.Small, $"120 px holds {large.Count} glyphs, 40 px {large.Small}");

        var list = new DrawList { Background = White };
        list.Add(new DrawText("Моды Éclair Ωμέγα", 20, 400, 40, Rgba.Black));
        list.Add(new DrawText("Small body text 17px — Привет", 20, 500, 17, Rgba.Black));
        probe.Show(list);

        using var shot = probe.Screenshot("renderer-text");
        // The list is in window pixels, so it is measured without the canvas scale the window's measurer applies.
        float lineHeight = probe.Invoke(w => new AddonShelf.Desktop.RaylibTextMeasurer(w.Fonts).LineHeight(40));
        float width = probe.Invoke(w => new AddonShelf.Desktop.RaylibTextMeasurer(w.Fonts).MeasureWidth("Моды Éclair Ωμέγα", 40));
        Assert.True(shot.CountDifferent(new RectF(20, 400, width, lineHeight), White) > 400);
        // Nothing spills out of the line box or past the measured width.
        Assert.Equal(0, shot.CountDifferent(new RectF(0, 380, 450, 19), White));
        // This strip starts a pixel below the line box and the next one two pixels right of the
        // measured width, so a faint edge pixel there does not count as spilling.
        Assert.Equal(0, shot.CountDifferent(new RectF(0, 401 + lineHeight, 450, 20), White));
        Assert.Equal(0, shot.CountDifferent(new RectF(22 + width, 400, 400 - width, lineHeight), White));
        Assert.True(shot.CountDifferent(new RectF(20, 500, 300, 21), White) > 100);
    }

    [SkippableFact]
    public void A_size_measured_or_drawn_whole_keeps_its_glyph_atlas_off_the_gpu_until_drawn_glyph_by_glyph()
    {
        Display.SkipUnlessAvailable();
        var seen = probe.Invoke(w =>
        {
            // A size nothing else uses, so this test makes its font.
            const int px = 37;
            // Other tests may already have put sizes on the GPU, so only the change from this
            // count means anything.
            int before = w.Fonts.SizesOnGpu;
            // ForMeasuring and Bitmap must both leave the GPU count as it was; Get, further down,
            // is the call that raises it by one.
            float measured = Raylib.MeasureTextEx(w.Fonts.ForMeasuring(px), "Моды Éclair", px, w.Fonts.Spacing(px)).X;
            bool bitmap = w.Fonts.Bitmap(px) != null;
            int afterMeasuring = w.Fonts.SizesOnGpu;
            float drawn = Raylib.MeasureTextEx(w.Fonts.Get(px), "Моды Éclair", px, w.Fonts.Spacing(px)).X;
            return (before, afterMeasuring, bitmap, afterDrawing: w.Fonts.SizesOnGpu, measured, drawn);
        });
        Assert.True(seen.bitmap);
        Assert.Equal(seen.before, seen.afterMeasuring);
        Assert.Equal(seen.before + 1, seen.afterDrawing);
        Assert.True(seen.measured > 100, $"measured {seen.measured}");
        // Exactly equal, with no tolerance: if the two fonts had different metrics, text would be
        // laid out at one width and drawn at another.
        Assert.Equal(seen.drawn, seen.measured);
    }

    [SkippableFact]
    public void Atlases_made_ahead_for_an_earlier_scale_are_freed_once_a_new_scale_asks_for_its_sizes()
    {
        Display.SkipUnlessAvailable();
        var ahead = probe.Invoke(_ =>
        {
            // A library of its own, not the window's, so RasterisedAhead lists nothing but the
            // sizes asked for here.
            using var fonts = new FontLibrary(new Log(new MemoryLogSink()));
            if (fonts.UsesBuiltInFont) return null;
            fonts.AddTexts(new[] { "Mods Моды" });
            // The repeated 18 counts once and 120 is left out, which gives 12, 18 and 24.
            fonts.Prebuild(new[] { 12, 18, 18, 24, 120 });
            var first = fonts.RasterisedAhead.Order().ToArray();
            // The new request replaces the old one: 12 and 18 go, 24 is in both and stays, 30 is
            // added. Taking 30 through Bitmap then removes it from the list and leaves 24.
            fonts.Prebuild(new[] { 24, 30 });
            var second = fonts.RasterisedAhead.Order().ToArray();
            // A size made ahead is handed over when it is wanted.
            bool handed = fonts.Bitmap(30) != null;
            return new { first, second, handed, third = fonts.RasterisedAhead.Order().ToArray() };
        });
        // A null result means the callback stopped early, so this must precede the assertions that
        // read it.
        Skip.If(ahead == null, "no system font: the built-in font has no atlases to make ahead");
        Assert.Equal(new[] { 12, 18, 24 }, ahead.first);   // a large size holds only what is drawn at it
        Assert.Equal(new[] { 24, 30 }, ahead.second);
        Assert.True(ahead.handed);
        Assert.Equal(new[] { 24 }, ahead.third);
    }

    [SkippableFact]
    public void A_width_in_design_units_times_the_scale_is_the_width_the_renderer_draws()
    {
        Display.SkipUnlessAvailable();
        var (measured, drawn, scale) = probe.Invoke(w =>
        {
            const string text = "AddonShelf's privacy policy";
            float s = AddonShelf.Desktop.RaylibTextMeasurer.CanvasScale();
            // The renderer draws at a whole pixel size, so the measurer has to work from that same
            // rounded size and divide by the scale. At a scale of 0.5, text drawn 300 pixels wide
            // must measure 600 units.
            int px = AddonShelf.Desktop.FontLibrary.PixelSize(44 * s);
            return (w.TextMeasurer.MeasureWidth(text, 44), Raylib.MeasureTextEx(w.Fonts.Get(px), text, px, w.Fonts.Spacing(px)).X, s);
        });
        Assert.True(scale > 0 && scale < 1, $"a {scale} scale: the window should be smaller than the design");
        Assert.Equal(drawn, measured * scale, 0.01f);
    }

    [SkippableFact]
    public void A_click_arrives_as_press_then_release_and_escape_is_a_key_not_a_quit()
    {
        Display.SkipUnlessAvailable();
        probe.Show(new DrawList { Background = Paper });
        // Events left by earlier tests would otherwise be counted as part of this click.
        while (probe.Pointer.TryDequeue(out _)) { }
        while (probe.Keys.TryDequeue(out _)) { }

        Display.Click(probe.WindowId, 120, 340);
        // The callback gives null until the release is queued. The release comes last, so by then
        // the press is there too.
        Display.WaitFor(() => probe.Pointer.Any(e => e.Kind == PointerEventKind.Release) ? probe : null, "the release");
        // Moves are left out because the test does not fix how many arrive on the way to the spot.
        var events = probe.Pointer.Where(e => e.Kind != PointerEventKind.Move).ToList();
        Assert.Equal(new[] { PointerEventKind.Press, PointerEventKind.Release }, events.Select(e => e.Kind));
        Assert.All(events, e => Assert.Equal((120f, 340f), (e.X, e.Y)));

        Display.Key(probe.WindowId, "Escape");
        // Return serves as a marker: once it has arrived, Escape has been handled as well. Raylib
        // closes a window on Escape by default, so the checks below would fail if that were still
        // in force.
        Display.Key(probe.WindowId, "Return");
        Display.WaitFor(() => probe.Keys.Contains(Key.Enter) ? probe : null, "the Return key");
        Assert.Equal(new[] { Key.Escape, Key.Enter }, probe.Keys.ToArray());
        Assert.True(probe.IsRunning);
        Assert.NotEmpty(Display.FindWindows(ProbeWindow.Title));
    }
}
