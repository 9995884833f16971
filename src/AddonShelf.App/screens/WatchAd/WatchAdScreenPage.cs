/*
 * Builds the popup that offers a rewarded video before an install, and returns its controller. The
 * question and title are fixed localized texts, so only the four clickable parts go to the view.
 * The controller treats the background, the back button and the not-now button alike, as
 * declining.
 */
using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The watch-ad popup: a question over a scrim, with watch and not-now buttons and a back button.</summary>
internal static class WatchAdScreenPage
{
    public static WatchAdScreenController Build(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<WatchAdScreenController, WatchAdScreenView>("WatchAdScreen", backByEscape: true);
        var background = root.Node("background").Backdrop(Theme.Scrim);
        var panel = root.PopupPanel(920, 1040);

        var back = panel.Box("backButton", Theme.Gap, Theme.Gap, 280, Theme.SmallButtonHeight);
        var backButton = back.Button("btn_back", Theme.ButtonKind.Secondary, Theme.Body).WithIcon(Icons.Back);

        // Bands are placed from the panel's top: the title covers 190 to 310 and the text 330 to
        // 610, below the back button in the corner.
        var title = panel.Band("title", 190, 120);
        title.Localized("title_watch_ad", Theme.Heading, Theme.Ink, HorizontalAlign.Center, VerticalAlign.Middle);
        var text = panel.Band("watchAdText", 330, 280);
        text.Localized("watch_ad_text", Theme.Body, Theme.InkSoft, HorizontalAlign.Center, VerticalAlign.Middle);

        var yes = panel.Node("yesButton");
        // Placed from the panel's bottom edge: not-now stands at 48, and this one a button height
        // and a gap above it, so the two cannot overlap if the button height changes.
        yes.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 48 + Theme.ButtonHeight + Theme.Gap), new Vector2(640, Theme.ButtonHeight), new Vector2(0.5f, 0));
        var yesButton = yes.Button("btn_watch_video");
        var no = panel.Node("noButton");
        no.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(640, Theme.ButtonHeight), new Vector2(0.5f, 0));
        var noButton = no.Button("btn_not_now", Theme.ButtonKind.Secondary);

        // The names must match the view's [Authored] fields, so renaming a field means changing
        // its string here too.
        view.Set("yesButton", yesButton).Set("noButton", noButton).Set("background", background).Set("backButton", backButton);
        return controller;
    }
}
