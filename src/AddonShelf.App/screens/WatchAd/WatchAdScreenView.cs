using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The watch-ad popup's buttons: agree, decline, the area behind the dialog and the back button.</summary>
public sealed class WatchAdScreenView : BaseScreenView
{
    [Authored] private Button yesButton = null!;
    [Authored] private Button noButton = null!;
    [Authored] private Button background = null!;
    [Authored] private Button backButton = null!;

    public Button YesButton => yesButton;
    public Button NoButton => noButton;
    public Button Background => background;
    public Button BackButton => backButton;
}
