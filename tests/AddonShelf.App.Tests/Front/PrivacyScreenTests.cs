using AddonShelf.Engine;

namespace AddonShelf.App.Tests;

public class PrivacyScreenTests
{
    private const string Scroll = "Canvas/PrivacyScreen/scroll";

    /// <summary>Interstitial requests so far: each tests the minimum interval once, and says so.</summary>
    private static int Requests(AppHarness app) => app.Lines(LogLevel.Plain).Count(l => l.StartsWith("CTD: "));

    [Fact]
    public void Opening_scrolling_down_closing_and_opening_again_starts_at_the_top()
    {
        using var app = FrontApp.AtMainMenu();
        app.Host.Tap("Canvas/MainMenu/policyButton");
        app.Host.Frame(); // the text is laid out in the frame after the opening one
        var scroll = app.Get<ScrollView>(Scroll);
        Assert.True(scroll.ScrollRange.Y > 0, "the policy is longer than its viewport");
        app.Host.Drag(Scroll, 0, -300);
        app.Settle();
        Assert.True(scroll.VerticalNormalizedPosition < 1);

        app.Host.Tap("Canvas/PrivacyScreen/header/closeButton");
        app.Host.Frame();
        Assert.Equal(new[] { "MainMenu" }, app.VisiblePages());
        app.Host.Tap("Canvas/MainMenu/policyButton");
        app.Host.Frame();
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void The_content_fitter_is_off_for_the_rest_of_the_opening_frame_and_on_again_at_its_end()
    {
        using var app = FrontApp.AtMainMenu();
        var view = app.Get<PrivacyScreenView>("Canvas/PrivacyScreen");
        app.Windows.ShowPolicyScreen();
        Assert.False(view.ContentFitter.IsEnabled);
        app.Host.Frame();
        Assert.True(view.ContentFitter.IsEnabled);
        Assert.Equal(1, view.DescriptionScrollRect.VerticalNormalizedPosition);
        app.Host.Frame();
        // The text's height was computed anew: the content is as tall as its paragraphs.
        var content = view.ContentFitter.SceneObject.GetComponent<UiRect>()!;
        Assert.Equal(content.GetComponent<VerticalStack>()!.PreferredHeight, content.Size.Y, 1);
    }

    [Theory]
    [InlineData("acceptButton")]
    [InlineData("header/closeButton")]
    public void Accept_and_close_both_click_once_and_go_back_to_the_page_the_policy_was_opened_over(string button)
    {
        using var app = FrontApp.AtMainMenu();
        app.Host.Tap("Canvas/MainMenu/instructionsButton");
        app.Host.Tap("Canvas/HelpScreen/policyBtn");
        int clicks = app.Clicks(), requests = Requests(app);
        app.Host.Tap("Canvas/PrivacyScreen/" + button);
        Assert.Equal(clicks + 1, app.Clicks());
        Assert.Equal(requests + 1, Requests(app)); // one interstitial request; within 10 s of start-up it shows nothing
        app.Host.Frame();
        Assert.Equal(new[] { "HelpScreen" }, app.VisiblePages());
        Assert.Equal(0, app.Get<PrivacyScreenView>("Canvas/PrivacyScreen").AcceptButton.OnClick.RuntimeHandlerCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_tap_on_a_link_of_the_policy_opens_that_address_in_the_browser(int link)
    {
        using var app = FrontApp.AtMainMenu();
        app.Host.Tap("Canvas/MainMenu/policyButton");
        var label = app.Get<Label>("Canvas/PrivacyScreen/scroll/content/privacy_p_ads");
        var (x, y) = FrontApp.PointOnLink(label, link);
        app.Host.TapAt(x, y);
        Assert.Equal(new[] { link == 0 ? AppLinksDefaults.Admob : AppLinksDefaults.Vanta }, app.Launcher.Addresses);
        Assert.Equal(new[] { "PrivacyScreen" }, app.VisiblePages());
    }

    [Fact]
    public void A_drag_over_a_link_scrolls_and_opens_nothing()
    {
        using var app = FrontApp.AtMainMenu();
        app.Host.Tap("Canvas/MainMenu/policyButton");
        var label = app.Get<Label>("Canvas/PrivacyScreen/scroll/content/privacy_p_ads");
        var (x, y) = FrontApp.PointOnLink(label, 0);
        app.Host.DragAt(x, y, 0, -120);
        Assert.Empty(app.Launcher.Started);
    }
}
