using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The worlds screen's authored parts: what is being turned on, the message line, the list and Done.</summary>
public sealed class WorldsScreenView : BaseScreenView
{
    [Authored] private Button backButton = null!;
    [Authored] private Button doneButton = null!;
    [Authored] private Label packsText = null!;
    [Authored] private Label message = null!;
    [Authored] private SceneObject worldList = null!;

    public Button BackButton => backButton;
    public Button DoneButton => doneButton;
    public Label PacksText => packsText;
    /// <summary>What the last change did, or why it was not made.</summary>
    public Label Message => message;
    public SceneObject WorldList => worldList;
}
