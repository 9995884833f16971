using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>The privacy policy: a long text that scrolls, with links to the two ad networks' own policies, and an accept button.</summary>
internal static class PrivacyScreenPage
{
    public static PrivacyScreenController Build(SceneObject canvas, AppLinks links)
    {
        var (root, controller, view) = canvas.Page<PrivacyScreenController, PrivacyScreenView>("PrivacyScreen", Theme.Paper, backByEscape: true);
        root.InSafeArea();
        var header = root.Header("title_privacy", SceneKit.TitleInset, SceneKit.TitleInset);
        view.Set("closeButton", header.HeaderBackButton("closeButton"));

        float bottomBar = SceneKit.BottomButtonsAboveBanner + Theme.Gap;
        var (scroll, content, fitter) = root.ScrollStack("scroll", Theme.HeaderHeight + Theme.Gap, bottomBar + Theme.ButtonHeight + Theme.Gap,
            new Padding(0, 0, 0, Theme.Gap), spacing: 20, margin: 64);
        scroll.SceneObject.AddComponent<OpensAtTop>();
        var addresses = new[] { links.AdmobPolicy, links.VantaPrivacyPolicy };
        content.Paragraph("privacy_text");
        foreach (var (heading, body) in new[]
        {
            ("privacy_h_stored", "privacy_p_stored"),
            ("privacy_h_ads", "privacy_p_ads"),
            ("privacy_h_change", "privacy_p_change"),
            ("privacy_h_children", "privacy_p_children"),
            ("privacy_h_updates", "privacy_p_updates"),
        })
        {
            content.Paragraph(heading, Theme.Heading, Theme.GrassDark);
            content.Paragraph(body, arguments: addresses, links: true);
        }

        var accept = root.BottomButton("acceptButton", "btn_accept", SceneKit.WideMargin, bottomBar, 1080 - 2 * SceneKit.WideMargin);
        view.Set("descriptionScrollRect", scroll).Set("acceptButton", accept).Set("contentFitter", fitter);
        return controller;
    }
}
