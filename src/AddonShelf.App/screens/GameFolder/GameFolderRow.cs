using AddonShelf.Engine;

namespace AddonShelf.App;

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
