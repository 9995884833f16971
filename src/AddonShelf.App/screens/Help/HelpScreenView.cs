using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The instructions screen: its close button (from the base), a button to the privacy policy and the one that
/// puts the app into the desktop's menu.</summary>
public sealed class HelpScreenView : BaseScreenViewWithClose
{
    [Authored] private Button policyBtn = null!;
    [Authored] private Button desktopEntryButton = null!;
    [Authored] private Label desktopEntryStatus = null!;

    public Button PolicyBtn => policyBtn;
    /// <summary>Writes the desktop's menu entry; shown only where the host can write one.</summary>
    public Button DesktopEntryButton => desktopEntryButton;
    /// <summary>What the entry's state is, or what writing it did.</summary>
    public Label DesktopEntryStatus => desktopEntryStatus;
}
