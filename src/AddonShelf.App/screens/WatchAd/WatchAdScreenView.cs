namespace AddonShelf.App;

public sealed class WatchAdScreenView : BaseScreenView { }
