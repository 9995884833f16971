using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>My add-ons: the game folder in use, its packs as cards, and the bin's removals.</summary>
public sealed class MyAddonsScreenView : BaseScreenViewWithClose
{
    [Authored] private FittedText folderPath = null!;
    [Authored] private LocalizedText folderNote = null!;
    [Authored] private Button changeFolderButton = null!;
    [Authored] private Button openFolderButton = null!;
    [Authored] private LocalizedText status = null!;
    [Authored] private ScrollView listScroll = null!;
    [Authored] private SceneObject packList = null!;
    [Authored] private SceneObject binHeading = null!;
    [Authored] private SceneObject binList = null!;
    // The catalog's icons by mod id, to mark the packs that are ours.
    [Authored] private Texture[] modIcons = Array.Empty<Texture>();
    [Authored] private string[] modTitleKeys = Array.Empty<string>();

    public FittedText FolderPath => folderPath;
    public LocalizedText FolderNote => folderNote;
    public Button ChangeFolderButton => changeFolderButton;
    public Button OpenFolderButton => openFolderButton;
    public LocalizedText Status => status;
    public ScrollView ListScroll => listScroll;
    public SceneObject PackList => packList;
    public SceneObject BinHeading => binHeading;
    public SceneObject BinList => binList;
    public IReadOnlyList<Texture> ModIcons => modIcons;
    public IReadOnlyList<string> ModTitleKeys => modTitleKeys;
}
