using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>One entry of the mod list: its button opens the description screen of its mod.</summary>
public sealed class ModSelectScrollViewItem : Component
{
    [Authored] private int modId = 0; // set by the scene's authoring, through reflection
    [Authored] private Button descriptionButton = null!;
    [Inject] private WindowsManager windowsManager = null!;
    [Inject] private SoundsManager soundsManager = null!;

    public int ModId => modId;
    public Button DescriptionButton => descriptionButton;

    // Attached once for the entry's life: it stays attached while the list is hidden.
    protected override void OnFirstFrame() => descriptionButton.OnClick.AddListener(OnDescriptionButtonClick);

    protected override void OnDestroyed() => descriptionButton.OnClick.RemoveListener(OnDescriptionButtonClick);

    private void OnDescriptionButtonClick()
    {
        soundsManager.PlayClick();
        windowsManager.ShowAppDescriptionScreen(modId);
    }
}
