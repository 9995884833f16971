using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class UiRectTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas rect (x, y, w, h), local rect (x, y)
    [Theory]
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, /* => */ 0, 0, 1080, 1920, -540, -960)]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, /* => */ 440, 910, 200, 100, -100, -50)]
    [InlineData(0, 1, 0, 1, 0, 1, 10, -20, 100, 50, /* => */ 10, 1850, 100, 50, 0, -50)]
    [InlineData(0, 1, 1, 1, .5f, 1, 0, -100, -40, 200, /* => */ 20, 1620, 1040, 200, -520, -200)]
    [InlineData(.5f, .5f, .5f, .5f, 1, 0, 0, 0, 100, 100, /* => */ 440, 960, 100, 100, -100, 0)]
    [InlineData(.25f, .25f, .75f, .5f, .5f, .5f, 10, 10, 20, -40, /* => */ 270, 510, 560, 440, -280, -220)]
    public void Anchors_pivot_and_size_delta_place_the_rect(
        float minX, float minY, float maxX, float maxY, float pivX, float pivY, float posX, float posY, float dX, float dY,
        float x, float y, float w, float h, float localX, float localY)
    {
        var host = UiKit.Host();
        var canvas = host.CreateCanvas();
        var r = canvas.AddChild("r").AddComponent<UiRect>();
        r.AnchorMin = new(minX, minY); r.AnchorMax = new(maxX, maxY); r.Pivot = new(pivX, pivY);
        r.AnchoredPosition = new(posX, posY); r.SizeDelta = new(dX, dY);
        host.Start();

        Assert.Equal(new DesignRect(x, y, w, h), r.CanvasRect);
        Assert.Equal(new DesignRect(localX, localY, w, h), r.Rect);
        // 540 x 960 is half the design size without bars: window pixels are half the design units, y flipped.
        Assert.Equal(new RectF(x / 2, (1920 - y - h) / 2, w / 2, h / 2), r.WindowRect);
        var c = r.GetWorldCorners();
        Assert.Equal(new[] { new Vector2(x / 2, y / 2), new Vector2(x / 2, (y + h) / 2), new Vector2((x + w) / 2, (y + h) / 2), new Vector2((x + w) / 2, y / 2) }, c);
    }

    [Theory]
    [InlineData(0, 1, Axis.Horizontal, 500, -580)]
    [InlineData(.25f, .75f, Axis.Horizontal, 500, -40)]
    [InlineData(.5f, .5f, Axis.Horizontal, 500, 500)]
    [InlineData(0, 1, Axis.Vertical, 300, -500)]
    [InlineData(.5f, .5f, Axis.Vertical, 300, 300)]
    public void SetSizeWithCurrentAnchors_changes_only_the_size_delta(float aMin, float aMax, Axis axis, float size, float expectedDelta)
    {
        var host = UiKit.Host();
        var parent = host.CreateCanvas().Box("parent", 0, 0, 1080, 800);
        var r = parent.AddChild("r").AddComponent<UiRect>();
        r.AnchorMin = new(aMin, aMin); r.AnchorMax = new(aMax, aMax);
        host.Start();

        r.SetSizeWithCurrentAnchors(axis, size);

        var delta = axis == Axis.Horizontal ? r.SizeDelta.X : r.SizeDelta.Y;
        var measured = axis == Axis.Horizontal ? r.Rect.Width : r.Rect.Height;
        Assert.Equal(expectedDelta, delta, 3);
        Assert.Equal(size, measured, 3);
        Assert.Equal(new Vector2(aMin, aMin), r.AnchorMin);
        Assert.Equal(new Vector2(aMax, aMax), r.AnchorMax);
    }

    [Fact]
    public void Nested_rect_under_a_letter_boxed_canvas_reports_window_rect_and_corners()
    {
        // 1080 x 960: scale 0.5, the canvas is 540 wide and centred, bars of 270 on both sides.
        var host = UiKit.Host(1080, 960);
        var parent = host.CreateCanvas().Box("parent", 100, 200, 600, 400);
        var child = parent.Box("child", 50, 100, 200, 100).GetComponent<UiRect>()!;
        host.Start();

        Assert.Equal(new RectF(270 + 75, 150, 100, 50), child.WindowRect);
        var c = child.GetWorldCorners();
        Assert.Equal(new Vector2(345, 960 - 200), c[0]);
        Assert.Equal(new Vector2(345, 960 - 150), c[1]);
        Assert.Equal(new Vector2(445, 960 - 150), c[2]);
        Assert.Equal(new Vector2(445, 960 - 200), c[3]);
    }

    [Fact]
    public void Offsets_move_the_edges_and_keep_the_anchors()
    {
        var host = UiKit.Host();
        var r = host.CreateCanvas().AddChild("r").AddComponent<UiRect>().Stretch(left: 10, bottom: 20, right: 30, top: 40);
        host.Start();
        Assert.Equal(new DesignRect(10, 20, 1040, 1860), r.CanvasRect);
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), r.OffsetMax);

        r.OffsetMin = new Vector2(0, 0);
        r.OffsetMax = new Vector2(0, -100);
        Assert.Equal(new DesignRect(0, 0, 1080, 1820), r.CanvasRect);
    }

    [Fact]
    public void Safe_area_fractions_as_anchors_cover_exactly_the_safe_area()
    {
        // The safe area comes in lower-left-origin pixels; as anchor fractions of the screen it maps onto the canvas.
        var host = UiKit.Host();
        host.Screen.SafeArea = new RectF(0, 40, 540, 880);
        var r = host.CreateCanvas().AddChild("safe").AddComponent<UiRect>();
        host.Start();
        var s = host.Screen.SafeArea;
        r.AnchorMin = new Vector2(s.X / host.Screen.Width, s.Y / host.Screen.Height);
        r.AnchorMax = new Vector2((s.X + s.W) / host.Screen.Width, (s.Y + s.H) / host.Screen.Height);
        var c = r.GetWorldCorners();
        Assert.Equal(new Vector2(0, 40), c[0]);
        Assert.Equal(new Vector2(540, 920), c[2]);
    }
}
