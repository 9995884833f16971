using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>One removal kept in the bin, with the button that puts it back.</summary>
public sealed class BinRow : Component
{
    [Authored] private FittedText label = null!;
    [Authored] private Label line = null!;
    [Authored] private Button restoreButton = null!;

    public FittedText Label => label;
    public Label Line => line;
    public Button RestoreButton => restoreButton;
}
