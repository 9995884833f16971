using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The game folder: the one in use, the folders found on this computer, and a typed one.</summary>
public sealed class GameFolderScreenView : BaseScreenViewWithClose
{
    [Authored] private FittedText currentPath = null!;
    [Authored] private LocalizedText currentNote = null!;
    [Authored] private LocalizedText foundStatus = null!;
    [Authored] private SceneObject foundList = null!;
    [Authored] private TextField pathField = null!;
    [Authored] private Button useButton = null!;
    [Authored] private LocalizedText message = null!;
    [Authored] private ScrollView scroll = null!;

    public FittedText CurrentPath => currentPath;
    public LocalizedText CurrentNote => currentNote;
    public LocalizedText FoundStatus => foundStatus;
    public SceneObject FoundList => foundList;
    public TextField PathField => pathField;
    public Button UseButton => useButton;
    public LocalizedText Message => message;
    public ScrollView Scroll => scroll;
}

/// <summary>A folder found on this computer: where it comes from, its path and how many packs it holds; a tap uses it.</summary>
public sealed class GameFolderRow : Component
{
    [Authored] private Button button = null!;
    [Authored] private LocalizedText place = null!;
    [Authored] private FittedText path = null!;
    [Authored] private LocalizedText count = null!;

    public Button Button => button;
    public LocalizedText Place => place;
    public FittedText Path => path;
    public LocalizedText Count => count;
}
