using AddonShelf.Engine;
using EngineTexture = AddonShelf.Engine.Texture;

namespace AddonShelf.Desktop.Tests;

/// <summary>Drawing through the atlas must show what drawing every glyph, rectangle and picture on its own shows.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AtlasWindowTests
{
    private static readonly Rgba Paper = new(235, 228, 210);
    private readonly ProbeWindow probe;

    public AtlasWindowTests(ProbeFixture fixture) => probe = fixture.Window;

    private static EngineTexture Stripes()
    {
        // 8 x 8: rows of four colours, the right half see-through, so scaling and cropping errors show.
        var px = new byte[8 * 8 * 4];
        Rgba[] rows = { new(200, 30, 30), new(30, 160, 60), new(30, 60, 200), new(240, 200, 40) };
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
        {
            var c = rows[y / 2];
            int i = (y * 8 + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, (byte)(x < 4 ? 255 : 90));
        }
        return new EngineTexture("atlas-test/stripes", 8, 8, px);
    }

    private int CompareWithAndWithoutAtlas(DrawList list, string name)
    {
        try
        {
            probe.Invoke(w => w.Renderer.UsesAtlas = true);
            probe.Show(list);
            using var atlas = probe.Screenshot(name + "-atlas");
            probe.Invoke(w => w.Renderer.UsesAtlas = false);
            probe.Show(Copy(list));
            using var direct = probe.Screenshot(name + "-direct");
            return atlas.CountDifferent(direct);
        }
        finally
        {
            probe.Invoke(w => w.Renderer.UsesAtlas = true);
        }
    }

    private static DrawList Copy(DrawList list)
    {
        var copy = new DrawList { Background = list.Background };
        foreach (var c in list.Commands) copy.Add(c);
        // The window redraws only a changed list; an invisible rectangle makes it one.
        copy.Add(new FillRect(new RectF(0, 0, 1, 1), Rgba.Transparent));
        return copy;
    }

    [SkippableFact]
    public void Text_rectangles_and_pictures_look_the_same_through_the_atlas()
    {
        Display.SkipUnlessAvailable();
        var list = new DrawList { Background = Paper };
        list.Add(new FillRect(new RectF(10, 10, 430, 120), new Rgba(62, 122, 30)));
        list.Add(new StrokeRect(new RectF(10, 10, 430, 120), new Rgba(30, 30, 30), 3));
        list.Add(new DrawText("Install Clear Water", 24, 30, 28, Rgba.White));
        list.Add(new DrawText("Установить — Ωμέγα, fünf Äpfel", 24, 80, 19, new Rgba(255, 255, 255, 200)));
        list.Add(new FillRect(new RectF(20, 150, 410, 90), new Rgba(255, 255, 255, 120), CornerRadius: 12));
        list.Add(new DrawText("Half-transparent text over a rounded panel", 30, 180, 17, new Rgba(20, 20, 20, 170)));
        var stripes = Stripes();
        list.Add(new DrawTexture(stripes, new RectF(0, 0, 8, 8), new RectF(20, 260, 168, 168), Rgba.White));
        // A part of the picture, as a star rating shows part of a row of stars.
        list.Add(new DrawTexture(stripes, new RectF(0, 0, 5.3f, 8), new RectF(220, 260, 106, 176), new Rgba(255, 255, 255, 200)));
        list.Add(new PushClip(new RectF(0, 450, 450, 60)));
        list.Add(new DrawText("Clipped text that runs past the bottom of its clip", 20, 490, 30, Rgba.Black));
        list.Add(new PopClip());
        list.Add(new DrawText("Last line", 20, 700, 22, new Rgba(107, 68, 35)));

        int different = CompareWithAndWithoutAtlas(list, "atlas-same");
        // Blending rounds a little differently where one glyph's edge overlaps its neighbour's; nothing more.
        Assert.True(different < 20, $"{different} pixels differ");
        int pieces = probe.Invoke(w => w.Renderer.Atlas.Pieces);
        Assert.True(pieces >= 6, $"{pieces} pieces in the atlas");
    }

    [SkippableFact]
    public void A_frame_with_more_text_than_the_atlas_holds_grows_it_and_draws_the_rest_glyph_by_glyph()
    {
        Display.SkipUnlessAvailable();
        var list = new DrawList { Background = Paper };
        // 700 different lines: more than even the largest atlas holds. Only the last ones are on screen.
        for (int i = 0; i < 700; i++)
        {
            float y = i < 690 ? 900 + i : 420 + (i - 690) * 36;
            list.Add(new DrawText($"Line {i}: the quick brown fox", 10, y, 30, Rgba.Black));
        }
        int different = CompareWithAndWithoutAtlas(list, "atlas-overflow");
        Assert.True(different < 60, $"{different} pixels differ");
        Assert.Contains(probe.LogLines.Lines, l => l.Text == "The drawing atlas grew to 2048 x 2048");
        Assert.Equal(2048, probe.Invoke(w => w.Renderer.Atlas.Size));
        var (full, pieces) = probe.Invoke(w => (w.Renderer.Atlas.Full, w.Renderer.Atlas.Pieces));
        Assert.True(full, $"the frame should not have fit even the largest atlas ({pieces} pieces)");
    }
}
