namespace AddonShelf.App;

public sealed class HelpScreenView : BaseScreenViewWithClose { }
