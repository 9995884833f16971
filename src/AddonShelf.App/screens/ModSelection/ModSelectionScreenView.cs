namespace AddonShelf.App;

public sealed class ModSelectionScreenView : BaseScreenViewWithClose { }
