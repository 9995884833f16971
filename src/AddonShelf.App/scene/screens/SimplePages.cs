using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Screens with a header, a back button and a line of text.</summary>
internal static class SimplePages
{
    public static HelpScreenController Help(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<HelpScreenController, HelpScreenView>("HelpScreen", Theme.Sky, backByEscape: true);
        var header = root.Header("title_help", 260, 260);
        view.Set("closeButton", header.HeaderBackButton("closeButton"));
        return controller;
    }

    public static PrivacyScreenController Privacy(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<PrivacyScreenController, PrivacyScreenView>("PrivacyScreen", Theme.Paper, backByEscape: true);
        var header = root.Header("title_privacy", 260, 260);
        view.Set("closeButton", header.HeaderBackButton("closeButton"));
        var scroll = root.Node("scroll");
        scroll.Rect().Stretch(Theme.Margin, Theme.Margin, Theme.Margin, Theme.HeaderHeight + Theme.Margin);
        var scrollView = scroll.AddComponent<ScrollView>();
        var content = scroll.Node("content");
        content.Rect().TopBand(0, 0, 0, 0);
        var stack = content.AddComponent<VerticalStack>();
        stack.Spacing = Theme.Gap;
        content.AddComponent<ContentSizeFitter>();
        var text = content.Node("policyText");
        text.Localized("privacy_text", Theme.Body, Theme.Ink);
        scrollView.Content = content.Rect();
        return controller;
    }

    public static ConsentScreenController Consent(SceneObject canvas)
    {
        var (root, controller, _) = canvas.Page<ConsentScreenController, ConsentScreenView>("ConsentScreen", Theme.Sky);
        root.Header("title_consent");
        return controller;
    }
}
