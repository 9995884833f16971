namespace AddonShelf.App;

/// <summary>What the install screen and the result screen share: the back button.</summary>
public abstract class InstallScreenBaseController : BaseScreenController
{
    protected InstallScreenViewBase? currentView;

    protected override void CreationStep()
    {
        base.CreationStep();
        currentView = view as InstallScreenViewBase;
    }
}
