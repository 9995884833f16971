/*
 * Builds the main menu's header with a language button, registers that button with the view and
 * returns the controller.
 */
using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

internal static class MainMenuPage
{
    public static MainMenuController Build(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<MainMenuController, MainMenuView>("MainMenu", Theme.Sky);
        var header = root.Header("app_title", 260, 260);
        var language = header.Node("languageBtn");
        // Anchored by its right edge; the title's inset of 260 is wider than this 220.
        language.Rect().At(new Vector2(1, 0.5f), new Vector2(-Theme.Margin / 2, -14), new Vector2(220, Theme.SmallButtonHeight), new Vector2(1, 0.5f));
        view.Set("languageBtn", language.Button("language", Theme.ButtonKind.Secondary, Theme.Small));
        return controller;
    }
}
