using AddonShelf.Engine;

namespace AddonShelf.App;

public sealed class AppDescriptionScreenView : BaseScreenViewWithClose
{
    [Authored] internal int modId;
    public int ModId => modId;
}
