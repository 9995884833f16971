/*
 * Builds the versions popup and returns its controller. The title is fixed, while the versions
 * label starts empty and is filled by the controller's Show. The background is a button too, so a
 * click outside the panel closes the popup like the back button.
 */
using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The game-versions popup: a panel with the mod's versions text over a background that closes it.</summary>
internal static class VersionsPopupPage
{
    public static VersionsPopupController Build(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<VersionsPopupController, VersionsPopupView>("VersionsPopup", backByEscape: true);
        var background = root.Node("background").Backdrop(Theme.Scrim);
        var panel = root.PopupPanel(900, 760);
        var title = panel.Band("title", 40, 100);
        title.Localized("title_versions", Theme.Heading, Theme.Ink, HorizontalAlign.Center, VerticalAlign.Middle);
        // The text band runs from 170 to 530 in a panel 760 high, which leaves 230 below it for
        // the close button and its 48 margin.
        var text = panel.Band("versionsText", 170, 360);
        var label = text.Text("", Theme.Body, Theme.Ink, HorizontalAlign.Center);
        var back = panel.Node("backButton");
        back.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(420, Theme.ButtonHeight), new Vector2(0.5f, 0));
        view.Set("backButton", back.Button("btn_close")).Set("background", background).Set("versionsText", label);
        return controller;
    }
}
