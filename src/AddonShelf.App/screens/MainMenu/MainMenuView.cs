namespace AddonShelf.App;

public sealed class MainMenuView : BaseScreenViewWithHeader { }
