using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The instructions screen: its close button (from the base) and a button to the privacy policy.</summary>
public sealed class HelpScreenView : BaseScreenViewWithClose
{
    [Authored] private Button policyBtn = null!;

    public Button PolicyBtn => policyBtn;
}
