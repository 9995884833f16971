using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The open-file screen's authored parts: the file's card, the state line, the list of what it holds
/// and the two buttons.</summary>
public sealed class OpenFileScreenView : BaseScreenView
{
    [Authored] private Button backButton = null!;
    [Authored] private Button installButton = null!;
    [Authored] private Button cancelButton = null!;
    [Authored] private Label fileName = null!;
    [Authored] private Label fileKind = null!;
    [Authored] private Image fileIcon = null!;
    [Authored] private Label statusTitle = null!;
    [Authored] private Label statusText = null!;
    [Authored] private SceneObject contentList = null!;
    [Authored] private Texture addonPicture = null!;
    [Authored] private Texture worldPicture = null!;
    [Authored] private Texture refusedPicture = null!;

    public Button BackButton => backButton;
    public Button InstallButton => installButton;
    public Button CancelButton => cancelButton;
    public Label FileName => fileName;
    public Label FileKind => fileKind;
    public Image FileIcon => fileIcon;
    public Label StatusTitle => statusTitle;
    public Label StatusText => statusText;
    /// <summary>The stack the rows of the packs (or the world) go into.</summary>
    public SceneObject ContentList => contentList;
    public Texture AddonPicture => addonPicture;
    public Texture WorldPicture => worldPicture;
    public Texture RefusedPicture => refusedPicture;
}
