using System.Numerics;
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>Shared pieces of the screens' authoring: the back button of a header.</summary>
internal static class ShellPieces
{
    public const float BackButtonWidth = 240;
    /// <summary>Room the title keeps free on each side of a header with a back button.</summary>
    public const float TitleInset = 276;

    /// <summary>A "Back" button at the left of the header, named after the view field it fills.</summary>
    public static Button HeaderBackButton(this SceneObject header, string fieldName)
    {
        var o = header.Node(fieldName);
        o.Rect().At(new Vector2(0, 0.5f), new Vector2(16, -14), new Vector2(BackButtonWidth, Theme.SmallButtonHeight), new Vector2(0, 0.5f));
        return o.Button("btn_back", Theme.ButtonKind.Secondary, Theme.Small).WithIcon(Icons.Back);
    }

    /// <summary>A body text band under the header.</summary>
    public static Label BodyText(this SceneObject page, string name, string key, float top = Theme.HeaderHeight + Theme.Margin, float height = 400)
    {
        var o = page.Band(name, top, height);
        return o.Localized(key, Theme.Body, Theme.Ink);
    }
}
