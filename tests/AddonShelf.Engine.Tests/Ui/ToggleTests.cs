using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class ToggleTests
{
    private static (HeadlessHost host, Toggle toggle, Image check, List<bool> changes) Build()
    {
        var host = UiKit.Host();
        var obj = host.CreateCanvas().Panel("soundBtn", 0, 0, 200, 200, Rgba.White);
        var toggle = obj.AddComponent<Toggle>();
        var check = obj.Panel("Check", 50, 50, 100, 100, Rgba.Hex(0x00FF00)).GetComponent<Image>()!;
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        host.Start();
        return (host, toggle, check, changes);
    }

    [Fact]
    public void A_click_flips_the_toggle_and_reports_the_new_value()
    {
        var (host, toggle, check, changes) = Build();
        Assert.False(check.IsEnabled);

        host.Tap("Canvas/soundBtn");
        Assert.True(toggle.IsOn);
        Assert.True(check.IsEnabled);
        Assert.Contains(host.LastDrawList.Commands.OfType<FillRect>(), f => f.Color == Rgba.Hex(0x00FF00));

        // The checkmark takes no touches itself: a tap on it reaches the toggle.
        Assert.Throws<InvalidOperationException>(() => host.Tap("Canvas/soundBtn/Check"));
        var (x, y) = host.CentreOf("Canvas/soundBtn/Check");
        host.TapAt(x, y);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, changes);
        Assert.Equal("Toggle", host.Element("Canvas/soundBtn")!.Kind);
    }

    [Fact]
    public void Setting_without_notify_changes_the_value_silently()
    {
        var (host, toggle, check, changes) = Build();
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        Assert.True(check.IsEnabled);
        toggle.IsOn = true;          // no change, no report
        Assert.Empty(changes);
        toggle.IsOn = false;
        Assert.Equal(new[] { false }, changes);

        toggle.OnValueChanged.RemoveAllListeners();
        host.Tap("Canvas/soundBtn");
        Assert.True(toggle.IsOn);
        Assert.Equal(new[] { false }, changes);
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_keeps_its_value()
    {
        var (host, toggle, _, changes) = Build();
        toggle.Interactable = false;
        host.Tap("Canvas/soundBtn");
        Assert.False(toggle.IsOn);
        Assert.Empty(changes);
    }
}
