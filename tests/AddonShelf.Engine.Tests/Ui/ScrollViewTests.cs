using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class ScrollViewTests
{
    /// <summary>A 1080 × 1000 viewport 200 below the top, with a stack of rows 200 tall: content 4000, range 3000.
    /// In the 540 × 960 window the viewport is (0, 100, 540, 500).</summary>
    private static (HeadlessHost host, ScrollView scroll, List<int> clicks) Build(int rows = 20, ScrollMovement movement = ScrollMovement.Clamped, bool inertia = false)
    {
        var host = UiKit.Host();
        var clicks = new List<int>();
        var viewport = host.CreateCanvas().Panel("Scroll", 0, 200, 1080, 1000, Rgba.Hex(0x202020));
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Movement = movement;
        scroll.Inertia = inertia;
        var content = viewport.AddChild("Content");
        scroll.Content = content.AddComponent<UiRect>().TopBand(0);
        content.AddComponent<VerticalStack>();
        content.AddComponent<ContentSizeFitter>();
        for (int i = 0; i < rows; i++)
        {
            int n = i;
            content.Button($"Row{i}", 0, 0, 1080, 200, $"Row {i}").OnClick.AddListener(() => clicks.Add(n));
        }
        host.Start();
        host.Frame();
        return (host, scroll, clicks);
    }

    [Fact]
    public void Content_is_sized_by_its_fitter_and_starts_at_the_top()
    {
        var (host, scroll, _) = Build();
        Assert.Equal(4000, scroll.Content!.Size.Y, 3);
        Assert.Equal(3000, scroll.ScrollRange.Y, 3);
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
        Assert.Equal(new RectF(0, 100, 540, 100), host.Get<UiRect>("Canvas/Scroll/Content/Row0").WindowRect);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_does_not_click()
    {
        var (host, scroll, clicks) = Build();
        host.Drag("Canvas/Scroll/Content/Row1", 0, -200);   // 200 window pixels up = 400 design units

        Assert.Equal(400, scroll.ScrollOffset.Y, 2);
        Assert.Equal(1 - 400f / 3000, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(new RectF(0, -100, 540, 100), host.Get<UiRect>("Canvas/Scroll/Content/Row0").WindowRect);
        Assert.Empty(clicks);

        host.Tap("Canvas/Scroll/Content/Row3");
        Assert.Equal(new[] { 3 }, clicks);
    }

    [Theory]
    [InlineData(ScrollMovement.Clamped, 0, 0)]
    [InlineData(ScrollMovement.Clamped, -10000, 3000)]
    [InlineData(ScrollMovement.Unrestricted, 100, -200)]
    public void Clamped_content_stops_at_its_edges(ScrollMovement movement, float dragY, float expected)
    {
        var (host, scroll, _) = Build(movement: movement);
        host.Drag("Canvas/Scroll", 0, dragY, frames: 20);
        Assert.Equal(expected, scroll.ScrollOffset.Y, 2);
    }

    [Fact]
    public void Elastic_content_can_be_pulled_past_the_top_and_springs_back()
    {
        var (host, scroll, _) = Build(movement: ScrollMovement.Elastic);
        host.Input.Press(270, 300);
        host.Frame();
        host.Input.MoveTo(270, 500);
        host.Advance(1.0 / 60);
        float pulled = scroll.ScrollOffset.Y;
        Assert.InRange(pulled, -399, -1);           // follows the pointer less than one to one
        host.Input.Release(270, 500);
        host.Frame();
        Assert.True(host.Ui.IsAnimating);

        host.Advance(0.05);
        Assert.InRange(scroll.ScrollOffset.Y, pulled + 1, -0.01f);
        host.Advance(0.5);
        Assert.Equal(0, scroll.ScrollOffset.Y);
        Assert.False(host.Ui.IsAnimating);
    }

    [Fact]
    public void A_fling_keeps_moving_slows_down_and_stops()
    {
        var (host, scroll, _) = Build(movement: ScrollMovement.Clamped, inertia: true);
        host.Drag("Canvas/Scroll", 0, -100, frames: 5);
        float released = scroll.ScrollOffset.Y;
        Assert.True(scroll.Velocity.Y > 0);

        host.Advance(0.1);
        float later = scroll.ScrollOffset.Y;
        Assert.True(later > released);
        float speed = scroll.Velocity.Y;
        host.Advance(0.1);
        Assert.True(scroll.Velocity.Y < speed);

        for (int i = 0; i < 200 && host.Ui.IsAnimating; i++) host.Advance(0.1);
        Assert.False(host.Ui.IsAnimating);
        Assert.Equal(0, scroll.Velocity.Y);
        Assert.InRange(scroll.ScrollOffset.Y, later, 3000);

        // A press on a moving list stops it under the finger.
        host.Drag("Canvas/Scroll", 0, -100, frames: 5);
        host.Input.Press(270, 300);
        host.Frame();
        Assert.Equal(0, scroll.Velocity.Y);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_within_its_range()
    {
        var (host, scroll, _) = Build();
        host.Wheel("Canvas/Scroll", 1);              // towards the start: already there
        Assert.Equal(0, scroll.ScrollOffset.Y);
        host.Wheel("Canvas/Scroll", -2);
        Assert.Equal(240, scroll.ScrollOffset.Y, 2);
        host.Wheel("Canvas/Scroll", -100);
        Assert.Equal(3000, scroll.ScrollOffset.Y, 2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 4);

        // Outside the view the wheel does nothing.
        host.Input.MoveTo(270, 50);
        host.Input.Wheel(5);
        host.Frame();
        Assert.Equal(3000, scroll.ScrollOffset.Y, 2);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 3000)]
    [InlineData(0.5f, 1500)]
    [InlineData(2, 0)]
    public void Normalised_position_one_is_the_top(float normalised, float offset)
    {
        var (host, scroll, _) = Build();
        scroll.VerticalNormalizedPosition = normalised;
        host.Frame();
        Assert.Equal(offset, scroll.ScrollOffset.Y, 2);
        Assert.Equal(Math.Clamp(normalised, 0, 1), scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_the_top()
    {
        var (host, scroll, _) = Build(rows: 2);
        Assert.Equal(0, scroll.ScrollRange.Y);
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
        scroll.VerticalNormalizedPosition = 0;
        host.Drag("Canvas/Scroll", 0, -300);
        Assert.Equal(0, scroll.ScrollOffset.Y);
    }

    [Fact]
    public void Content_is_clipped_to_the_viewport_and_rows_outside_are_not_drawn()
    {
        var (host, scroll, _) = Build();
        scroll.VerticalNormalizedPosition = 1 - 150f / 3000;   // row 0 half out at the top
        host.Frame();

        var cmds = host.LastDrawList.Commands;
        int push = cmds.ToList().FindIndex(c => c is PushClip);
        int pop = cmds.ToList().FindIndex(c => c is PopClip);
        Assert.Equal(new PushClip(new RectF(0, 100, 540, 500)), cmds[push]);
        var inside = cmds.Skip(push + 1).Take(pop - push - 1).OfType<DrawText>().Select(t => t.Text).ToList();
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"Row {i}"), inside);
        Assert.DoesNotContain(cmds.Skip(pop), c => c is DrawText);

        var elements = host.Elements();
        Assert.Equal(new RectF(0, 100, 540, 25), elements.Single(e => e.Path == "Canvas/Scroll/Content/Row0").Rect);
        Assert.DoesNotContain(elements, e => e.Path == "Canvas/Scroll/Content/Row7");
        var view = elements.Single(e => e.Path == "Canvas/Scroll");
        Assert.Equal(("ScrollView", true), (view.Kind, view.Interactable));
    }

    [Fact]
    public void Value_changes_are_reported_with_the_normalised_position()
    {
        var (host, scroll, _) = Build();
        var seen = new List<float>();
        scroll.OnValueChanged.AddListener(p => seen.Add(p.Y));
        host.Frame();
        Assert.Empty(seen);
        host.Wheel("Canvas/Scroll", -25);
        Assert.Equal(new[] { 0f }, seen);
    }

    private static FillRect? Thumb(HeadlessHost host, ScrollView scroll) =>
        host.LastDrawList.Commands<FillRect>().SingleOrDefault(f => f.Color == scroll.ScrollbarColor);

    [Fact]
    public void A_thin_bar_shows_how_much_there_is_and_where_the_view_is_only_while_there_is_more_to_see()
    {
        var (host, scroll, _) = Build();
        // The viewport is (0, 100, 540, 500); the bar is 7 pixels wide, 3 in from its right edge, on a 494-pixel track.
        var thumb = Thumb(host, scroll)!;
        Assert.Equal(new RectF(530, 103, 7, 123.5f), thumb.Rect);
        scroll.ScrollBy(1500);
        host.Frame();
        Assert.Equal(103 + (494 - 123.5f) / 2, Thumb(host, scroll)!.Rect.Y, 2);
        scroll.ScrollToEnd();
        host.Frame();
        Assert.Equal(103 + 494, Thumb(host, scroll)!.Rect.Bottom, 2);

        var (shortHost, shortScroll, _) = Build(rows: 4);
        Assert.Null(Thumb(shortHost, shortScroll));
    }

    [Fact]
    public void Dragging_the_thumb_scrolls_the_list_and_clicks_nothing_under_it()
    {
        var (host, scroll, clicks) = Build();
        var thumb = Thumb(host, scroll)!.Rect;
        float x = thumb.X + thumb.W / 2, y = thumb.Y + thumb.H / 2;
        host.Input.Press(x, y);
        host.Frame();
        host.Input.MoveTo(x - 8, y + (494 - 123.5f) / 2);
        host.Frame();
        Assert.Equal(1500, scroll.ScrollOffset.Y, 1);
        host.Input.MoveTo(x, y + 10000);
        host.Frame();
        Assert.Equal(3000, scroll.ScrollOffset.Y, 1);
        host.Input.Release(x, y + 10000);
        host.Frame();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_press_on_the_track_brings_the_thumb_there()
    {
        var (host, scroll, clicks) = Build();
        // The grip is wider than the bar: a press 10 pixels left of it still takes the bar.
        host.TapAt(526, 103 + 494 - 123.5f / 2);
        Assert.Equal(3000, scroll.ScrollOffset.Y, 1);
        Assert.Empty(clicks);
        host.TapAt(200, 300);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_bar_outside_the_viewport_sits_in_the_margin_and_a_popup_over_it_takes_the_press()
    {
        var host = UiKit.Host();
        var page = host.CreateCanvas().Panel("Page", 0, 0, 1080, 1920, Rgba.Hex(0x8FD3F4));
        var viewport = page.Box("Scroll", 60, 200, 960, 1000);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Movement = ScrollMovement.Clamped;
        scroll.ScrollbarOutside = true;
        var content = viewport.AddChild("Content");
        scroll.Content = content.AddComponent<UiRect>().TopBand(0);
        content.AddComponent<VerticalStack>();
        content.AddComponent<ContentSizeFitter>();
        for (int i = 0; i < 20; i++) content.Button($"Row{i}", 0, 0, 960, 200, $"Row {i}");
        var popup = page.Panel("Popup", 0, 0, 1080, 1920, new Rgba(0, 0, 0, 150));
        popup.SetActive(false);
        host.Start();
        host.Frame();

        // The viewport ends at x = 510; the bar starts 6 pixels beyond it.
        var thumb = Thumb(host, scroll)!.Rect;
        Assert.Equal(516, thumb.X);
        host.TapAt(thumb.X + thumb.W / 2, 597 - thumb.H / 2);
        Assert.Equal(scroll.ScrollRange.Y, scroll.ScrollOffset.Y, 1);

        scroll.ScrollToStart();
        popup.SetActive(true);
        host.Frame();
        host.TapAt(thumb.X + thumb.W / 2, 597 - thumb.H / 2);
        Assert.Equal(0, scroll.ScrollOffset.Y, 1);
    }
}
