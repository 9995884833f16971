using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>One pack of the game folder on the My add-ons list.</summary>
public sealed class PackCard : Component
{
    [Authored] private Image icon = null!;
    [Authored] private FittedText packName = null!;
    [Authored] private Label meta = null!;
    [Authored] private FittedText description = null!;
    [Authored] private Label note = null!;
    [Authored] private Button removeButton = null!;
    [Authored] private Button turnOnButton = null!;

    public Image Icon => icon;
    public FittedText PackName => packName;
    public Label Meta => meta;
    public FittedText Description => description;
    public Label Note => note;
    public Button RemoveButton => removeButton;
    /// <summary>"Turn on in a world", for the packs a world loads.</summary>
    public Button TurnOnButton => turnOnButton;
}
