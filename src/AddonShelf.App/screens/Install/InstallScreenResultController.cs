namespace AddonShelf.App;

/// <summary>The screen shown once a mod has been handed to the game.</summary>
public sealed class InstallScreenResultController : InstallScreenBaseController { }
