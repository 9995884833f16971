using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class LayoutTests
{
    [Fact]
    public void A_stack_places_active_children_from_the_top_and_its_fitter_sizes_it()
    {
        var host = UiKit.Host();
        var stackObj = host.CreateCanvas().Box("stack", 0, 0, 1080, 10);
        var stack = stackObj.AddComponent<VerticalStack>();
        stack.Spacing = 20;
        stack.Padding = new Padding(40, 60, 30, 50);
        stackObj.AddComponent<ContentSizeFitter>();
        stackObj.Box("a", 0, 0, 100, 100);
        stackObj.Box("hidden", 0, 0, 100, 500).SetActive(false);
        stackObj.Box("b", 0, 0, 100, 200);
        host.Start();

        Assert.Equal(30 + 100 + 20 + 200 + 50, stackObj.GetComponent<UiRect>()!.Size.Y, 3);
        // Window pixels are half of design units: a at x 40..1020 (inner width), y 30; b 20 below a.
        Assert.Equal(new RectF(20, 15, 490, 50), host.Get<UiRect>("Canvas/stack/a").WindowRect);
        Assert.Equal(new RectF(20, 75, 490, 100), host.Get<UiRect>("Canvas/stack/b").WindowRect);
    }

    [Fact]
    public void An_immediate_rebuild_fits_a_subtree_before_the_frames_layout_phase()
    {
        var host = UiKit.Host();
        var stackObj = host.CreateCanvas().Box("stack", 0, 0, 1080, 10);
        stackObj.AddComponent<VerticalStack>();
        stackObj.AddComponent<ContentSizeFitter>();
        var child = stackObj.Box("a", 0, 0, 100, 100);
        host.Start();
        var rect = stackObj.GetComponent<UiRect>()!;
        Assert.Equal(100, rect.Size.Y, 3);

        var childRect = child.GetComponent<UiRect>()!;
        childRect.SizeDelta = childRect.SizeDelta with { Y = 300 };
        UiSystem.RebuildLayoutImmediate(rect);
        Assert.Equal(300, rect.Size.Y, 3);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, 20)]
    [InlineData(HorizontalAlign.Center, 220)]
    [InlineData(HorizontalAlign.Right, 420)]
    public void Children_keep_their_width_when_the_stack_does_not_control_it(HorizontalAlign align, float expectedX)
    {
        var host = UiKit.Host();
        var stackObj = host.CreateCanvas().Box("stack", 0, 0, 1080, 1000);
        var stack = stackObj.AddComponent<VerticalStack>();
        stack.ControlChildWidth = false;
        stack.ChildAlignment = align;
        stack.Padding = new Padding(40, 40, 0, 0);
        stackObj.Box("a", 0, 0, 200, 100);
        host.Start();
        Assert.Equal(new RectF(expectedX, 0, 100, 50), host.Get<UiRect>("Canvas/stack/a").WindowRect);
    }

    [Fact]
    public void A_switched_off_fitter_keeps_the_size_until_it_is_switched_on_again()
    {
        var host = UiKit.Host();
        var obj = host.CreateCanvas().Box("text", 0, 0, 220, 10);
        var label = obj.AddComponent<Label>();
        label.Text = "aaaa bbbb";
        var fitter = obj.AddComponent<ContentSizeFitter>();
        host.Start();
        var rect = obj.GetComponent<UiRect>()!;
        Assert.Equal(48, rect.Size.Y, 3);

        fitter.IsEnabled = false;
        label.Text = "aaaa bbbb cccc dddd eeee";
        host.Frame();
        Assert.Equal(48, rect.Size.Y, 3);

        fitter.IsEnabled = true;
        host.Frame();
        Assert.Equal(3 * 48, rect.Size.Y, 3);
    }

    [Fact]
    public void A_horizontal_fit_takes_the_unwrapped_text_width()
    {
        var host = UiKit.Host();
        var obj = host.CreateCanvas().Box("text", 0, 0, 10, 10);
        obj.AddComponent<Label>().Text = "twelve chars";
        var fitter = obj.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        host.Start();
        Assert.Equal(new Vector2(12 * 22, 48), obj.GetComponent<UiRect>()!.Size);
    }

    [Fact]
    public void A_child_is_as_tall_as_its_size_delta_whatever_its_anchors_were()
    {
        var host = UiKit.Host();
        var stackObj = host.CreateCanvas().Box("stack", 0, 0, 1080, 10);
        stackObj.AddComponent<VerticalStack>().Spacing = 10;
        stackObj.AddComponent<ContentSizeFitter>();
        stackObj.AddChild("row").AddComponent<UiRect>().SizeDelta = new Vector2(0, 120);   // a stretched rect
        var text = stackObj.AddChild("text");
        text.AddComponent<UiRect>();
        text.AddComponent<Label>().Text = "one\ntwo";
        text.AddComponent<ContentSizeFitter>();
        host.Start();

        Assert.Equal(new RectF(0, 0, 540, 60), host.Get<UiRect>("Canvas/stack/row").WindowRect);
        Assert.Equal(new RectF(0, 65, 540, 48), host.Get<UiRect>("Canvas/stack/text").WindowRect);
        Assert.Equal(120 + 10 + 96, stackObj.GetComponent<UiRect>()!.Size.Y, 3);
    }
}
