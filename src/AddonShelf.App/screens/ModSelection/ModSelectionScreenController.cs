namespace AddonShelf.App;

/// <summary>The mod list.</summary>
public sealed class ModSelectionScreenController : BaseScreenControllerWithClose { }
