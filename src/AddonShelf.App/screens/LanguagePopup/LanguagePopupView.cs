namespace AddonShelf.App;

public sealed class LanguagePopupView : BaseScreenView { }
