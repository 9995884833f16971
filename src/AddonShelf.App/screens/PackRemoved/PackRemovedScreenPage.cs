using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The screen after a Remove: a card that says what happened, then Undo and the way back to My add-ons.</summary>
internal static class PackRemovedScreenPage
{
    public static PackRemovedScreenController Build(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<PackRemovedScreenController, PackRemovedScreenView>("PackRemovedScreen", Theme.Sky, backByEscape: true);
        var (_, installed, failed) = ResultPictures.Draw();
        float top = Theme.HeaderHeight + Theme.Margin;

        var card = root.Band("outcome", top, 760);
        card.Fill(Theme.Paper, Theme.PaperBevel, Theme.PaperBorder);
        var iconObject = card.Node("outcomeIcon");
        iconObject.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(220, 220), new Vector2(0.5f, 1));
        var icon = iconObject.Fill(Rgba.White);
        icon.Texture = PackPictures.Chest;
        icon.RaycastTarget = false;
        var title = card.Band("outcomeTitle", 280, 110, 40);
        title.Localized(PackRemovedScreenController.REMOVED_TITLE, Theme.Heading, Theme.Ink, HorizontalAlign.Center, VerticalAlign.Middle);
        title.ShrinkToFit(Theme.Heading);
        var text = card.Band("outcomeText", 396, 220, 40);
        text.Localized(PackRemovedScreenController.REMOVING, Theme.Body, Theme.Ink, HorizontalAlign.Center);
        var problem = card.Band("problemText", 620, 120, 40);
        problem.Localized("", Theme.Small, Theme.Danger, HorizontalAlign.Center);
        top += 760 + Theme.Margin;

        var undo = root.Band("undoButton", top, Theme.ButtonHeight).Button("myaddons_btn_undo").WithIcon(PackIcons.Undo, shiftCaption: false);
        top += Theme.ButtonHeight + Theme.Gap;
        var done = root.Band("doneButton", top, Theme.ButtonHeight).Button("myaddons_btn_done", Theme.ButtonKind.Secondary);

        var header = root.Header("myaddons_title", SceneKit.TitleInset, SceneKit.TitleInset);
        view.Set("closeButton", header.HeaderBackButton("closeButton"))
            .Set("outcomeTitle", title.GetComponent<LocalizedText>())
            .Set("outcomeText", text.GetComponent<LocalizedText>())
            .Set("problemText", problem.GetComponent<LocalizedText>())
            .Set("outcomeIcon", icon)
            .Set("undoButton", undo)
            .Set("doneButton", done)
            .Set("binPicture", PackPictures.Chest)
            .Set("backPicture", installed)
            .Set("failedPicture", failed);
        return controller;
    }
}
