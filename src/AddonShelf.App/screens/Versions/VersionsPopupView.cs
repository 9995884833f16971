/*
 * Gives the versions popup's controller its two closing buttons and the label that Show rewrites
 * for each mod.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

public sealed class VersionsPopupView : BaseScreenView
{
    [Authored] private Button backButton = null!;
    [Authored] private Button background = null!;
    [Authored] private Label versionsText = null!;

    public Button BackButton => backButton;
    public Button Background => background;
    public Label VersionsText => versionsText;
}
