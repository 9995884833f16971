namespace AddonShelf.App;

public sealed class LoadingScreenView : BaseScreenView { }
