namespace AddonShelf.App;

/// <summary>The description screen of one mod.</summary>
public sealed class AppDescriptionScreenController : BaseScreenControllerWithClose { }
