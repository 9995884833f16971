namespace AddonShelf.App;

/// <summary>The saving popup, shown while a mod is handed to the game; the window manager uses only the base operations on it.</summary>
public sealed class SavingScreenController : BaseScreenController { }
