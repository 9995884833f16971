/*
 * Builds four pages to one pattern: create the page, add a header, put a back button in it, bind
 * that button to the view and return the controller. The binding goes by a string the compiler
 * doesn't check, so it has to match the view's field.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Screens with a header, a back button and a line of text.</summary>
internal static class SimplePages
{
    public static ModSelectionScreenController ModSelection(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<ModSelectionScreenController, ModSelectionScreenView>("ModSelectionScreen", Theme.Sky);
        // The back button reaches from 16 to 256, so an inset of 260 keeps the title clear of it.
        var header = root.Header("title_mods", 260, 260);
        view.Set("closeButton", header.HeaderBackButton("closeButton"));
        return controller;
    }

    /// <summary>
    /// The id makes the page name distinct per mod, and the key selects its texts: "castle" would
    /// use mod_castle_title and mod_castle_summary.
    /// </summary>
    public static AppDescriptionScreenController Description(SceneObject canvas, int modId, string modKey)
    {
        var (root, controller, view) = canvas.Page<AppDescriptionScreenController, AppDescriptionScreenView>($"AppDescriptionScreen{modId}", Theme.Sky);
        var header = root.Header($"mod_{modKey}_title", 260, 260);
        view.Set("closeButton", header.HeaderBackButton("closeButton")).Set("modId", modId);
        root.BodyText("summary", $"mod_{modKey}_summary");
        return controller;
    }

    /// <summary>
    /// Of these four pages, this one alone asks for backByEscape.
    /// </summary>
    public static InstallScreenController Install(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<InstallScreenController, InstallScreenView>("InstallScreen", Theme.Sky, backByEscape: true);
        var header = root.Header("title_install", 260, 260);
        view.Set("backButton", header.HeaderBackButton("backButton"));
        return controller;
    }

    public static InstallScreenResultController InstallResult(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<InstallScreenResultController, InstallResultScreenView>("InstallScreenResult", Theme.Sky);
        var header = root.Header("title_result", 260, 260);
        view.Set("backButton", header.HeaderBackButton("backButton"));
        return controller;
    }
}
