using AddonShelf.Engine;

namespace AddonShelf.App;

public abstract class InstallScreenViewBase : BaseScreenView
{
    [Authored] private Button backButton = null!;
    public Button BackButton => backButton;
}
