namespace AddonShelf.App;

/// <summary>The instructions screen.</summary>
public sealed class HelpScreenController : BaseScreenControllerWithClose { }
