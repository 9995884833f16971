using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class CanvasTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0, 540, 960, 0)]
    [InlineData(1080, 960, 0.5f, 270, 0, 540, 960, 2)]     // too wide: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120, 540, 960, 2)]     // too tall: bars top and bottom
    [InlineData(2160, 3840, 2f, 0, 0, 2160, 3840, 0)]
    public void Canvas_scales_uniformly_to_fit_and_centres(int w, int h, float scale, float ax, float ay, float aw, float ah, int bars)
    {
        var host = UiKit.Host(w, h);
        var canvasObj = host.CreateCanvas();
        var canvas = canvasObj.GetComponent<Canvas>()!;
        canvas.BarColor = Rgba.Hex(0x112233);
        host.Start();

        Assert.Equal(scale, canvas.Scale, 5);
        Assert.Equal(new RectF(ax, ay, aw, ah), canvas.WindowArea);
        Assert.Equal(new Vector2(ax, ay + ah), canvas.DesignToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(ax + aw, ay), canvas.DesignToWindow(new Vector2(1080, 1920)));
        var back = canvas.WindowToDesign(ax + aw / 4, ay + ah / 4);
        Assert.Equal(270, back.X, 3);
        Assert.Equal(1440, back.Y, 3);

        var list = host.LastDrawList;
        Assert.Equal(Rgba.Hex(0x112233), list.Background);
        var barRects = list.Commands.OfType<FillRect>().Where(f => f.Color == Rgba.Hex(0x112233)).Select(f => f.Rect).ToList();
        Assert.Equal(bars, barRects.Count);
        if (bars == 2)
        {
            // The bars and the canvas area together cover the window, without overlap.
            Assert.Equal(w * h - aw * ah, barRects.Sum(r => r.W * r.H), 1);
            Assert.All(barRects, r => Assert.Equal(0, r.Intersect(canvas.WindowArea).W * r.Intersect(canvas.WindowArea).H));
        }
    }

    [Fact]
    public void Bars_are_drawn_over_content_that_overflows_the_canvas()
    {
        var host = UiKit.Host(1080, 960);
        var canvas = host.CreateCanvas();
        canvas.Panel("wide", -200, 0, 1480, 100, Rgba.Hex(0xFF0000));
        host.Start();

        var fills = host.LastDrawList.Commands.OfType<FillRect>().ToList();
        int content = fills.FindIndex(f => f.Color == Rgba.Hex(0xFF0000));
        Assert.True(content >= 0);
        var bars = fills.Select((f, i) => (f, i)).Where(x => x.f.Color == canvas.GetComponent<Canvas>()!.BarColor).ToList();
        Assert.Equal(2, bars.Count);
        Assert.All(bars, b => Assert.True(b.i > content));
    }

    [Theory]
    [InlineData(1280, 720)]   // beside the column
    [InlineData(450, 1000)]   // above and below it
    [InlineData(3440, 1440)]  // wider than the picture: cut at the top
    public void A_backdrop_shows_through_the_bars_as_one_picture_covering_the_window(int w, int h)
    {
        var host = UiKit.Host(w, h);
        var canvas = host.CreateCanvas().GetComponent<Canvas>()!;
        var art = new Texture("landscape", 128, 72, new byte[128 * 72 * 4]);
        canvas.Backdrop = art;
        host.Start();

        var pieces = host.LastDrawList.Commands<DrawTexture>().Where(d => ReferenceEquals(d.Texture, art)).ToList();
        Assert.Equal(2, pieces.Count);
        Assert.DoesNotContain(host.LastDrawList.Commands<FillRect>(), f => f.Color == canvas.BarColor);
        // One scale for both pieces, the picture's bottom on the window's bottom, centred: pieces of one picture.
        float scale = MathF.Max(w / 128f, h / 72f);
        foreach (var d in pieces)
        {
            Assert.Equal(d.Dest.W / scale, d.Source.W, 3);
            Assert.Equal(d.Dest.H / scale, d.Source.H, 3);
            Assert.Equal((d.Dest.X - (w - 128 * scale) / 2) / scale, d.Source.X, 3);
            Assert.Equal((d.Dest.Y - (h - 72 * scale)) / scale, d.Source.Y, 3);
            Assert.InRange(d.Source.X, -0.01f, 128.01f - d.Source.W);
            Assert.InRange(d.Source.Y, -0.01f, 72.01f - d.Source.H);
        }
    }

    [Fact]
    public void A_resized_window_is_followed_on_the_next_frame()
    {
        var host = UiKit.Host(540, 960);
        var box = host.CreateCanvas().Panel("box", 0, 0, 1080, 1920).GetComponent<UiRect>()!;
        host.Start();
        Assert.Equal(new RectF(0, 0, 540, 960), host.LastDrawList.Commands.OfType<FillRect>().Last().Rect);

        host.Screen.Resize(1080, 1920);
        host.Frame();
        Assert.True(host.Ui.DrawListChanged);
        Assert.Equal(new RectF(0, 0, 1080, 1920), box.WindowRect);
        Assert.Equal(new RectF(0, 0, 1080, 1920), host.LastDrawList.Commands.OfType<FillRect>().Last().Rect);
    }

    [Fact]
    public void An_unchanged_scene_draws_the_same_list_and_reports_no_change()
    {
        var host = UiKit.Host();
        var c = host.CreateCanvas();
        c.Panel("a", 0, 0, 500, 500);
        c.Box("t", 0, 600, 800, 100).AddComponent<Label>().Text = "Hello";
        host.Start();
        host.Frame();
        Assert.False(host.Ui.DrawListChanged);
        long version = host.Ui.DrawVersion;

        host.Get<Label>("Canvas/t").Text = "Hello!";
        host.Frame();
        Assert.True(host.Ui.DrawListChanged);
        Assert.Equal(version + 1, host.Ui.DrawVersion);
        Assert.Contains(host.LastDrawList.Commands.OfType<DrawText>(), t => t.Text == "Hello!");
    }
}
