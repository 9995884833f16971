/*
 * Builds two popups, each a scrim and a centred-text panel on its own page, and returns their
 * controllers. The message popup binds its label and button to its view; the saving popup has
 * neither a button nor a bound field.
 */
using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Popups: shown over the page under them, on a scrim that dims it.</summary>
internal static class PopupPages
{
    public static UniversalMessageController Message(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<UniversalMessageController, UniversalMessageView>("UniversalMessage");
        root.Scrim();
        var panel = root.PopupPanel(900, 700);
        var text = panel.Band("messageText", 60, 380);
        // Starts empty and is bound to the view below, so the text can be set when a message is
        // shown.
        var label = text.Text("", Theme.Body, Theme.Ink, HorizontalAlign.Center, VerticalAlign.Middle);
        var yes = panel.Node("yesButton");
        // Anchor and pivot are both bottom centre, so the button's lower edge sits 48 above the
        // panel's.
        yes.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(420, Theme.ButtonHeight), new Vector2(0.5f, 0));
        view.Set("messageText", label).Set("yesButton", yes.Button("btn_ok"));
        MyAddonsPieces.GameFolderOffer(root, panel, text);
        return controller;
    }

    public static SavingScreenController Saving(SceneObject canvas)
    {
        var (root, controller, _) = canvas.Page<SavingScreenController, SavingScreenView>("SavingScreen");
        root.Scrim();
        var panel = root.PopupPanel(820, 360);
        var text = panel.Node("savingText");
        // Insets of 40 leave 740 × 280 for the text.
        text.Rect().Stretch(40, 40, 40, 40);
        text.Localized("saving", Theme.Heading, Theme.Ink, HorizontalAlign.Center, VerticalAlign.Middle);
        return controller;
    }
}
