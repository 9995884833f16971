namespace AddonShelf.App;

/// <summary>The install screen of one mod.</summary>
public sealed class InstallScreenController : InstallScreenBaseController
{
    private int modId;

    public int ModId => modId;

    public void Initialize(int id) => modId = id;
}
