using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The message popup: a text and an OK button on a panel, over a scrim that dims the page under it.</summary>
internal static class UniversalMessagePage
{
    public static UniversalMessageController Build(SceneObject canvas)
    {
        var (root, controller, view) = canvas.Page<UniversalMessageController, UniversalMessageView>("UniversalMessage");
        root.Scrim();
        var panel = root.PopupPanel(900, 700);
        var text = panel.Band("messageText", 60, 380);
        var label = text.Text("", Theme.Body, Theme.Ink, HorizontalAlign.Center, VerticalAlign.Middle);
        var yes = panel.Node("yesButton");
        yes.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(420, Theme.ButtonHeight), new Vector2(0.5f, 0));
        view.Set("messageText", label).Set("yesButton", yes.Button("btn_ok"));
        return controller;
    }
}
