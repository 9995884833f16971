/*
 * Exposes the texts, outcome icon, buttons and three pictures of the page shown after a pack is
 * removed or put back, as read-only properties over private [Authored] fields. Nothing in the
 * class assigns these fields, and null! only quiets the nullable check, so a property returns null
 * until its field has been filled.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>What follows a Remove (or a Put back): what happened, Undo, and the way back to My add-ons.</summary>
public sealed class PackRemovedScreenView : BaseScreenViewWithClose
{
    [Authored] private LocalizedText outcomeTitle = null!;
    [Authored] private LocalizedText outcomeText = null!;
    [Authored] private LocalizedText problemText = null!;
    [Authored] private Image outcomeIcon = null!;
    [Authored] private Button undoButton = null!;
    [Authored] private Button doneButton = null!;
    [Authored] private Texture binPicture = null!;
    [Authored] private Texture backPicture = null!;
    [Authored] private Texture failedPicture = null!;

    public LocalizedText OutcomeTitle => outcomeTitle;
    public LocalizedText OutcomeText => outcomeText;
    public LocalizedText ProblemText => problemText;
    public Image OutcomeIcon => outcomeIcon;
    public Button UndoButton => undoButton;
    public Button DoneButton => doneButton;
    public Texture BinPicture => binPicture;
    public Texture BackPicture => backPicture;
    public Texture FailedPicture => failedPicture;
}
