using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The language popup: one locale code per panel of the snapping list, in panel order; the first is the default.</summary>
public sealed class LanguagePopupView : BaseScreenView
{
    [Authored] private string[] langCodes = Array.Empty<string>();
    [Authored] private Button closeButton = null!;
    [Authored] private Button background = null!;
    [Authored] private SnapList scrollSnap = null!;

    public IReadOnlyList<string> LangCodes => langCodes;
    public Button CloseButton => closeButton;
    public Button Background => background;
    public SnapList ScrollSnap => scrollSnap;
}
