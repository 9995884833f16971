using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The saving popup: "saving" on a panel over a scrim while a mod is handed to the game.</summary>
internal static class SavingScreenPage
{
    public static SavingScreenController Build(SceneObject canvas)
    {
        var (root, controller, _) = canvas.Page<SavingScreenController, SavingScreenView>("SavingScreen");
        root.Scrim();
        var panel = root.PopupPanel(820, 360);
        var text = panel.Node("savingText");
        text.Rect().Stretch(40, 150, 40, 40);
        text.Localized("saving", Theme.Heading, Theme.Ink, HorizontalAlign.Center, VerticalAlign.Middle);
        // The blocks light up in turn for as long as the install runs.
        panel.WorkingBlocks(230);
        return controller;
    }
}
