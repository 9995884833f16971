namespace AddonShelf.App;

public sealed class InstallScreenView : InstallScreenViewBase { }
