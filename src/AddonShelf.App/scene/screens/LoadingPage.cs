/*
 * Builds the loading page, the one marked as start page, with a title and a status line, and
 * returns its controller.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

internal static class LoadingPage
{
    public static LoadingScreenController Build(SceneObject canvas)
    {
        var (root, controller, _) = canvas.Page<LoadingScreenController, LoadingScreenView>("LoadingScreen", Theme.Sky, startPage: true);
        var title = root.Band("title", 620, 200);
        title.Localized("app_title", Theme.Title * 1.4f, Theme.Ink, HorizontalAlign.Center, VerticalAlign.Middle);
        // The title band ends at 620 + 200 = 820, which leaves 40 above this one.
        var status = root.Band("status", 860, 120);
        status.Localized("loading", Theme.Heading, Theme.InkSoft, HorizontalAlign.Center, VerticalAlign.Middle);
        return controller;
    }
}
