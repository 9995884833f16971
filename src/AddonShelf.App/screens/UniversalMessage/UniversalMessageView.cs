/*
 * Gives the message popup's controller its label and yes button, which the page builder sets by
 * field name.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

public sealed class UniversalMessageView : BaseScreenView
{
    [Authored] private Label messageText = null!;
    [Authored] private Button yesButton = null!;

    public Label MessageText => messageText;
    public Button YesButton => yesButton;
}
