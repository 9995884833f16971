using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The result screen after an install: what happened (handed to the game, installed, not installed and why),
/// the way back to the mods and rate us.</summary>
internal static class InstallScreenResultPage
{
    public static InstallScreenResultController Build(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<InstallScreenResultController, InstallResultScreenView>("InstallScreenResult", Theme.Sky);
        var (handed, installed, failed) = ResultPictures.Draw();
        float top = Theme.HeaderHeight + Theme.Margin;

        var card = root.Band("outcome", top, 840);
        card.Fill(Theme.Paper, Theme.PaperBevel, Theme.PaperBorder);
        var iconObject = card.Node("outcomeIcon");
        iconObject.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(220, 220), new Vector2(0.5f, 1));
        var icon = iconObject.Fill(Rgba.White);
        icon.Texture = handed;
        icon.RaycastTarget = false;
        var title = card.Band("outcomeTitle", 280, 110, 40);
        title.Localized(InstallScreenResultController.HANDED_TITLE, Theme.Heading, Theme.Ink, HorizontalAlign.Center, VerticalAlign.Middle);
        title.ShrinkToFit(Theme.Heading);
        var text = card.Band("outcomeText", 396, 270, 40);
        text.Localized(InstallScreenResultController.HANDED_TEXT, Theme.Body, Theme.Ink, HorizontalAlign.Center);
        var reason = card.Band("outcomeReason", 672, 150, 40);
        var reasonLabel = reason.Text("", Theme.Small, Theme.ButtonColours(Theme.ButtonKind.Danger).Face, HorizontalAlign.Center);
        top += 840 + Theme.Margin;

        var back = root.Band("backToModsButton", top, Theme.ButtonHeight).Button("btn_back_to_mods");
        top += Theme.ButtonHeight + Theme.Gap;
        var rate = root.Band("rateUsButton", top, Theme.ButtonHeight).Button("btn_rate", Theme.ButtonKind.Icon);

        var header = root.Header("title_install_result", SceneKit.TitleInset, SceneKit.TitleInset);
        view.Set("backButton", header.HeaderBackButton("backButton"))
            .Set("backToModsButton", back)
            .Set("rateUsButton", rate)
            .Set("outcomeIcon", icon)
            .Set("outcomeTitle", title.GetComponent<LocalizedText>())
            .Set("outcomeText", text.GetComponent<LocalizedText>())
            .Set("outcomeReason", reasonLabel)
            .Set("handedOverPicture", handed)
            .Set("installedPicture", installed)
            .Set("failedPicture", failed);
        return controller;
    }
}
