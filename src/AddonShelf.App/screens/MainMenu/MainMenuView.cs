using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The main menu's controls: the sound toggle and the buttons to the mod list, the help and the policy.</summary>
public sealed class MainMenuView : BaseScreenViewWithHeader
{
    [Authored] private Toggle soundBtn = null!;
    [Authored] private Button toModsButton = null!;
    [Authored] private Button instructionsButton = null!;
    [Authored] private Button policyButton = null!;

    public Toggle SoundBtn => soundBtn;
    public Button ToModsButton => toModsButton;
    public Button InstructionsButton => instructionsButton;
    public Button PolicyButton => policyButton;
}
