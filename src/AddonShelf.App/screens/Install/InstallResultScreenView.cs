namespace AddonShelf.App;

public sealed class InstallResultScreenView : InstallScreenViewBase { }
