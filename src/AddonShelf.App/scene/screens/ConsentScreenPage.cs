/*
 * Creates the consent page on the canvas, fits its root to the safe area, adds the title header
 * and returns the controller.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The consent screen of the first run.</summary>
internal static class ConsentScreenPage
{
    public static ConsentScreenController Build(SceneObject canvas)
    {
        var (root, controller, _) = canvas.Page<ConsentScreenController, ConsentScreenView>("ConsentScreen", Theme.Sky);
        root.InSafeArea();
        root.Header("title_consent");
        return controller;
    }
}
