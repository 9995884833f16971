namespace AddonShelf.App;

/// <summary>The main menu.</summary>
public sealed class MainMenuController : BaseScreenControllerWithHeader { }
