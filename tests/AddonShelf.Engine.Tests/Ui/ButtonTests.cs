using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class ButtonTests
{
    private static (HeadlessHost host, Button button) OneButton()
    {
        var host = UiKit.Host();
        var b = host.CreateCanvas().Button("btn", 100, 100, 400, 200, "Go");
        host.Start();
        return (host, b);
    }

    private static Rgba ButtonFill(HeadlessHost host) =>
        host.LastDrawList.Commands.OfType<FillRect>().Single(f => f.Rect == new RectF(50, 50, 200, 100)).Color;

    [Fact]
    public void Press_then_release_on_the_button_clicks_once()
    {
        var (host, b) = OneButton();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        host.Input.Press(150, 100);
        host.Frame();
        Assert.Equal(0, clicks);
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedTint, ButtonFill(host));

        host.Input.Release(150, 100);
        host.Frame();
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Press_and_release_within_one_frame_still_click()
    {
        var (host, b) = OneButton();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        host.Input.Press(150, 100);
        host.Input.Release(150, 100);
        host.Input.Press(160, 110);
        host.Input.Release(160, 110);
        host.Frame();

        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(5, 0, 1)]      // within the drag threshold: still a click
    [InlineData(30, 0, 0)]     // dragged beyond it
    [InlineData(400, 0, 0)]    // released off the button
    public void Moving_between_press_and_release(float dx, float dy, int expectedClicks)
    {
        var (host, b) = OneButton();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        host.Input.Press(150, 100);
        host.Frame();
        host.Input.MoveTo(150 + dx, 100 + dy);
        host.Frame();
        host.Input.Release(150 + dx, 100 + dy);
        host.Frame();
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Dragged_away_and_back_does_not_click()
    {
        var (host, b) = OneButton();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.Input.Press(150, 100);
        host.Frame();
        host.Input.MoveTo(190, 100);
        host.Frame();
        host.Input.Release(150, 100);
        host.Frame();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Hover_tints_the_button_and_shows_the_hand_cursor()
    {
        var (host, b) = OneButton();
        Assert.Equal(b.NormalTint, ButtonFill(host));

        host.HoverAt(150, 100);
        Assert.True(b.IsHovered);
        Assert.Equal(SelectionState.Hovered, b.State);
        Assert.Equal(CursorShape.Hand, host.Screen.Cursor);
        Assert.Equal(b.HoveredTint, ButtonFill(host));

        host.HoverAt(400, 800);
        Assert.False(b.IsHovered);
        Assert.Equal(CursorShape.Default, host.Screen.Cursor);
        Assert.Equal(b.NormalTint, ButtonFill(host));
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_taps_and_looks_disabled()
    {
        var (host, b) = OneButton();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;

        host.HoverAt(150, 100);
        Assert.Equal(CursorShape.Default, host.Screen.Cursor);
        host.Tap("Canvas/btn");
        Assert.Equal(0, clicks);
        Assert.Equal(b.DisabledTint, ButtonFill(host));
        Assert.False(host.Element("Canvas/btn")!.Interactable);
    }

    [Fact]
    public void Handlers_can_be_added_removed_and_all_run_time_ones_cleared()
    {
        var (host, b) = OneButton();
        var calls = new List<string>();
        Action first = () => calls.Add("first"), second = () => calls.Add("second");
        b.OnClick.AddPersistentListener(() => calls.Add("authored"));
        b.OnClick.AddListener(first);
        b.OnClick.AddListener(second);
        b.OnClick.AddListener(first);

        b.OnClick.RemoveListener(first);
        host.Tap("Canvas/btn");
        Assert.Equal(new[] { "authored", "first", "second" }, calls);

        calls.Clear();
        b.OnClick.RemoveListener(() => calls.Add("never added"));
        b.OnClick.RemoveAllListeners();
        Assert.Equal(0, b.OnClick.RuntimeHandlerCount);
        host.Tap("Canvas/btn");
        Assert.Equal(new[] { "authored" }, calls);
    }

    [Fact]
    public void A_handler_that_detaches_itself_or_fails_does_not_stop_the_others()
    {
        var (host, b) = OneButton();
        var calls = new List<string>();
        Action? once = null;
        once = () => { calls.Add("once"); b.OnClick.RemoveListener(once!); };
        b.OnClick.AddListener(once);
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => calls.Add("last"));

        host.Tap("Canvas/btn");
        host.Tap("Canvas/btn");

        Assert.Equal(new[] { "once", "last", "last" }, calls);
        Assert.Equal(2, host.LogSink.Texts(LogLevel.Error).Count(t => t.Contains("boom")));
    }

    [Fact]
    public void A_button_hidden_between_press_and_release_does_not_click()
    {
        var (host, b) = OneButton();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.Input.Press(150, 100);
        host.Frame();
        b.SceneObject.SetActive(false);
        host.Input.Release(150, 100);
        host.Frame();
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
    }
}
