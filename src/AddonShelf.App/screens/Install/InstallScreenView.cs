using AddonShelf.Engine;

namespace AddonShelf.App;

public sealed class InstallScreenView : InstallScreenViewBase
{
    [Authored] private Button installModButton = null!;
    [Authored] private Button installModManuallyButton = null!;
    [Authored] private Button versionsButton = null!;
    [Authored] private Button rateUsButton = null!;
    // Which mod the screen is for: its icon and title, indexed by mod id.
    [Authored] private Image modIcon = null!;
    [Authored] private LocalizedText modTitle = null!;
    [Authored] private Texture[] modIcons = Array.Empty<Texture>();
    [Authored] private string[] modTitleKeys = Array.Empty<string>();

    public Button InstallModButton => installModButton;
    public Button InstallModManuallyButton => installModManuallyButton;
    public Button VersionsButton => versionsButton;
    public Button RateUsButton => rateUsButton;

    /// <summary>Shows the icon and title of the mod with this id.</summary>
    public void ShowMod(int id)
    {
        if (id >= 0 && id < modIcons.Length) modIcon.Texture = modIcons[id];
        if (id >= 0 && id < modTitleKeys.Length) modTitle.SetKey(modTitleKeys[id]);
    }
}
