using AddonShelf.Engine;

namespace AddonShelf.App;

public sealed class InstallResultScreenView : InstallScreenViewBase
{
    [Authored] private Button backToModsButton = null!;
    [Authored] private Button rateUsButton = null!;
    // What the screen says about the install: a picture, a title, a text, and the plugin's own reason on failure.
    [Authored] private Image outcomeIcon = null!;
    [Authored] private LocalizedText outcomeTitle = null!;
    [Authored] private LocalizedText outcomeText = null!;
    [Authored] private Label outcomeReason = null!;
    [Authored] private Texture handedOverPicture = null!;
    [Authored] private Texture installedPicture = null!;
    [Authored] private Texture failedPicture = null!;
    // Shown while the automatic road is still at work.
    [Authored] private SceneObject workingIndicator = null!;
    // After an own file's packs went in: the way to the worlds that can turn them on.
    [Authored] private Button turnOnButton = null!;
    [Authored] private OwnFileImport ownFiles = null!;

    public Button BackToModsButton => backToModsButton;
    public Button RateUsButton => rateUsButton;
    public Image OutcomeIcon => outcomeIcon;
    public LocalizedText OutcomeTitle => outcomeTitle;
    public LocalizedText OutcomeText => outcomeText;
    public Label OutcomeReason => outcomeReason;
    public Texture HandedOverPicture => handedOverPicture;
    public Texture InstalledPicture => installedPicture;
    public Texture FailedPicture => failedPicture;
    public SceneObject WorkingIndicator => workingIndicator;
    public Button TurnOnButton => turnOnButton;
    public OwnFileImport OwnFiles => ownFiles;
}
