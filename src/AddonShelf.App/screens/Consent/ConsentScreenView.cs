namespace AddonShelf.App;

public sealed class ConsentScreenView : BaseScreenView { }
