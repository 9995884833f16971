namespace AddonShelf.App;

public sealed class PrivacyScreenView : BaseScreenViewWithClose { }
